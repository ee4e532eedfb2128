using Engine.Core;
using Engine.Rendering;
using Engine.Tween;
using Color = Engine.Math.Color;

namespace Game.Camera;

/// <summary>Tints the camera's picture toward a colour with an animated intensity.</summary>
public class CameraPostEffect : Component, IImageEffect
{
    public Color TargetColor = Color.White;
    public float ColorIntensity;
    public Material? ColorMask;

    protected override void Awake() => ColorMask = new Material("Hidden/Camera Color");

    /// <summary>Sets the colour and tweens the intensity from its current value to <paramref name="intensity"/>.</summary>
    public Tween Fade(Color target, float intensity, float duration)
    {
        TargetColor = target;
        return Tweens.To(() => ColorIntensity, v => ColorIntensity = v, intensity, duration).SetTarget(this);
    }

    public void OnRenderImage(RenderTexture source, RenderTexture? destination)
    {
        if (ColorIntensity == 0f || ColorMask is null)
        {
            Graphics.Blit(source, destination);
            return;
        }
        ColorMask.SetColor("_Color", TargetColor);
        ColorMask.SetFloat("_ColorIntensity", ColorIntensity);
        Graphics.Blit(source, destination, ColorMask);
    }
}
