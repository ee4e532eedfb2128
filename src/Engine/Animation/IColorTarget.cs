using Engine.Math;

namespace Engine.Animation;

/// <summary>
/// A component whose colour clips can animate. A "color" curve of a clip is applied to the first component
/// implementing this on the curve's target object; without one, to the first component with a public
/// read-write <c>Color</c> property of type <see cref="Color"/>.
/// </summary>
public interface IColorTarget
{
    Color Color { get; set; }
}
