using System.Numerics;
using Engine.Core;
using Engine.Lua;
using Color = Engine.Math.Color;

namespace Engine.Rendering;

/// <summary>
/// A view of the world. Cameras draw in ascending <see cref="Depth"/>, each into its viewport
/// <see cref="Rect"/> (0..1 of its target) of the screen or of <see cref="TargetTexture"/>, showing
/// only objects whose layer is in <see cref="CullingMask"/>. Camera space looks along +z with y up.
/// Screen points are pixels from the bottom-left of the target; viewport points are 0..1; the z of
/// both is the distance in front of the camera. All conversions work without a window.
/// </summary>
public sealed class Camera : Component
{
    private Rect _rect = new(0, 0, 1, 1);

    public bool Orthographic { get; set; }
    /// <summary>Half the view's height in world units (orthographic).</summary>
    public float OrthographicSize { get; set; } = 5f;
    /// <summary>Vertical field of view in degrees (perspective).</summary>
    public float FieldOfView { get; set; } = 60f;
    public float NearClipPlane { get; set; } = 0.3f;
    public float FarClipPlane { get; set; } = 1000f;
    public float Depth { get; set; }
    public CameraClearFlags ClearFlags { get; set; } = CameraClearFlags.Skybox;
    public Color BackgroundColor { get; set; } = new(0.19f, 0.30f, 0.47f, 0f);
    /// <summary>Layers drawn: bit n set draws objects on layer n. -1 draws all.</summary>
    public int CullingMask { get; set; } = -1;
    /// <summary>The target to draw into instead of the screen.</summary>
    public RenderTexture? TargetTexture { get; set; }

    /// <summary>Viewport within the target, normalised; clamped to 0..1.</summary>
    public Rect Rect
    {
        get => _rect;
        set
        {
            float x0 = System.Math.Clamp(value.X, 0, 1), y0 = System.Math.Clamp(value.Y, 0, 1);
            float x1 = System.Math.Clamp(value.XMax, 0, 1), y1 = System.Math.Clamp(value.YMax, 0, 1);
            _rect = Rect.MinMax(x0, y0, MathF.Max(x0, x1), MathF.Max(y0, y1));
        }
    }

    /// <summary>Shader name whose built-in effect replaces every material while this camera draws (null: none).</summary>
    public string? ReplacementShader { get; private set; }

    public void SetReplacementShader(string? shaderName, string? replacementTag = null) => ReplacementShader = shaderName;

    public void ResetReplacementShader() => ReplacementShader = null;

    /// <summary>Size of what this camera draws into: its target texture, else the screen.</summary>
    public (int Width, int Height) TargetSize =>
        TargetTexture is { IsDestroyed: false } t ? (t.Width, t.Height) : (Screen.Width, Screen.Height);

    /// <summary>The viewport in pixels of the target, bottom-left origin.</summary>
    public Rect PixelRect
    {
        get
        {
            var (w, h) = TargetSize;
            return new Rect(_rect.X * w, _rect.Y * h, _rect.Width * w, _rect.Height * h);
        }
    }

    public int PixelWidth => (int)PixelRect.Width;
    public int PixelHeight => (int)PixelRect.Height;

    public float Aspect
    {
        get
        {
            var r = PixelRect;
            return r.Height > 0 ? r.Width / r.Height : 1f;
        }
    }

    /// <summary>The first enabled camera tagged "MainCamera" in the current world, or null.</summary>
    public static Camera? Main => World.Current.GetSystem<RenderSystem>().MainCamera;

    /// <summary>The enabled cameras of the current world, in drawing order.</summary>
    public static IReadOnlyList<Camera> AllCameras => World.Current.GetSystem<RenderSystem>().SortedCameras().ToArray();

    /// <summary>The camera being drawn right now, or null outside drawing.</summary>
    public static Camera? Current { get; internal set; }

    protected internal override void OnEnable() => World.Current.GetSystem<RenderSystem>().Add(this);

    protected internal override void OnDisable() => World.Current.FindSystem<RenderSystem>()?.Remove(this);

    // ---- matrices ------------------------------------------------------------------------------------

    /// <summary>World to camera space (no scale; row vectors, as System.Numerics).</summary>
    public Matrix4x4 WorldToCameraMatrix
    {
        get
        {
            var camToWorld = Matrix4x4.CreateFromQuaternion(Transform.Rotation) * Matrix4x4.CreateTranslation(Transform.Position);
            return Matrix4x4.Invert(camToWorld, out var inv) ? inv : Matrix4x4.Identity;
        }
    }

    /// <summary>Camera space to clip space (x, y, z in -1..1 after the divide; z = -1 at the near plane).</summary>
    public Matrix4x4 ProjectionMatrix
    {
        get
        {
            float n = NearClipPlane, f = MathF.Max(FarClipPlane, n + 1e-3f), a = Aspect;
            if (Orthographic)
            {
                float hh = MathF.Max(OrthographicSize, 1e-6f), hw = hh * a;
                return new Matrix4x4(1 / hw, 0, 0, 0, 0, 1 / hh, 0, 0, 0, 0, 2 / (f - n), 0, 0, 0, -(f + n) / (f - n), 1);
            }
            float fy = 1f / MathF.Tan(System.Math.Clamp(FieldOfView, 0.01f, 179f) * MathF.PI / 360f);
            return new Matrix4x4(fy / a, 0, 0, 0, 0, fy, 0, 0, 0, 0, (f + n) / (f - n), 1, 0, 0, -2 * f * n / (f - n), 0);
        }
    }

    // ---- conversions ---------------------------------------------------------------------------------

    [LuaFast]
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var v = WorldToViewportPoint(world);
        var r = PixelRect;
        return new Vector3(r.X + v.X * r.Width, r.Y + v.Y * r.Height, v.Z);
    }

    [LuaFast]
    public Vector3 WorldToViewportPoint(Vector3 world)
    {
        var cam = Vector3.Transform(world, WorldToCameraMatrix);
        var clip = Vector4.Transform(new Vector4(cam, 1), ProjectionMatrix);
        float w = MathF.Abs(clip.W) < 1e-12f ? 1e-12f : clip.W;
        return new Vector3((clip.X / w + 1) * 0.5f, (clip.Y / w + 1) * 0.5f, cam.Z);
    }

    [LuaFast]
    public Vector3 ViewportToWorldPoint(Vector3 viewport)
    {
        float nx = viewport.X * 2 - 1, ny = viewport.Y * 2 - 1, z = viewport.Z;
        Vector3 cam;
        if (Orthographic)
        {
            float hh = OrthographicSize;
            cam = new Vector3(nx * hh * Aspect, ny * hh, z);
        }
        else
        {
            float t = MathF.Tan(FieldOfView * MathF.PI / 360f);
            cam = new Vector3(nx * z * t * Aspect, ny * z * t, z);
        }
        return Vector3.Transform(cam, Matrix4x4.CreateFromQuaternion(Transform.Rotation) * Matrix4x4.CreateTranslation(Transform.Position));
    }

    [LuaFast]
    public Vector3 ScreenToWorldPoint(Vector3 screen) => ViewportToWorldPoint(ScreenToViewportPoint(screen));

    [LuaFast]
    public Vector3 ScreenToViewportPoint(Vector3 screen)
    {
        var r = PixelRect;
        return new Vector3(r.Width > 0 ? (screen.X - r.X) / r.Width : 0, r.Height > 0 ? (screen.Y - r.Y) / r.Height : 0, screen.Z);
    }

    [LuaFast]
    public Vector3 ViewportToScreenPoint(Vector3 viewport)
    {
        var r = PixelRect;
        return new Vector3(r.X + viewport.X * r.Width, r.Y + viewport.Y * r.Height, viewport.Z);
    }

    /// <summary>The ray from the near plane through a screen point, pointing away from the camera.</summary>
    public Ray ScreenPointToRay(Vector2 screen) => ViewportPointToRay(ScreenToViewportPoint(new Vector3(screen, 0)) is var v ? new Vector2(v.X, v.Y) : default);

    public Ray ViewportPointToRay(Vector2 viewport)
    {
        var near = ViewportToWorldPoint(new Vector3(viewport, NearClipPlane));
        if (Orthographic) return new Ray(near, Transform.Forward);
        var far = ViewportToWorldPoint(new Vector3(viewport, NearClipPlane + 1f));
        return new Ray(near, Vector3.Normalize(far - near));
    }

    // ---- culling -------------------------------------------------------------------------------------

    /// <summary>Whether this camera draws objects on <paramref name="layer"/>.</summary>
    public bool SeesLayer(int layer) => (uint)layer < 32 && (CullingMask & (1 << layer)) != 0;

    /// <summary>Whether a world box (centre, half size) is at least partly inside the view volume.</summary>
    public bool IsVisible(Vector3 center, Vector3 extents) => new Frustum(WorldToCameraMatrix * ProjectionMatrix).Intersects(center, extents);
}
