using Engine.Math;

namespace Engine.Animation;

/// <summary>
/// A component whose colour clips can animate (sprites, images, texts, materials). A "color" curve of a
/// clip is applied to the first component implementing this on the curve's target object.
/// </summary>
public interface IColorTarget
{
    Color Color { get; set; }
}
