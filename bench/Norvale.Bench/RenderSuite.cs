/*
 * Times one animated scene drawn two ways and reports the pair as results. Run opens a hidden
 * window, then has Floor and Ours each build their resources once and hand back a closure that
 * draws one frame at time t; Measure runs the closures in blocks and Median picks the figure to
 * report. Both sides take positions, labels, the sprite image, the camera pose, shapes and colours
 * from the same helpers and tables, so a change there alters both scenes alike. The closures need
 * the open window, and each marks its frame start and submission on its own SubmitTimer.
 */
using System.Diagnostics;
using System.Numerics;
using Engine.Core;
using Engine.Rendering;
using Raylib_cs;
using Color = Engine.Math.Color;
using Texture2D = Engine.Rendering.Texture2D;
using Transform = Engine.Core.Transform;
using Material = Engine.Rendering.Material;
using Shader = Engine.Rendering.Shader;
using Font = Engine.Rendering.Font;
using RlColor = Raylib_cs.Color;

namespace Norvale.Bench;

/// <summary>
/// A battle-sized frame — 2000 moving primitives, 200 world sprites, 20 text labels under a tilted
/// orthographic camera — drawn by our renderer and by plain Raylib calls drawing the same shapes (the
/// floor: instanced meshes per shape and colour with the same per-vertex lighting, batched quads, a
/// prebuilt font atlas). Besides the whole frame, the CPU time each side spends up to the frame's
/// submission, where the software renderer's rasterising (which dominates the whole frame) is not yet counted.
/// </summary>
public sealed class RenderSuite : IBenchSuite
{
    /// <summary>
    /// The position helpers have these counts built into their divisors: 2000 is 50 columns by 40
    /// rows, 200 is 20 by 10, and 20 labels are 2 by 10. Changing a count alone pushes items out of
    /// the grid or leaves rows empty.
    /// </summary>
    private const int Width = 540, Height = 960, Primitives = 2000, Sprites = 200, Labels = 20;
    private const int Warmup = 30, Blocks = 7, BlockFrames = 50;
    private static readonly PrimitiveType[] Shapes = [PrimitiveType.Cube, PrimitiveType.Sphere, PrimitiveType.Capsule, PrimitiveType.Cylinder];
    private static readonly Color[] Colors =
    [
        new(0.9f, 0.2f, 0.2f), new(0.2f, 0.8f, 0.3f), new(0.2f, 0.4f, 0.9f), new(0.9f, 0.8f, 0.2f),
        new(0.8f, 0.3f, 0.8f), new(0.3f, 0.8f, 0.8f), new(0.9f, 0.5f, 0.2f), new(0.7f, 0.7f, 0.7f),
    ];

    public string Name => "render";

    public IEnumerable<BenchResult> Run()
    {
        if (!GraphicsDevice.HasDisplay)
        {
            Console.Error.WriteLine("bench render: needs a display (bench/run starts Xvfb when there is none)");
            yield break;
        }
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.HiddenWindow);
        Raylib.InitWindow(Width, Height, "render bench");
        // Zero lifts the frame cap; with a target set, Raylib would sleep inside EndDrawing and
        // the blocks would measure the wait.
        Raylib.SetTargetFPS(0);
        Screen.SetSize(Width, Height);
        double floor, ours, floorCpu, oursCpu;
        try
        {
            // Blocks of frames alternate between the two, so a busy machine slows both alike;
            // each side's median block counts.
            var floorTimer = new SubmitTimer();
            var oursTimer = new SubmitTimer();
            var floorFrame = Floor(floorTimer);
            var oursFrame = Ours(oursTimer);
            for (int i = 0; i < Warmup; i++) { floorFrame(i / 60f); oursFrame(i / 60f); }
            // The warm-up readings are thrown away, so that the first block's CPU figure covers
            // its own 50 frames only.
            floorTimer.TakeMsPerFrame();
            oursTimer.TakeMsPerFrame();
            var floorBlocks = new List<double>();
            var oursBlocks = new List<double>();
            var floorCpuBlocks = new List<double>();
            var oursCpuBlocks = new List<double>();
            for (int b = 0; b < Blocks; b++)
            {
                // Both sides get the same block number and so draw the same animation times.
                floorBlocks.Add(Measure(floorFrame, b));
                floorCpuBlocks.Add(floorTimer.TakeMsPerFrame());
                oursBlocks.Add(Measure(oursFrame, b));
                oursCpuBlocks.Add(oursTimer.TakeMsPerFrame());
            }
            floor = Median(floorBlocks);
            ours = Median(oursBlocks);
            floorCpu = Median(floorCpuBlocks);
            oursCpu = Median(oursCpuBlocks);
            Console.Error.WriteLine($"bench render: floor {floor * 1000:0.00} ms, ours {ours * 1000:0.00} ms per frame (median of {Blocks} blocks of {BlockFrames}); up to submission {floorCpu:0.00} and {oursCpu:0.00} ms of CPU");
        }
        finally
        {
            // Runs even when a frame throws. The results are yielded only after this, so a caller
            // that stops enumerating early does not leave the window open.
            Raylib.CloseWindow();
            GraphicsDevice.Invalidate();
        }
        // Measure returns seconds, hence the factor 1000 here; the CPU figures below come from the
        // timers already in milliseconds.
        yield return new BenchResult("frame", ours * 1000, "ms", floor * 1000, "ms", "ours <= 1.5x floor");
        yield return new BenchResult("fps", 1 / ours, "fps", 1 / floor, "fps", "ours >= 60");
        yield return new BenchResult("cpu-to-submit", oursCpu, "ms", floorCpu, "ms", "information: our CPU overhead before the frame is handed over");
    }

    private static Vector3 PrimitivePosition(int i, float t)
    {
        // Column 0 to 49 maps to x from -8 to 8, and row 0 to 39 to z from -10 to 14. For i = 1049
        // the column is 49 and the row 20, so x = 8 and z is about 2.31, before the small circle
        // of radius 0.3 is added.
        float x = (i % 50) / 49f * 16f - 8f, z = (i / 50) / 39f * 24f - 10f;
        float phase = i * 0.37f;
        return new Vector3(x + 0.3f * MathF.Cos(t * 2 + phase), 0.5f, z + 0.3f * MathF.Sin(t * 2 + phase));
    }

    /// <summary>
    /// Spreads x from -7 to 7 and z from -8 to 12, bobbing 0.2 around height 1.5; i = 199 lands at
    /// x = 7, z = 12.
    /// </summary>
    private static Vector3 SpritePosition(int i, float t) =>
        new((i % 20) / 19f * 14f - 7f, 1.5f + 0.2f * MathF.Sin(t * 3 + i), (i / 20) / 9f * 20f - 8f);

    /// <summary>
    /// The text depends on the index alone, so both sides prepare the strings once. Label 19 reads
    /// 2603 and 133; its non-ASCII characters are why the floor must list its codepoints when
    /// loading the font.
    /// </summary>
    private static string Label(int i) => $"分数 {i * 137 % 10000} HP {i * 7}";

    private static Vector2 LabelPosition(int i) => new(16 + (i % 2) * 270, 40 + (i / 2) * 90);

    private static Texture2D SpriteTexture()
    {
        var tex = new Texture2D(32, 32) { Name = "bar" };
        for (int y = 0; y < 32; y++)
            for (int x = 0; x < 32; x++)
                tex.SetPixel(x, y, x < 2 || y < 2 || x > 29 || y > 29 ? new Color32(0, 0, 0, 255) : new Color32(220, 60, 60, 230));
        return tex;
    }

    /// <summary>
    /// The rotation must be set first, because Forward is read from it to step 15 units back from
    /// the origin along the view axis.
    /// </summary>
    private static void PlaceCamera(Transform t)
    {
        t.EulerAngles = new Vector3(45, 0, 0);
        t.Position = -t.Forward * 15f;
    }

    // ---- ours ------------------------------------------------------------------------------------------

    private static Action<float> Ours(SubmitTimer timer)
    {
        var world = new World();
        var camObj = new SceneObject("Main Camera") { Tag = "MainCamera" };
        PlaceCamera(camObj.Transform);
        var cam = camObj.AddComponent<Camera>();
        cam.Orthographic = true;
        // Half the visible height: 8 * 960 / 540 is about 14.22, which makes the half width 8 and
        // fits the primitives' grid from -8 to 8.
        cam.OrthographicSize = 8f * Height / Width;
        cam.ClearFlags = CameraClearFlags.SolidColor;
        cam.BackgroundColor = new Color(0.1f, 0.1f, 0.12f);

        var materials = Colors.Select(c => new Material(Shader.Standard) { Color = c }).ToArray();
        var transforms = new Transform[Primitives];
        for (int i = 0; i < Primitives; i++)
        {
            var obj = Engine.Rendering.Primitives.Create(Shapes[i % Shapes.Length]);
            obj.Transform.LocalScale = new Vector3(0.3f);
            // The 2000 objects share eight materials, one per colour, instead of each owning a
            // copy.
            obj.GetComponent<MeshRenderer>()!.SharedMaterial = materials[i % materials.Length];
            transforms[i] = obj.Transform;
        }
        // 32 pixels at 32 pixels per unit give a sprite one world unit wide, the size of the
        // floor's quads.
        var sprite = Sprite.Create(SpriteTexture(), new Rect(0, 0, 32, 32), new Vector2(0.5f, 0.5f), 32);
        var spriteTransforms = new Transform[Sprites];
        for (int i = 0; i < Sprites; i++)
        {
            var obj = new SceneObject("bar");
            obj.AddComponent<SpriteRenderer>().Sprite = sprite;
            spriteTransforms[i] = obj.Transform;
        }
        var labels = Enumerable.Range(0, Labels).Select(Label).ToArray();
        var font = Font.Default;
        var render = world.GetSystem<RenderSystem>();

        return t =>
        {
            timer.FrameStart();
            for (int i = 0; i < Primitives; i++) transforms[i].Position = PrimitivePosition(i, t);
            for (int i = 0; i < Sprites; i++) spriteTransforms[i].Position = SpritePosition(i, t);
            world.Step(1 / 60f);
            Raylib.BeginDrawing();
            render.Render(Width, Height);
            for (int i = 0; i < Labels; i++) font.Draw(labels[i], LabelPosition(i), 22, Color.White);
            // Must come before EndDrawing, which swaps the buffers, or the CPU figure would take
            // in that work too. EndFrame falls outside the CPU figure but inside the wall-clock
            // one.
            timer.Submitting();
            Raylib.EndDrawing();
            world.EndFrame();
        };
    }

    // ---- floor -----------------------------------------------------------------------------------------

    private const string FloorVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        in mat4 instanceTransform;
        uniform mat4 mvp;
        uniform vec4 colDiffuse;
        uniform vec3 lightDir;
        out vec4 fragColor;
        void main() {
            float d = max(dot(normalize(mat3(instanceTransform) * vertexNormal), -lightDir), 0.0);
            fragColor = vec4(colDiffuse.rgb * (0.55 + 0.45 * d), colDiffuse.a);
            gl_Position = mvp * instanceTransform * vec4(vertexPosition, 1.0);
        }
        """;

    private const string FloorFragment = """
        #version 330
        in vec4 fragColor;
        out vec4 finalColor;
        void main() {
            finalColor = fragColor;
        }
        """;

    private static unsafe Action<float> Floor(SubmitTimer timer)
    {
        // The same low-detail shapes, uploaded straight to Raylib meshes.
        var meshes = Shapes.Select(s => Engine.Rendering.Mesh.GetPrimitive(s).Gpu()).ToArray();
        var shader = Raylib.LoadShaderFromMemory(FloorVertex, FloorFragment);
        // DrawMeshInstanced takes the per-instance matrix's attribute location from the model
        // matrix slot, so the slot is pointed at instanceTransform.
        shader.Locs[(int)ShaderLocationIndex.MatrixModel] = Raylib.GetShaderLocationAttrib(shader, "instanceTransform");
        var light = Vector3.Normalize(new Vector3(0.35f, -1f, 0.55f));
        Raylib.SetShaderValue(shader, Raylib.GetShaderLocation(shader, "lightDir"), &light, ShaderUniformDataType.Vec3);
        var material = Raylib.LoadMaterialDefault();
        material.Shader = shader;

        int groups = Shapes.Length * Colors.Length;
        var matrices = new Matrix4x4[groups][];
        var counts = new int[groups];
        // Each group has room for all the primitives, so filling it cannot overflow and no frame
        // allocates; 32 groups of 2000 matrices at 64 bytes take about 4 MB.
        for (int g = 0; g < groups; g++) matrices[g] = new Matrix4x4[Primitives];

        var spriteImage = SpriteTexture();
        var spriteTex = spriteImage.GpuTexture();

        var labels = Enumerable.Range(0, Labels).Select(Label).ToArray();
        // The atlas holds just the distinct characters the labels use, so a new character in Label
        // is picked up here without further change.
        var codepoints = string.Concat(labels).EnumerateRunes().Select(r => r.Value).Distinct().ToArray();
        var fontBytes = FontLocator.FirstFace(File.ReadAllBytes(Font.Default.SourcePath!));
        Raylib_cs.Font font;
        fixed (byte* data = fontBytes)
        fixed (int* cps = codepoints)
        fixed (byte* ext = ".ttf\0"u8)
            font = Raylib.LoadFontFromMemory((sbyte*)ext, data, fontBytes.Length, 22, cps, codepoints.Length);

        // The camera as Raylib sees it: right-handed, so the view is mirrored in x to match ours.
        var camT = new SceneObject("floor camera").Transform;
        PlaceCamera(camT);
        // Raylib's orthographic camera takes the full visible height where ours takes half, hence
        // the factor 2. The vectors are copied into the struct, so the helper object can be
        // destroyed right after.
        var camera = new Camera3D(camT.Position, camT.Position + camT.Forward, camT.Up, 2 * 8f * Height / Width, CameraProjection.Orthographic);
        EngineObject.DestroyImmediate(camT.SceneObject);

        return t =>
        {
            timer.FrameStart();
            Array.Clear(counts);
            for (int i = 0; i < Primitives; i++)
            {
                // Shape picks the block of eight and colour the place in it: i = 14 gives shape 2,
                // colour 6 and group 22. As 4 divides 8, the colour index also fixes the shape, so
                // 8 of the 32 groups receive 250 instances each and the rest stay at zero.
                int g = (i % Shapes.Length) * Colors.Length + i % Colors.Length;
                var m = Matrix4x4.CreateScale(0.3f) * Matrix4x4.CreateTranslation(PrimitivePosition(i, t) * new Vector3(-1, 1, 1));
                // System.Numerics keeps the translation in the last row, while Raylib's matrix
                // layout wants it in the last column. Entries past the group's count are left from
                // earlier frames and are not drawn.
                matrices[g][counts[g]++] = Matrix4x4.Transpose(m);
            }
            Raylib.BeginDrawing();
            // Our background colour in bytes: 0.1 * 255 rounds to 26 and 0.12 * 255 to 31.
            Raylib.ClearBackground(new RlColor(26, 26, 31, 255));
            Raylib.BeginMode3D(camera);
            for (int s = 0; s < Shapes.Length; s++)
                for (int c = 0; c < Colors.Length; c++)
                {
                    int g = s * Colors.Length + c;
                    var (r, gr, b, a) = Colors[c].ToBytes();
                    material.Maps[(int)MaterialMapIndex.Albedo].Color = new RlColor(r, gr, b, a);
                    Raylib.DrawMeshInstanced(meshes[s], material, matrices[g], counts[g]);
                }
            // Sprites are still tested against the primitives' depth but write none, so their
            // translucent quads do not cut holes in one another.
            Rlgl.DisableDepthMask();
            Rlgl.DisableBackfaceCulling();
            Rlgl.SetTexture(spriteTex.Id);
            for (int i = 0; i < Sprites; i++)
            {
                var p = SpritePosition(i, t) * new Vector3(-1, 1, 1);
                // Flushes the batch if four more vertices would not fit; it has to happen before
                // Begin so that a quad is not split.
                Rlgl.CheckRenderBatchLimit(4);
                Rlgl.Begin(DrawMode.Quads);
                Rlgl.Color4ub(255, 255, 255, 255);
                // The texture's u runs against x, from 0 at the +0.5 edge to 1 at the -0.5 edge,
                // because the positions are mirrored in x.
                Rlgl.TexCoord2f(0, 0); Rlgl.Vertex3f(p.X + 0.5f, p.Y - 0.5f, p.Z);
                Rlgl.TexCoord2f(0, 1); Rlgl.Vertex3f(p.X + 0.5f, p.Y + 0.5f, p.Z);
                Rlgl.TexCoord2f(1, 1); Rlgl.Vertex3f(p.X - 0.5f, p.Y + 0.5f, p.Z);
                Rlgl.TexCoord2f(1, 0); Rlgl.Vertex3f(p.X - 0.5f, p.Y - 0.5f, p.Z);
                Rlgl.End();
            }
            Rlgl.SetTexture(0);
            // The quads are only queued until now. They must be flushed before culling and depth
            // writes come back on, or they would be drawn with the wrong state.
            Rlgl.DrawRenderBatchActive();
            Rlgl.EnableBackfaceCulling();
            Rlgl.EnableDepthMask();
            Raylib.EndMode3D();
            for (int i = 0; i < Labels; i++) Raylib.DrawTextEx(font, labels[i], LabelPosition(i), 22, 0, RlColor.White);
            timer.Submitting();
            Raylib.EndDrawing();
        };
    }

    /// <summary>Wall-clock seconds per frame over one block of frames.</summary>
    private static double Measure(Action<float> frame, int block)
    {
        var sw = Stopwatch.StartNew();
        // Frame numbers carry on from the warm-up: block 0 draws frames 30 to 79 and block 1
        // frames 80 to 129, at 60 per second of animation time.
        for (int i = 0; i < BlockFrames; i++) frame((Warmup + block * BlockFrames + i) / 60f);
        return sw.Elapsed.TotalSeconds / BlockFrames;
    }

    private static double Median(List<double> values)
    {
        // Sorts the caller's list in place. Seven blocks give index 3, the true middle; an even
        // count would give the upper of the two middle values, and an empty list throws.
        values.Sort();
        return values[values.Count / 2];
    }
}
