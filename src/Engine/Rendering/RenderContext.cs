/*
 * Carries one camera's state through its pass and issues meshes and quads to Raylib. RenderSystem
 * calls Begin first, sends opaque batches to the mesh methods, then passes this context to each
 * transparent renderer, which can call BeginQuads followed by Quad or Strip. Meshes draw at once
 * while quads wait in Raylib's batch, so FlushQuads has to run before a mesh, a shader change or
 * the end of the pass. The pending texture id ties these together and also drives the draw call
 * count.
 */
using System.Numerics;
using Raylib_cs;
using Color = Engine.Math.Color;
using RlTexture = Raylib_cs.Texture2D;

namespace Engine.Rendering;

/// <summary>What renderers need while one camera draws: the camera's axes and the GPU draw helpers.</summary>
internal sealed class RenderContext
{
    public static readonly Vector3 LightDirection = Vector3.Normalize(new Vector3(0.35f, -1f, 0.55f));

    public Camera Camera = null!;
    public Vector3 CameraPosition, CameraForward, CameraUp, CameraRight;
    public bool ShadowCaster;
    public RenderStats Stats = new();
    /// <summary>
    /// Texture id of the quads now pending; uint.MaxValue means none are.
    /// </summary>
    private uint _quadTexture = uint.MaxValue;

    public void Begin(Camera camera)
    {
        Camera = camera;
        var t = camera.Transform;
        CameraPosition = t.Position;
        CameraForward = t.Forward;
        CameraUp = t.Up;
        CameraRight = t.Right;
        // A camera without a replacement shader, or with a name that Shader.Find does not resolve,
        // draws normally.
        ShadowCaster = camera.ReplacementShader is { } s && Shader.Find(s)?.Kind == Shader.Effect.ShadowCaster;
        _quadTexture = uint.MaxValue;
    }

    /// <summary>What decides whether two opaque renderers can share an instanced draw: texture and lighting.</summary>
    public (Texture? Texture, bool Lit, Raylib_cs.Color Color) BatchSurface(Material? material)
    {
        // One answer for every material, so in a shadow pass all copies of a mesh fall into one
        // batch.
        if (ShadowCaster) return (null, false, new Raylib_cs.Color(255, 255, 255, 255));
        if (material is null) return (null, false, new Raylib_cs.Color(255, 0, 255, 255));
        // Colour is returned apart because RenderSystem leaves it out of the batch key and packs
        // it into each transform; a red and a blue copy still share a draw.
        return (material.MainTexture, material.Shader.Kind == Shader.Effect.Lit, material.Color.ToRaylib());
    }

    /// <summary>Colour, texture and lighting of a material as this camera draws it.</summary>
    public (Raylib_cs.Color Color, RlTexture Texture, bool Lit) Surface(Material? material)
    {
        if (ShadowCaster) return (new Raylib_cs.Color(255, 255, 255, 255), default, false);
        if (material is null) return (new Raylib_cs.Color(255, 0, 255, 255), default, false); // missing material shows magenta
        var tex = material.MainTexture?.GpuTexture() ?? default;
        return (material.Color.ToRaylib(), tex, material.Shader.Kind == Shader.Effect.Lit);
    }

    public void DrawMesh(Mesh mesh, Material? material, in Matrix4x4 world)
    {
        var (color, tex, lit) = Surface(material);
        DrawMesh(mesh, color, tex, lit, world);
    }

    public void DrawMesh(Mesh mesh, Raylib_cs.Color color, RlTexture tex, bool lit, in Matrix4x4 world)
    {
        // The mesh bypasses Raylib's batch, so quads queued earlier must go out first or they
        // would land after it.
        FlushQuads();
        var m = GpuPrograms.MeshMaterial(false, color, tex, lit, LightDirection);
        // System.Numerics keeps translation in the last row and Raylib in the last column, so
        // callers pass the world matrix untransposed.
        Raylib.DrawMesh(mesh.Gpu(), m, Matrix4x4.Transpose(world));
        Stats.DrawCalls++;
    }

    /// <summary>Many copies of a mesh; each transform (transposed) carries its instance's colour.</summary>
    public void DrawMeshInstanced(Mesh mesh, Texture? texture, bool lit, Matrix4x4[] transposed, int count)
    {
        FlushQuads();
        var tex = texture?.GpuTexture() ?? default;
        // White here, since the colour comes from each instance's transform.
        var m = GpuPrograms.MeshMaterial(true, new Raylib_cs.Color(255, 255, 255, 255), tex, lit, LightDirection);
        // The array may be longer than count; only the first count entries are drawn.
        Raylib.DrawMeshInstanced(mesh.Gpu(), m, transposed, count);
        Stats.DrawCalls++;
    }

    // ---- immediate quads (sprites, lines, trails, particles), batched by Raylib per texture ----

    public void BeginQuads(RlTexture texture)
    {
        // Id 0 becomes Raylib's default white texture, so untextured quads show their plain vertex
        // colour.
        uint id = texture.Id == 0 ? Rlgl.GetTextureIdDefault() : texture.Id;
        if (id != _quadTexture)
        {
            // Counts the texture being left; FlushQuads counts the last one. Textures A, A, B and
            // then a flush make 2 draw calls.
            if (_quadTexture != uint.MaxValue) Stats.DrawCalls++;
            _quadTexture = id;
        }
        Rlgl.SetTexture(id);
    }

    /// <summary>One quad a-b-c-d with texture coordinates (u0,v0) at a to (u1,v1) at c.</summary>
    public static void Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector2 uvA, Vector2 uvC, Raylib_cs.Color ca, Raylib_cs.Color cc)
    {
        // Draws the batch early if four more vertices would not fit, so a quad is never split.
        Rlgl.CheckRenderBatchLimit(4);
        Rlgl.Begin(DrawMode.Quads);
        // Colour ca goes to a and d, cc to b and c, so the blend runs from edge a-d to edge b-c.
        Rlgl.Color4ub(ca.R, ca.G, ca.B, ca.A);
        Rlgl.TexCoord2f(uvA.X, uvA.Y); Rlgl.Vertex3f(a.X, a.Y, a.Z);
        Rlgl.Color4ub(cc.R, cc.G, cc.B, cc.A);
        Rlgl.TexCoord2f(uvA.X, uvC.Y); Rlgl.Vertex3f(b.X, b.Y, b.Z);
        Rlgl.TexCoord2f(uvC.X, uvC.Y); Rlgl.Vertex3f(c.X, c.Y, c.Z);
        Rlgl.Color4ub(ca.R, ca.G, ca.B, ca.A);
        Rlgl.TexCoord2f(uvC.X, uvA.Y); Rlgl.Vertex3f(d.X, d.Y, d.Z);
        Rlgl.End();
    }

    /// <summary>A strip of camera-facing quads through points; width and colour go linearly from the first point to the last.</summary>
    public void Strip(ReadOnlySpan<Vector3> points, float width0, float width1, Color color0, Color color1, RlTexture texture, bool loop = false)
    {
        int n = points.Length;
        if (n < 2) return;
        BeginQuads(texture);
        // A loop adds a segment from the last point back to the first: 4 points give 4 segments,
        // or 3 when open.
        int segments = loop ? n : n - 1;
        for (int i = 0; i < segments; i++)
        {
            var p0 = points[i];
            var p1 = points[(i + 1) % n];
            // Progress goes by point index, not by distance, so uneven spacing does not even out
            // the taper.
            float t0 = (float)i / segments, t1 = (float)(i + 1) / segments;
            var dir = p1 - p0;
            // Coinciding points have no direction to build a side from.
            if (dir.LengthSquared() < 1e-12f) continue;
            // Orthographic view rays are parallel, so one direction serves all segments; in
            // perspective it is taken from the segment's midpoint.
            var toCam = Camera.Orthographic ? -CameraForward : Vector3.Normalize(CameraPosition - (p0 + p1) * 0.5f);
            var side = Vector3.Cross(dir, toCam);
            // A segment pointing at the camera gives a near-zero cross product, which cannot be
            // normalized reliably.
            side = side.LengthSquared() < 1e-12f ? CameraRight : Vector3.Normalize(side);
            // Half the width goes to each side: from 2 to 4 over two segments, the middle point
            // has width 3 and offset 1.5.
            var s0 = side * ((width0 + (width1 - width0) * t0) * 0.5f);
            var s1 = side * ((width0 + (width1 - width0) * t1) * 0.5f);
            var c0 = Color.Lerp(color0, color1, t0).ToRaylib();
            var c1 = Color.Lerp(color0, color1, t1).ToRaylib();
            Rlgl.CheckRenderBatchLimit(4);
            Rlgl.Begin(DrawMode.Quads);
            Rlgl.Color4ub(c0.R, c0.G, c0.B, c0.A);
            Rlgl.TexCoord2f(t0, 0); Rlgl.Vertex3f(p0.X - s0.X, p0.Y - s0.Y, p0.Z - s0.Z);
            Rlgl.TexCoord2f(t0, 1); Rlgl.Vertex3f(p0.X + s0.X, p0.Y + s0.Y, p0.Z + s0.Z);
            Rlgl.Color4ub(c1.R, c1.G, c1.B, c1.A);
            Rlgl.TexCoord2f(t1, 1); Rlgl.Vertex3f(p1.X + s1.X, p1.Y + s1.Y, p1.Z + s1.Z);
            Rlgl.TexCoord2f(t1, 0); Rlgl.Vertex3f(p1.X - s1.X, p1.Y - s1.Y, p1.Z - s1.Z);
            Rlgl.End();
        }
    }

    /// <summary>Sends quads waiting in Raylib's batch before something that does not go through it.</summary>
    public void FlushQuads()
    {
        // With nothing pending this costs nothing and counts no draw call, so callers may flush
        // freely.
        if (_quadTexture == uint.MaxValue) return;
        Rlgl.SetTexture(0);
        Rlgl.DrawRenderBatchActive();
        Stats.DrawCalls++;
        _quadTexture = uint.MaxValue;
    }
}
