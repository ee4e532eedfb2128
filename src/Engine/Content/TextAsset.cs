using System.Text;

namespace Engine.Content;

/// <summary>A text or binary file loaded as an asset.</summary>
public sealed class TextAsset(string name, byte[] bytes)
{
    public string Name { get; } = name;
    public byte[] Bytes { get; } = bytes;
    public string Text => Encoding.UTF8.GetString(Bytes);
    public override string ToString() => Text;
}
