using Engine.Core;
using System.Numerics;
using Raylib_cs;
using Color = Engine.Math.Color;

namespace Engine.Rendering;

/// <summary>
/// Lays its material's texture onto the ground plane (y = <see cref="GroundHeight"/>) where its view
/// volume meets it. With a shadow-receiver material ("Projector/Shadow" or
/// "ProjectorShadow/ShadowReceiver") the texture "_ShadowTex" darkens the ground by its red channel, in
/// the material's colour; any other material shows "_MainTex" tinted by its colour.
/// </summary>
public sealed class Projector : Renderer
{
    public bool Orthographic { get; set; } = true;
    public float OrthographicSize { get; set; } = 5f;
    public float FieldOfView { get; set; } = 60f;
    public float AspectRatio { get; set; } = 1f;
    public float NearClipPlane { get; set; } = 0.1f;
    public float FarClipPlane { get; set; } = 100f;
    /// <summary>Layers the projection should leave alone (kept for callers; the ground plane is always drawn).</summary>
    public int IgnoreLayers { get; set; }
    public float GroundHeight { get; set; }

    /// <summary>
    /// Layers whose renderers cast the shadow this projector lays (0: not known). When set on an orthographic
    /// shadow projector, only the ground under each caster's shadow is drawn, one small quad per caster,
    /// instead of the whole footprint: the rest of a shadow texture is empty, and filling the whole footprint
    /// every frame costs far more than the shadows themselves.
    /// </summary>
    public int CasterMask { get; set; }

    private bool Footprint(out Vector3 a, out Vector3 b, out Vector3 c, out Vector3 d)
    {
        bool ok = true;
        a = Ground(-1, -1, ref ok);
        b = Ground(-1, 1, ref ok);
        c = Ground(1, 1, ref ok);
        d = Ground(1, -1, ref ok);
        return ok;
    }

    private (float HalfWidth, float HalfHeight) HalfSize()
    {
        float hh = Orthographic ? OrthographicSize : MathF.Tan(FieldOfView * MathF.PI / 360f);
        return (hh * AspectRatio, hh);
    }

    // Where the ray through (x, y) of the view volume (each -1..1) meets the ground; ok turns false when it
    // runs parallel to the ground or meets it outside the clip planes.
    private Vector3 Ground(float x, float y, ref bool ok)
    {
        var t = Transform;
        var (hw, hh) = HalfSize();
        Vector3 origin = t.Position, dir = t.Forward;
        if (Orthographic) origin += t.Right * (x * hw) + t.Up * (y * hh);
        else dir = Vector3.Normalize(dir + t.Right * (x * hw) + t.Up * (y * hh));
        if (MathF.Abs(dir.Y) < 1e-5f) { ok = false; return origin; }
        float dist = (GroundHeight - origin.Y) / dir.Y;
        if (dist < NearClipPlane || dist > FarClipPlane) ok = false;
        return origin + dir * dist;
    }

    private Texture? ProjectedTexture =>
        SharedMaterial is not { } m ? null :
        m.Shader.Kind == Shader.Effect.ProjectorShadow ? m.GetTexture("_ShadowTex") ?? m.MainTexture : m.MainTexture;

    internal override bool HasContent => ProjectedTexture is not null && Footprint(out _, out _, out _, out _);

    public override (Vector3 Center, Vector3 Extents) WorldBounds
    {
        get
        {
            if (!Footprint(out var a, out var b, out var c, out var d)) return default;
            return LineRenderer.PointBounds([a, b, c, d], 0.01f);
        }
    }

    internal override void Draw(RenderContext context)
    {
        if (context.ShadowCaster || ProjectedTexture is not { } tex || !Footprint(out var a, out var b, out var c, out var d)) return;
        var material = SharedMaterial!;
        bool shadow = material.Shader.Kind == Shader.Effect.ProjectorShadow;
        var color = (shadow && !material.HasProperty("_ShadowColor") ? material.Color : material.GetColor(shadow ? "_ShadowColor" : "_Color")).ToRaylib();
        if (shadow && color.R == 255 && color.G == 255 && color.B == 255) color = new Raylib_cs.Color(0, 0, 0, 160);
        context.FlushQuads();
        var lift = new Vector3(0, 0.002f, 0); // above the ground, so the depth test keeps it visible
        if (shadow) Raylib.BeginShaderMode(GpuPrograms.Projector);
        context.BeginQuads(tex.GpuTexture());
        if (shadow && Orthographic && CasterMask != 0 && World.Current.FindSystem<RenderSystem>() is { } system)
            DrawUnderCasters(system, lift, color);
        else
            RenderContext.Quad(a + lift, b + lift, c + lift, d + lift, Vector2.Zero, Vector2.One, color, color);
        context.FlushQuads();
        if (shadow) Raylib.EndShaderMode();
    }

    // Every caster's box, seen along the projection, covers a rectangle of the view volume; its shadow lies
    // inside it. One quad per rectangle, a little larger for the texture's filtering. Overlapping rectangles
    // of casters side by side are merged into one, so no ground is darkened twice.
    private void DrawUnderCasters(RenderSystem system, Vector3 lift, Raylib_cs.Color color)
    {
        var t = Transform;
        Vector3 pos = t.Position, right = t.Right, up = t.Up;
        var (hw, hh) = HalfSize();
        var renderers = system.Renderers;
        _rects.Clear();
        for (int i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            if (ReferenceEquals(r, this) || (CasterMask & (1 << r.SceneObject.Layer)) == 0 || !r.IsActiveAndEnabled || !r.HasContent) continue;
            var (center, extents) = r.WorldBounds;
            float cx = Vector3.Dot(center - pos, right) / hw, cy = Vector3.Dot(center - pos, up) / hh;
            float ex = (MathF.Abs(extents.X * right.X) + MathF.Abs(extents.Y * right.Y) + MathF.Abs(extents.Z * right.Z)) / hw + Pad;
            float ey = (MathF.Abs(extents.X * up.X) + MathF.Abs(extents.Y * up.Y) + MathF.Abs(extents.Z * up.Z)) / hh + Pad;
            var rect = (X0: MathF.Max(-1f, cx - ex), Y0: MathF.Max(-1f, cy - ey), X1: MathF.Min(1f, cx + ex), Y1: MathF.Min(1f, cy + ey));
            if (!(rect.X0 < rect.X1 && rect.Y0 < rect.Y1)) continue; // outside the view volume (or not a number)
            AddMerged(rect);
        }
        foreach (var (x0, y0, x1, y1) in _rects)
        {
            bool ok = true;
            var a = Ground(x0, y0, ref ok);
            var b = Ground(x0, y1, ref ok);
            var c = Ground(x1, y1, ref ok);
            var d = Ground(x1, y0, ref ok);
            if (!ok) continue;
            RenderContext.Quad(a + lift, b + lift, c + lift, d + lift,
                new Vector2((x0 + 1f) / 2f, (y0 + 1f) / 2f), new Vector2((x1 + 1f) / 2f, (y1 + 1f) / 2f), color, color);
        }
    }

    private const float Pad = 0.02f;
    private readonly List<(float X0, float Y0, float X1, float Y1)> _rects = new();

    private void AddMerged((float X0, float Y0, float X1, float Y1) rect)
    {
        for (int i = 0; i < _rects.Count; i++)
        {
            var o = _rects[i];
            if (rect.X0 > o.X1 || o.X0 > rect.X1 || rect.Y0 > o.Y1 || o.Y0 > rect.Y1) continue;
            _rects.RemoveAt(i);
            AddMerged((MathF.Min(o.X0, rect.X0), MathF.Min(o.Y0, rect.Y0), MathF.Max(o.X1, rect.X1), MathF.Max(o.Y1, rect.Y1)));
            return;
        }
        _rects.Add(rect);
    }
}
