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

    private bool Footprint(out Vector3 a, out Vector3 b, out Vector3 c, out Vector3 d)
    {
        a = b = c = d = default;
        var t = Transform;
        var pos = t.Position;
        var fwd = t.Forward;
        var right = t.Right;
        var up = t.Up;
        float hh = Orthographic ? OrthographicSize : MathF.Tan(FieldOfView * MathF.PI / 360f);
        float hw = hh * AspectRatio;
        bool ok = true;
        Vector3 Corner(float x, float y)
        {
            Vector3 origin = pos, dir = fwd;
            if (Orthographic) origin = pos + right * (x * hw) + up * (y * hh);
            else dir = Vector3.Normalize(fwd + right * (x * hw) + up * (y * hh));
            if (MathF.Abs(dir.Y) < 1e-5f) { ok = false; return origin; }
            float dist = (GroundHeight - origin.Y) / dir.Y;
            if (dist < NearClipPlane || dist > FarClipPlane) ok = false;
            return origin + dir * dist;
        }
        a = Corner(-1, -1);
        b = Corner(-1, 1);
        c = Corner(1, 1);
        d = Corner(1, -1);
        return ok;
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
        RenderContext.Quad(a + lift, b + lift, c + lift, d + lift, Vector2.Zero, Vector2.One, color, color);
        context.FlushQuads();
        if (shadow) Raylib.EndShaderMode();
    }
}
