namespace Engine.Rendering;

/// <summary>
/// A post effect: a component on a camera's object that receives the camera's finished picture in
/// <paramref name="source"/> and must write the result to <paramref name="destination"/> (null: the
/// camera's own target, usually the screen), typically with <see cref="Graphics.Blit"/>.
/// </summary>
public interface IImageEffect
{
    void OnRenderImage(RenderTexture source, RenderTexture? destination);
}
