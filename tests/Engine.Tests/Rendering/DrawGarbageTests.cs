/*
 * Draws a mixed scene for five warm-up frames, then asserts that twenty more allocate nothing on
 * the calling thread. The scene combines two cameras, one of them with a render texture and the
 * other with an image effect, and enough shapes to exercise batching.
 */
using System.Numerics;
using Engine.Core;
using Engine.Rendering;
using Raylib = Raylib_cs.Raylib;
using Color = Engine.Math.Color;

namespace Engine.Tests.Rendering;

/// <summary>Drawing the world's cameras frame after frame makes no managed garbage once warmed.</summary>
[Collection(WorldCollection.Name)]
public class DrawGarbageTests
{
    [Fact]
    public void Cameras_with_batches_a_render_texture_and_a_post_effect_draw_without_garbage()
    {
        using var window = new TestWindow();
        var world = new World();
        var camObj = new SceneObject("Main Camera") { Tag = "MainCamera" };
        camObj.Transform.Position = new Vector3(0, 0, -10);
        var cam = camObj.AddComponent<Camera>();
        cam.Orthographic = true;
        cam.OrthographicSize = 5;
        camObj.AddComponent<Invert>();
        var rt = new RenderTexture(32, 32, 0, RenderTextureFormat.R8);
        var offObj = new SceneObject("offscreen camera");
        offObj.Transform.Position = new Vector3(0, 0, -10);
        var off = offObj.AddComponent<Camera>();
        off.Orthographic = true;
        // The lower depth puts this camera before the main one, so its texture is filled first in
        // the frame.
        off.Depth = -10;
        off.TargetTexture = rt;
        // Many renderers of two meshes (instanced batches) and one alone.
        for (int i = 0; i < 40; i++)
        {
            var o = Primitives.Create(i % 2 == 0 ? PrimitiveType.Sphere : PrimitiveType.Cube, "shape" + i);
            o.Transform.Position = new Vector3(i % 8 - 4, i / 8 - 2, 0);
            o.Transform.LocalScale = new Vector3(0.5f);
            // Every shape gets its own material and colour, so batching has to carry differing
            // colours without allocating.
            o.GetComponent<MeshRenderer>()!.SharedMaterial = new Material("Unlit/Color") { Color = new Color(i / 40f, 0.5f, 0.2f) };
        }
        Primitives.Create(PrimitiveType.Capsule, "alone").Transform.Position = new Vector3(0, 3, 0);
        var system = world.GetSystem<RenderSystem>();

        void Draw(int frames)
        {
            for (int i = 0; i < frames; i++)
            {
                Raylib.BeginDrawing();
                system.Render(TestWindow.Width, TestWindow.Height);
                Raylib.EndDrawing();
            }
        }

        // One-off allocations of the first frames, such as buffers growing to size, must happen
        // before the counter is read.
        Draw(5);
        long before = GC.GetAllocatedBytesForCurrentThread();
        Draw(20);
        // The difference is taken before the assertion builds its message string, which allocates.
        // The counter is per thread, so work on other threads is not measured.
        long made = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.True(made == 0, $"20 frames of drawing allocated {made} bytes");
        // Guards against a pass in which a camera was skipped and so had nothing to allocate.
        Assert.Equal(2, system.Stats.Cameras);
        world.Shutdown();
    }

    /// <summary>
    /// Copies the picture unchanged; it is here to give the camera an image effect to run.
    /// </summary>
    private sealed class Invert : Component, IImageEffect
    {
        public void OnRenderImage(RenderTexture source, RenderTexture? destination) => Graphics.Blit(source, destination);
    }
}
