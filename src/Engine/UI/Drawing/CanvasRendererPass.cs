using System.Numerics;
using Engine.Rendering;
using Raylib_cs;
using Engine.Math;

namespace Engine.UI.Drawing;

/// <summary>
/// Draws a world renderer (particles, meshes, sprites, lines) that sits under a screen canvas, at its
/// turn among the canvases. Under a screen canvas world units are screen pixels with y up, so the pass
/// looks along +z through an orthographic projection of exactly the screen.
/// </summary>
internal static class CanvasRendererPass
{
    private static readonly RenderContext s_context = new();

    public static unsafe void Draw(Renderer renderer, int screenWidth, int screenHeight)
    {
        Rlgl.DrawRenderBatchActive();
        var projection = Matrix4x4.CreateOrthographicOffCenter(0, screenWidth, 0, screenHeight, -100_000f, 100_000f);
        var view = Matrix4x4.Identity;
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PushMatrix();
        Rlgl.LoadIdentity();
        Rlgl.MultMatrixf((float*)&projection);
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.PushMatrix();
        Rlgl.LoadIdentity();
        Rlgl.MultMatrixf((float*)&view);
        Rlgl.DisableDepthTest();
        Rlgl.DisableBackfaceCulling();

        s_context.CameraPosition = new Vector3(screenWidth * 0.5f, screenHeight * 0.5f, -10_000f);
        s_context.CameraForward = Vector3.UnitZ;
        s_context.CameraUp = MathUtil.Up;
        s_context.CameraRight = Vector3.UnitX;
        s_context.ShadowCaster = false;
        try { renderer.Draw(s_context); }
        finally
        {
            s_context.FlushQuads();
            Rlgl.DrawRenderBatchActive();
            // The window library keeps one matrix stack for both modes: pop in reverse order.
            Rlgl.MatrixMode(MatrixMode.ModelView);
            Rlgl.PopMatrix();
            Rlgl.MatrixMode(MatrixMode.Projection);
            Rlgl.PopMatrix();
            Rlgl.MatrixMode(MatrixMode.ModelView);
            Rlgl.EnableBackfaceCulling();
        }
    }
}
