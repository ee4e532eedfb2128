using System.Numerics;
using Raylib_cs;
using Color = Engine.Math.Color;

namespace Engine.Rendering;

/// <summary>Drawing helpers for post effects and screen-space code.</summary>
public static class Graphics
{
    // Set while a camera's post effects run: where a null or the camera's own destination goes.
    internal static (Camera Camera, RenderTexture? Target, Rect Viewport)? BlitTarget;

    /// <summary>
    /// Copies <paramref name="source"/> to <paramref name="destination"/> (null: the current camera's
    /// target, else the screen), through the built-in effect of <paramref name="material"/>'s shader when
    /// given: "Hidden/Camera Color" blends toward "_Color" by "_ColorIntensity". Window mode only.
    /// </summary>
    public static void Blit(Texture source, RenderTexture? destination, Material? material = null)
    {
        if (!GraphicsDevice.IsReady) return;
        ArgumentNullException.ThrowIfNull(source);
        GpuPrograms.Ensure();
        var tex = source.GpuTexture();
        Rlgl.DrawRenderBatchActive();

        RenderTexture? target;
        Rect dest;
        int fbH;
        if (BlitTarget is { } bt && (destination is null || destination == bt.Target))
        {
            target = bt.Target;
            dest = bt.Viewport;
            fbH = target?.Height ?? Core.Screen.Height;
        }
        else if (destination is not null)
        {
            target = destination;
            dest = new Rect(0, 0, destination.Width, destination.Height);
            fbH = destination.Height;
        }
        else
        {
            target = null;
            dest = new Rect(0, 0, Core.Screen.Width, Core.Screen.Height);
            fbH = Core.Screen.Height;
        }

        if (target is not null) Raylib.BeginTextureMode(target.Target());
        bool shaded = false;
        if (material?.Shader.Kind == Shader.Effect.ColorTint)
        {
            Raylib.BeginShaderMode(GpuPrograms.Tint(material.GetColor("_Color"), material.GetFloat("_ColorIntensity")));
            shaded = true;
        }
        var tint = material is null || shaded ? Raylib_cs.Color.White : material.Color.ToRaylib();
        // Our textures and render targets keep their bottom row first: a negative source height flips them upright.
        var src = new Rectangle(0, source.Height, source.Width, -source.Height);
        var dst = new Rectangle(dest.X, fbH - dest.Y - dest.Height, dest.Width, dest.Height);
        Rlgl.DisableColorBlend();
        Raylib.DrawTexturePro(tex, src, dst, Vector2.Zero, 0, tint);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableColorBlend();
        if (shaded) Raylib.EndShaderMode();
        if (target is not null) Raylib.EndTextureMode();
    }

    /// <summary>
    /// Draws part of a texture on the screen: <paramref name="uv"/> in 0..1 (bottom-left origin) into a
    /// screen rectangle given top-left, y down, as the UI draws. Between BeginDrawing and EndDrawing.
    /// </summary>
    public static void DrawTexture(Texture texture, Rect uv, Rect screen, Color tint)
    {
        if (!GraphicsDevice.IsReady || texture.IsDestroyed) return;
        var tex = texture.GpuTexture();
        float w = texture.Width, h = texture.Height;
        var src = new Rectangle(uv.X * w, uv.YMax * h, uv.Width * w, -uv.Height * h);
        Raylib.DrawTexturePro(tex, src, screen.ToRaylib(), Vector2.Zero, 0, tint.ToRaylib());
    }

    /// <summary>Draws a sprite stretched over a screen rectangle (top-left origin, y down).</summary>
    public static void DrawSprite(Sprite sprite, Rect screen, Color tint) => DrawTexture(sprite.Texture, sprite.TextureRect01, screen, tint);
}
