/*
 * Draws thirty cylinders on a white floor, reads the picture back and looks for a dark spot beside
 * each one, with lit ground beyond it. The window must be open before anything is drawn, and it is
 * closed only after the world has shut down. Checks are made in world coordinates, which the
 * camera turns into pixels of the frame that was read. The second half times frames with parts of
 * the shadow switched off and only writes the figures to the test output.
 */
using System.Diagnostics;
using System.Numerics;
using Engine.Core;
using Engine.Rendering;
using Game.Camera;
using Norvale.Tests.Services;
using Raylib_cs;
using Xunit.Abstractions;
using Color = Engine.Math.Color;
using RenderCamera = Engine.Rendering.Camera;

namespace Norvale.Tests.Actors;

/// <summary>The shadow projector in a real hidden window: characters darken the ground beside them, as a light from the side would.</summary>
[Collection(WorldCollection.Name)]
public sealed class ProjectorShadowWindowTests(ITestOutputHelper output)
{
    /// <summary>
    /// Window, screen, render target and pixel lookup share this size; if one differed, world
    /// points would map to the wrong pixels.
    /// </summary>
    private const int W = 320, H = 240;
    /// <summary>
    /// A layer of their own lets the shadow settings pick out the characters and leave the ground
    /// on layer 0.
    /// </summary>
    private const int CharacterLayer = 9;

    private static SceneObject Shape(string name, PrimitiveType type, Vector3 position, Vector3 scale, Color colour, int layer = 0)
    {
        var o = new SceneObject(name) { Layer = layer };
        o.Transform.Position = position;
        o.Transform.LocalScale = scale;
        var shape = o.AddComponent<PrimitiveShape>();
        shape.shape = type;
        shape.color = colour;
        return o;
    }

    private static Color32[] Frame(World world)
    {
        Raylib.BeginDrawing();
        Raylib.ClearBackground(new Raylib_cs.Color(0, 0, 0, 255));
        world.GetSystem<RenderSystem>().Render(W, H);
        var tex = new Engine.Rendering.Texture2D(W, H);
        // The pixels are read before EndDrawing, which swaps the buffers and would take the
        // finished picture away.
        tex.ReadPixels(new Rect(0, 0, W, H), 0, 0);
        Raylib.EndDrawing();
        return tex.GetPixels32();
    }

    /// <summary>
    /// Pixels lie row by row: the point (10, 2) is at 2 * 320 + 10 = 650. The point must lie inside
    /// the view, or the index falls in another row or outside the array.
    /// </summary>
    private static Color32 At(Color32[] frame, Vector3 screen) => frame[(int)screen.Y * W + (int)screen.X];

    [WindowFact]
    public void A_projector_shadow_darkens_the_ground_beside_each_character()
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        // Raylib reads the flags when it opens the window, so they have to be set before
        // InitWindow.
        Raylib.SetConfigFlags(ConfigFlags.HiddenWindow);
        Raylib.InitWindow(W, H, "projector shadow test");
        var world = new World();
        try
        {
            Assert.True(Raylib.IsWindowReady(), "could not open a window on the display");
            Screen.SetSize(W, H);
            var camObj = new SceneObject("Main Camera");
            camObj.Transform.Position = new Vector3(0, 12, -8);
            camObj.Transform.EulerAngles = new Vector3(55, 0, 0);
            var cam = camObj.AddComponent<RenderCamera>();
            cam.Orthographic = true;
            // The view is 12 units high on 240 pixels, 20 pixels to the unit, so the sample points
            // below lie 14 and 28 pixels from a character's middle.
            cam.OrthographicSize = 6;
            cam.ClearFlags = CameraClearFlags.SolidColor;
            cam.BackgroundColor = Color.Black;

            // Centred at -0.05 and 0.1 thick, the floor has its upper side at y = 0, the height at
            // which the shadows are sampled.
            Shape("ground", PrimitiveType.Cube, new Vector3(0, -0.05f, 0), new Vector3(40, 0.1f, 40), Color.White);
            var characters = new List<SceneObject>();
            // Six columns and five rows, 2 apart. The division is a whole-number one: i = 8 gives
            // column 2 and row 1, so x = -1 and z = -2.
            for (int i = 0; i < 30; i++)
                characters.Add(Shape("character", PrimitiveType.Cylinder, new Vector3(-5f + i % 6 * 2f, 0.5f, -4f + i / 6 * 2f),
                    new Vector3(0.8f, 0.5f, 0.8f), new Color(0.2f, 0.4f, 1f, 1f), CharacterLayer));

            // The projector hangs under the camera, turned like a light that falls from the left at 60 degrees.
            var shadowObj = new SceneObject("shadow");
            shadowObj.Transform.SetParent(camObj.Transform, false);
            // Position and angles are set in world terms after the parenting, so the camera's own
            // tilt does not turn the light. From here, 60 degrees down to the right, the axis
            // meets the floor at the origin after 20 units, well within the far plane of 60.
            shadowObj.Transform.Position = new Vector3(-10, 17.32f, 0);
            shadowObj.Transform.EulerAngles = new Vector3(60, 90, 0);
            var projector = shadowObj.AddComponent<Projector>();
            projector.FarClipPlane = 60;
            var shadow = shadowObj.AddComponent<ProjectorShadow>();
            shadow.mRenderTexSize = 512;
            // Both fields are bit masks. The same layer casts the shadow and is left out when it
            // is projected, so characters darken the ground but not themselves.
            shadow.mLayerCaster = 1 << CharacterLayer;
            shadow.mLayerIgnoreReceiver = 1 << CharacterLayer;
            world.Step(1f / 60f);

            var frame = Frame(world);
            // Open ground 1.5 in front of the nearest row, used as the measure of full light.
            // Shadows fall along x and do not reach it.
            var lit = At(frame, cam.WorldToScreenPoint(new Vector3(0, 0, -5.5f)));
            Assert.True(lit.R > 200 && lit.G > 200 && lit.B > 200, $"open ground is {lit}");
            int shaded = 0;
            foreach (var c in characters)
            {
                var p = c.Transform.Position;
                // The shadow of the body's upper half falls 0.3..0.6 beyond its right side, where the camera sees ground.
                var beside = At(frame, cam.WorldToScreenPoint(new Vector3(p.X + 0.7f, 0, p.Z)));
                // 1.4 is past the end of the shadow at about 1.0 and short of the next character's
                // side at 1.6, so the ground must be bright again.
                var farther = At(frame, cam.WorldToScreenPoint(new Vector3(p.X + 1.4f, 0, p.Z)));
                // Both conditions are needed: a floor that was dark all over would meet the first
                // one alone.
                if (beside.R < lit.R - 50 && farther.R > 200) shaded++;
            }
            Assert.Equal(characters.Count, shaded);

            // What the shadow costs: frames with and without it (reported, not asserted).
            double Time(int frames)
            {
                // Gives the mean time of one frame in milliseconds, with the drawing calls and the
                // buffer swap included.
                var sw = Stopwatch.StartNew();
                for (int i = 0; i < frames; i++)
                {
                    Raylib.BeginDrawing();
                    world.GetSystem<RenderSystem>().Render(W, H);
                    Raylib.EndDrawing();
                }
                return sw.Elapsed.TotalMilliseconds / frames;
            }
            // No line here adds this camera to the object: it comes with the shadow component.
            var shadowCam = shadowObj.GetComponent<RenderCamera>()!;
            double with = 0, without = 0, camOnly = 0, projOnly = 0;
            // Each round measures all four set-ups in turn, so a machine that slows down during
            // the test affects them alike.
            for (int round = 0; round < 3; round++)
            {
                with += Time(40);
                projector.Enabled = false;
                camOnly += Time(40);
                projector.Enabled = true;
                shadowCam.Enabled = false;
                projOnly += Time(40);
                shadowCam.Enabled = true;
                // Switching the object off stops its camera and projector together; it is switched
                // on again for the next round.
                shadowObj.SetActive(false);
                without += Time(40);
                shadowObj.SetActive(true);
            }
            // The sums hold one mean per round, so dividing by the 3 rounds gives milliseconds per
            // frame.
            output.WriteLine($"shadow camera alone {camOnly / 3:F2} ms, projector alone {projOnly / 3:F2} ms");
            output.WriteLine($"frame {without / 3:F2} ms without the shadow, {with / 3:F2} ms with it");
        }
        finally
        {
            // Runs even when a check fails. The world is shut down while the window and its
            // graphics context still exist, and the device is invalidated once they are gone.
            world.Shutdown();
            Raylib.CloseWindow();
            GraphicsDevice.Invalidate();
        }
    }
}
