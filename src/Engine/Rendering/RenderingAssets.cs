using System.Runtime.CompilerServices;
using Engine.Content;

namespace Engine.Rendering;

/// <summary>Teaches the content loader to read textures and sprites (PNG, JPEG) and fonts (TrueType, OpenType) from resources and bundles.</summary>
public static class RenderingAssets
{
    public static readonly string[] ImageExtensions = [".png", ".jpg", ".jpeg"];
    public static readonly string[] FontExtensions = [".ttf", ".otf", ".ttc"];

    // Registered when the engine assembly loads, so Resources.Load<Texture2D> works in every program and test.
#pragma warning disable CA2255
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void Register()
    {
        AssetLoaders.Register<Texture2D>(ImageExtensions, Texture2D.Load);
        AssetLoaders.Register<Sprite>(ImageExtensions, path => Sprite.Create(Texture2D.Load(path)));
        AssetLoaders.Register<Font>(FontExtensions, Font.FromFile);
    }

    /// <summary>A sprite over a whole image file or bytes (pivot at the centre, 100 pixels per unit).</summary>
    public static Sprite LoadSprite(ReadOnlySpan<byte> imageBytes, string name) => Sprite.Create(Texture2D.Decode(imageBytes, name));
}
