/*
 * Renders small scenes into a real window and checks single pixels of the captured frame. A test
 * opens a TestWindow, creates a world, adds a camera through MakeCamera and often the shared
 * objects of BuildScene, then calls window.Frame to draw and read back the picture. Expected
 * positions follow from the 320 × 240 window and a view 10 units high, which make one unit 24 px.
 * Frames are read with y from the top, whereas camera conversions, textures and screen captures
 * count y from the bottom. The window is declared first so that it is disposed last, after the
 * world has shut down.
 */
using System.Numerics;
using Engine.Core;
using Engine.Rendering;
using Color = Engine.Math.Color;

namespace Engine.Tests.Rendering;

[Collection(WorldCollection.Name)]
public class PictureTests
{
    // An orthographic camera looking along +z at the origin: 5 units from centre to top, and
    // 5 × 320 / 240 ≈ 6.67 from centre to the right edge.
    private static Camera MakeCamera(Color background)
    {
        // A world point (x, y) lands in the frame at (160 + 24x, 120 - 24y), and the pixel
        // positions in the tests below are worked out this way. Objects at z = 0 are 10 units
        // ahead of the camera.
        var obj = new SceneObject("Main Camera") { Tag = "MainCamera" };
        obj.Transform.Position = new Vector3(0, 0, -10);
        var cam = obj.AddComponent<Camera>();
        cam.Orthographic = true;
        cam.OrthographicSize = 5;
        cam.ClearFlags = CameraClearFlags.SolidColor;
        cam.BackgroundColor = background;
        return cam;
    }

    private static void BuildScene()
    {
        // In the frame the cube covers x 64 to 112 and y 96 to 144, and the sprite is 24 px wide
        // around (232, 72). The tests rely on these places, so moving an object means changing
        // their sample points.
        var cube = Primitives.Create(PrimitiveType.Cube, "red cube");
        cube.Transform.Position = new Vector3(-3, 0, 0);
        cube.Transform.LocalScale = new Vector3(2, 2, 2);
        cube.GetComponent<MeshRenderer>()!.SharedMaterial = new Material("Unlit/Color") { Color = Color.Red };

        var tex = new Texture2D(16, 16);
        tex.Fill(new Color32(0, 255, 0));
        var sprite = new SceneObject("green sprite");
        sprite.Transform.Position = new Vector3(3, 2, 0);
        sprite.AddComponent<SpriteRenderer>().Sprite = Sprite.Create(tex, new Rect(0, 0, 16, 16), new Vector2(0.5f, 0.5f), 16);

        // Hidden by its layer: the camera below does not draw layer 8.
        var hidden = Primitives.Create(PrimitiveType.Sphere, "hidden");
        hidden.Layer = 8;
        hidden.Transform.Position = new Vector3(0, -3, 0);
        hidden.GetComponent<MeshRenderer>()!.SharedMaterial = new Material("Unlit/Color") { Color = Color.White };
    }

    /// <summary>
    /// Compares each colour channel within the tolerance and ignores alpha.
    /// </summary>
    private static bool Near(Color32 c, byte r, byte g, byte b, int tol = 12) =>
        System.Math.Abs(c.R - r) <= tol && System.Math.Abs(c.G - g) <= tol && System.Math.Abs(c.B - b) <= tol;

    [Fact]
    public void SceneWithPrimitivesSpritesAndChineseTextDrawsWhereTheCameraSaysAndTintsThroughAPostEffect()
    {
        using var window = new TestWindow();
        var world = new World();
        var cam = MakeCamera(new Color(0, 0, 0.5f, 1));
        // Every layer but 8 is drawn, which leaves out the white sphere of BuildScene.
        cam.CullingMask = ~(1 << 8);
        BuildScene();

        // Where the camera's conversions put the objects, top-left origin.
        var cubeAt = cam.WorldToScreenPoint(new Vector3(-3, 0, 0));
        var spriteAt = cam.WorldToScreenPoint(new Vector3(3, 2, 0));
        Assert.Equal(new Vector2(88, 120), new Vector2(MathF.Round(cubeAt.X), MathF.Round(cubeAt.Y)));
        Assert.Equal(new Vector2(232, 168), new Vector2(MathF.Round(spriteAt.X), MathF.Round(spriteAt.Y)));

        // A magenta line across the top, and one cyan particle at the lower right.
        var line = new SceneObject("line").AddComponent<LineRenderer>();
        line.SetPositions([new Vector3(-2, 4, 0), new Vector3(2, 4, 0)]);
        // At y = 4 the line is centred on row 24 and is 12 px thick, covering rows 18 to 30. Row
        // 34, checked below, is therefore background.
        line.StartWidth = line.EndWidth = 0.5f;
        line.StartColor = line.EndColor = new Color(1, 0, 1);
        var ps = new SceneObject("particles").AddComponent<ParticleSystem>();
        ps.Transform.Position = new Vector3(5, -3, 0);
        // Stopping first keeps the system from emitting by itself; the one particle has no speed
        // and stays at the emitter, pixel (280, 192).
        ps.Stop(clear: true);
        ps.StartSpeed = 0;
        ps.StartSize = 1;
        ps.StartColor = new Color(0, 1, 1);
        ps.Emit(1);

        // Two cubes with materials of different colours: drawn together in one instanced call, each in its colour.
        foreach (var (x, color) in new[] { (-5f, new Color(1, 1, 0)), (5f, new Color(0, 1, 1)) })
        {
            var c = Primitives.Create(PrimitiveType.Cube);
            // The centres fall on pixels (40, 36) and (280, 36). If the batch applied one colour
            // to both, one of the two checks would fail.
            c.Transform.Position = new Vector3(x, 3.5f, 0);
            c.GetComponent<MeshRenderer>()!.SharedMaterial = new Material("Unlit/Color") { Color = color };
        }

        // A textured quad: a 2×2 texture, left column white, right column cyan, sampled without blending.
        var checker = new Texture2D(2, 2) { FilterMode = FilterMode.Point };
        // The quad covers x 28 to 52 with the colour change at 40, so the samples at 34 and 46 sit
        // in the middle of each column.
        checker.Fill(new Color32(0, 255, 255));
        checker.SetPixel(0, 0, new Color32(255, 255, 255));
        checker.SetPixel(0, 1, new Color32(255, 255, 255));
        var decal = Primitives.Create(PrimitiveType.Quad, "decal");
        decal.Transform.Position = new Vector3(-5, -1, 0);
        decal.GetComponent<MeshRenderer>()!.SharedMaterial = new Material("Unlit/Texture") { MainTexture = checker };

        // A half-transparent white quad over the background.
        var glass = Primitives.Create(PrimitiveType.Quad, "glass");
        glass.Transform.Position = new Vector3(0, -1, 0);
        // Half white over the background (0, 0, 0.5) gives (0.5, 0.5, 0.75), that is 128, 128,
        // 191.
        glass.GetComponent<MeshRenderer>()!.SharedMaterial = new Material("Unlit/Transparent") { Color = new Color(1, 1, 1, 0.5f) };

        var font = Font.Default;
        // The callback draws text in window pixels from the top left. The later frames pass no
        // callback, so they contain no text.
        var frame = window.Frame(world, () =>
        {
            font.Draw("中文 Norvale", new Vector2(10, 200), 24, Color.White);
            // Six glyphs of about 24 px run to roughly x = 154, while the clip ends at x = 50, so
            // most of the line has to be cut away.
            font.Draw("中文中文中文", new Vector2(10, 160), 24, Color.White, clip: new Rect(10, 150, 40, 40));
        });
        Assert.True(Near(TestWindow.At(frame, 40, 36), 255, 255, 0) && Near(TestWindow.At(frame, 280, 36), 0, 255, 255),
            $"instanced cubes are {TestWindow.At(frame, 40, 36)} and {TestWindow.At(frame, 280, 36)}");
        Assert.True(Near(TestWindow.At(frame, 34, 144), 255, 255, 255) && Near(TestWindow.At(frame, 46, 144), 0, 255, 255),
            $"textured quad is {TestWindow.At(frame, 34, 144)} | {TestWindow.At(frame, 46, 144)}");
        Assert.True(Near(TestWindow.At(frame, 160, 144), 128, 128, 191), $"glass is {TestWindow.At(frame, 160, 144)}");
        Assert.True(Near(TestWindow.At(frame, 160, 24), 255, 0, 255), $"line is {TestWindow.At(frame, 160, 24)}");
        Assert.True(Near(TestWindow.At(frame, 160, 34), 0, 0, 128), "the line is half a unit (12 px) wide");
        Assert.True(Near(TestWindow.At(frame, 280, 192), 0, 255, 255, 40), $"particle is {TestWindow.At(frame, 280, 192)}");
        Assert.True(Near(TestWindow.At(frame, 88, 120), 255, 0, 0), $"cube centre is {TestWindow.At(frame, 88, 120)}");
        // The sample is 20 px from the centre both ways, inside the half-width of 24 px; a cube
        // one unit wide would miss it.
        Assert.True(Near(TestWindow.At(frame, 88 + 20, 120 - 20), 255, 0, 0), "cube spans two units");
        Assert.True(Near(TestWindow.At(frame, 232, 240 - 168), 0, 255, 0), $"sprite centre is {TestWindow.At(frame, 232, 72)}");
        Assert.True(Near(TestWindow.At(frame, 160, 60), 0, 0, 128), "background is the camera's clear colour");
        // The sphere would be white at this pixel if the culling mask were ignored.
        Assert.True(Near(TestWindow.At(frame, 160, 120 + 72), 0, 0, 128), "the layer the camera does not see stays undrawn");

        // The text box: bright glyph pixels for the Chinese part (the built-in font would draw '?' boxes only).
        var size = font.Measure("中文", 24);
        // The background has no red and only 128 in blue, so it never counts as bright. The upper
        // limit of 60 % rejects solid blocks in place of glyphs, and the lower one an empty box.
        int bright = 0;
        for (int y = 200; y < 200 + (int)size.Y; y++)
            for (int x = 10; x < 10 + (int)size.X; x++)
                if (TestWindow.At(frame, x, y).R > 200 && TestWindow.At(frame, x, y).B > 200) bright++;
        Assert.InRange(bright, 40, (int)(size.X * size.Y * 0.6f));
        // The clipped line shows glyph pixels left of x = 50 only.
        int Bright(int x0, int x1)
        {
            // Red alone is enough here: rows 160 to 183 lie below the red cube and the quads, and
            // the background has no red.
            int n = 0;
            for (int y = 160; y < 184; y++)
                for (int x = x0; x < x1; x++)
                    if (TestWindow.At(frame, x, y).R > 200) n++;
            return n;
        }
        Assert.True(Bright(10, 50) > 20);
        Assert.Equal(0, Bright(50, 160));

        // A post effect blending fully toward yellow turns every pixel of the camera's picture yellow.
        var effect = cam.SceneObject.AddComponent<TintEffect>();
        effect.Intensity = 1f;
        frame = window.Frame(world);
        Assert.True(Near(TestWindow.At(frame, 88, 120), 255, 255, 0), $"tinted cube is {TestWindow.At(frame, 88, 120)}");
        Assert.True(Near(TestWindow.At(frame, 160, 20), 255, 255, 0));
        // Half way: red toward yellow gives orange; intensity 0 copies unchanged.
        effect.Intensity = 0.5f;
        frame = window.Frame(world);
        Assert.True(Near(TestWindow.At(frame, 88, 120), 255, 128, 0, 16), $"half-tinted cube is {TestWindow.At(frame, 88, 120)}");
        // At zero the effect takes its plain copy branch, so the cube must come back as pure red.
        effect.Intensity = 0f;
        frame = window.Frame(world);
        Assert.True(Near(TestWindow.At(frame, 88, 120), 255, 0, 0));

        // A later camera that clears only depth and sees only layer 8 adds the hidden sphere over the picture.
        var layerCamObj = new SceneObject("layer camera");
        layerCamObj.Transform.Position = new Vector3(0, 0, -10);
        var layerCam = layerCamObj.AddComponent<Camera>();
        layerCam.Orthographic = true;
        layerCam.OrthographicSize = 5;
        // The higher depth makes this camera draw second. Keeping the colour preserves the first
        // picture, and clearing the depth means nothing drawn earlier can hide the sphere.
        layerCam.Depth = 1;
        layerCam.ClearFlags = CameraClearFlags.Depth;
        layerCam.CullingMask = 1 << 8;
        frame = window.Frame(world);
        Assert.True(Near(TestWindow.At(frame, 160, 192), 255, 255, 255), $"layer-8 sphere is {TestWindow.At(frame, 160, 192)}");
        Assert.True(Near(TestWindow.At(frame, 88, 120), 255, 0, 0), "the first camera's picture stays");
        world.Shutdown();
    }

    [Fact]
    public void CamerasCompositeByDepthWithViewportsAndRenderTextures()
    {
        using var window = new TestWindow();
        var world = new World();
        var main = MakeCamera(new Color(0, 0, 0, 1));
        BuildScene();

        // A later camera (higher depth) over the right half, clearing only depth: the scene shows twice.
        var overlayObj = new SceneObject("overlay camera");
        overlayObj.Transform.Position = new Vector3(0, 0, -10);
        var overlay = overlayObj.AddComponent<Camera>();
        overlay.Orthographic = true;
        overlay.OrthographicSize = 5;
        overlay.Depth = 1;
        // The white clear has to stay within this camera's viewport; if it covered the whole
        // target, the main camera's cube on the left would be lost.
        overlay.ClearFlags = CameraClearFlags.SolidColor;
        overlay.BackgroundColor = new Color(1, 1, 1, 1);
        // The viewport is 160 × 240 px, so the view is still 10 units high at 24 px per unit but
        // only 3.33 units wide on each side of its centre.
        overlay.Rect = new Rect(0.5f, 0, 0.5f, 1);

        // A camera drawing into a render texture, before the others.
        var rt = new RenderTexture(64, 48);
        var rtObj = new SceneObject("rt camera");
        rtObj.Transform.Position = new Vector3(0, 0, -10);
        var rtCam = rtObj.AddComponent<Camera>();
        rtCam.Orthographic = true;
        rtCam.OrthographicSize = 5;
        rtCam.Depth = -5;
        rtCam.ClearFlags = CameraClearFlags.SolidColor;
        rtCam.BackgroundColor = new Color(0, 1, 1, 1);
        rtCam.TargetTexture = rt;

        // The list is sorted by depth, not by creation: the camera made last here has the lowest
        // depth and comes first.
        Assert.Equal([rtCam, main, overlay], Camera.AllCameras);
        var frame = window.Frame(world);
        Assert.True(Near(TestWindow.At(frame, 88, 120), 255, 0, 0), "main camera's cube on the left");
        Assert.True(Near(TestWindow.At(frame, 300, 10), 255, 255, 255), "overlay viewport cleared white");
        // In the overlay's half-width viewport the cube at x = -3 lands at 160 + 160 × (0.5 - 3 / 3.33 / 2) ≈ 168.
        var inOverlay = overlay.WorldToScreenPoint(new Vector3(-3, 0, 0));
        Assert.Equal(168, MathF.Round(inOverlay.X));
        Assert.True(Near(TestWindow.At(frame, 168, 120), 255, 0, 0), $"overlay cube is {TestWindow.At(frame, 168, 120)}");

        // A shadow camera: casters drawn in white into a single red channel, over black.
        var shadowRt = new RenderTexture(32, 32, 0, RenderTextureFormat.R8);
        var shadowObj = new SceneObject("shadow camera");
        shadowObj.Transform.Position = new Vector3(0, 0, -10);
        var shadowCam = shadowObj.AddComponent<Camera>();
        shadowCam.Orthographic = true;
        shadowCam.OrthographicSize = 5;
        shadowCam.Depth = -100;
        shadowCam.ClearFlags = CameraClearFlags.SolidColor;
        shadowCam.BackgroundColor = Color.Black;
        shadowCam.TargetTexture = shadowRt;
        // The replacement shader takes the place of the objects' own materials for this camera
        // alone; the other cameras keep drawing in colour.
        shadowCam.SetReplacementShader("ProjectorShadow/ShadowCaster", "RenderType");
        // The returned picture is not needed; the call runs the cameras so that the shadow texture
        // gets filled.
        window.Frame(world);
        var shadow = shadowRt.ReadPixels();
        var cubeInShadow = shadowCam.WorldToScreenPoint(new Vector3(-3, 0, 0));
        Assert.Equal(255, shadow[(int)cubeInShadow.Y * 32 + (int)cubeInShadow.X].R);
        // Row 2, column 16 is about 4.2 units below the centre, under the lowest object in the
        // scene, so the black clear colour must remain.
        Assert.Equal(0, shadow[2 * 32 + 16].R);

        var pixels = rt.ReadPixels();
        var cubeInRt = rtCam.WorldToScreenPoint(new Vector3(-3, 0, 0));
        Assert.Equal(new Color32(255, 0, 0, 255), pixels[(int)cubeInRt.Y * 64 + (int)cubeInRt.X]);
        // Column 60, row 2 is near the lower right corner, where no object reaches and the cyan
        // background shows.
        Assert.Equal(new Color32(0, 255, 255, 255), pixels[2 * 64 + 60]);
        world.Shutdown();
    }

    [Fact]
    public void CapturesRoundTripThroughPngAndJpegFilesAndTextures()
    {
        using var window = new TestWindow();
        var world = new World();
        MakeCamera(new Color(0, 0, 0.5f, 1));
        BuildScene();
        var dir = Directory.CreateTempSubdirectory("capture");
        try
        {
            var png = ScreenCapture.CaptureScreenshot(Path.Combine(dir.FullName, "shot.png"));
            // The subfolder does not exist yet, so the capture has to create it.
            var jpg = ScreenCapture.CaptureScreenshot(Path.Combine(dir.FullName, "shots", "shot.jpg"));
            var region = new Texture2D(40, 40, TextureFormat.RGB24);
            var part = ScreenCapture.ReadScreen(new Rect(60, 90, 40, 40), region); // over the cube's lower-left corner, bottom-left origin
            // A capture is only a request at this point; it is fulfilled by the next frame, which
            // is why nothing is done before window.Frame.
            Assert.False(png.IsDone);
            window.Frame(world);
            Assert.True(png.IsDone && jpg.IsDone && part.IsDone, png.Error ?? jpg.Error ?? part.Error);

            var fromPng = Texture2D.Load(Path.Combine(dir.FullName, "shot.png"));
            var fromJpg = Texture2D.Load(Path.Combine(dir.FullName, "shots", "shot.jpg"));
            Assert.Equal((TestWindow.Width, TestWindow.Height), (fromPng.Width, fromPng.Height));
            Assert.Equal((TestWindow.Width, TestWindow.Height), (fromJpg.Width, fromJpg.Height));
            // Same picture as the frame: cube, sprite and background where they were drawn (y from the bottom).
            Assert.Equal(new Color32(255, 0, 0), fromPng.GetPixel(88, 120));
            Assert.Equal(new Color32(0, 255, 0), fromPng.GetPixel(232, 168));
            // JPEG is lossy, so these pixels get a tolerance of 24, while the PNG pixels must
            // match exactly.
            Assert.True(Near(fromJpg.GetPixel(88, 120), 255, 0, 0, 24));
            Assert.True(Near(fromJpg.GetPixel(232, 168), 0, 255, 0, 24));
            Assert.True(Near(fromJpg.GetPixel(160, 220), 0, 0, 128, 24));
            // Region pixel (20, 20) is screen pixel (80, 110), inside the cube; (1, 1) is (61,
            // 91), just outside its corner.
            Assert.Equal(new Color32(255, 0, 0), region.GetPixel(20, 20));
            Assert.Equal(new Color32(0, 0, 128), region.GetPixel(1, 1)); // the cube (48 px wide) starts at x = 64, y = 96
        }
        finally { dir.Delete(recursive: true); }
        world.Shutdown();
    }

    [Fact]
    public void ProjectorLaysTheRedChannelOfItsShadowTextureOnTheGround()
    {
        using var window = new TestWindow();
        var world = new World();
        var cam = MakeCamera(Color.White);
        // This replaces the position from MakeCamera. The scene holds no ground mesh: the white
        // comes from the clear colour, so a dark pixel can only come from the projector.
        cam.Transform.Position = new Vector3(0, 10, 0);
        cam.Transform.EulerAngles = new Vector3(90, 0, 0); // looking down: x right, z up on the screen

        var shadow = new Texture2D(2, 1) { FilterMode = FilterMode.Point, WrapMode = TextureWrapMode.Clamp };
        // Red is the strength of the shadow, not its brightness: 255 on the left darkens fully
        // toward the material's black, and 0 on the right leaves the ground as it was.
        shadow.SetPixel(0, 0, new Color32(255, 0, 0));
        shadow.SetPixel(1, 0, new Color32(0, 0, 0));
        var obj = new SceneObject("projector");
        obj.Transform.Position = new Vector3(0, 5, 0);
        obj.Transform.EulerAngles = new Vector3(90, 0, 0);
        var projector = obj.AddComponent<Projector>();
        // The size is a half extent, so the footprint runs from x = -2 to 2 and each of the two
        // texels covers two units. The samples at x = -1 and 1 are the texel centres, 24 px either
        // side of 160.
        projector.OrthographicSize = 2;
        var material = new Material("Projector/Shadow") { Color = new Color(0, 0, 0, 1) };
        material.SetTexture("_ShadowTex", shadow);
        projector.SharedMaterial = material;

        var frame = window.Frame(world);
        int x0 = (int)cam.WorldToScreenPoint(new Vector3(-1, 0, 0)).X, x1 = (int)cam.WorldToScreenPoint(new Vector3(1, 0, 0)).X;
        Assert.Equal((136, 184), (x0, x1));
        Assert.True(Near(TestWindow.At(frame, x0, 120), 0, 0, 0), $"shadowed ground is {TestWindow.At(frame, x0, 120)}");
        Assert.True(Near(TestWindow.At(frame, x1, 120), 255, 255, 255), $"lit ground is {TestWindow.At(frame, x1, 120)}");
        // Pixel 76 corresponds to x = -3.5, beyond the footprint. The clamped texture must not
        // smear its dark edge out to there.
        Assert.True(Near(TestWindow.At(frame, x0 - 60, 120), 255, 255, 255), "outside the projector's footprint");
        world.Shutdown();
    }

    [Fact]
    public void SortingLayersThenOrdersDecideWhichSpriteIsOnTop()
    {
        using var window = new TestWindow();
        var world = new World();
        MakeCamera(Color.Black);
        SpriteRenderer Make(Color32 c, float z)
        {
            // Four pixels at four per unit make a one-unit sprite on the camera's axis, so the
            // sprites overlap at the pixel Centre reads.
            var tex = new Texture2D(4, 4);
            tex.Fill(c);
            var obj = new SceneObject("sprite");
            obj.Transform.Position = new Vector3(0, 0, z);
            var r = obj.AddComponent<SpriteRenderer>();
            r.Sprite = Sprite.Create(tex, new Rect(0, 0, 4, 4), new Vector2(0.5f, 0.5f), 4);
            return r;
        }
        var red = Make(new Color32(255, 0, 0), 1);   // farther from the camera
        var green = Make(new Color32(0, 255, 0), 0);
        // A new frame is drawn on every call, so each check sees the sorting values set just
        // before it.
        Color32 Centre() => TestWindow.At(window.Frame(world), 160, 120);

        Assert.Equal(new Color32(0, 255, 0), Centre()); // same order: the nearer one is drawn last
        // Order now outranks distance: red is farther away but is drawn last.
        red.SortingOrder = 1;
        Assert.Equal(new Color32(255, 0, 0), Centre());
        int front = SortingLayer.Add("Front");
        // Green keeps order 0 against red's 1, so its win below can only come from the layer,
        // which was added after the default one.
        green.SortingLayerName = "Front";
        Assert.Equal(front, green.SortingLayerID);
        Assert.Equal(new Color32(0, 255, 0), Centre()); // a later layer wins over any order
        world.Shutdown();
    }

    [Fact]
    public void SlicedSpritesStretchTheirMiddleAndKeepTheirBorders()
    {
        using var window = new TestWindow();
        var world = new World();
        MakeCamera(Color.Black);
        // 4×4 pixels: a one-pixel red frame around green; 4 pixels per unit, so one unit drawn simple.
        var tex = new Texture2D(4, 4) { FilterMode = FilterMode.Point };
        tex.Fill(new Color32(255, 0, 0));
        for (int y = 1; y < 3; y++)
            for (int x = 1; x < 3; x++) tex.SetPixel(x, y, new Color32(0, 255, 0));
        var r = new SceneObject("frame").AddComponent<SpriteRenderer>();
        // The last argument gives the border widths in texture pixels; one pixel at four per unit
        // is a quarter of a unit, or 6 px on screen.
        r.Sprite = Sprite.Create(tex, new Rect(0, 0, 4, 4), new Vector2(0.5f, 0.5f), 4, new Vector4(1, 1, 1, 1));
        r.DrawMode = SpriteDrawMode.Sliced;
        r.Size = new Vector2(4, 2); // 96 × 48 px; the borders stay a quarter unit (6 px)

        var frame = window.Frame(world);
        Assert.Equal(new Color32(0, 255, 0), TestWindow.At(frame, 160, 120));
        // This sample is 8 px from the left edge at x = 112. Plain scaling would widen the border
        // to 96 / 4 = 24 px and make it red; slicing ends the border at 6 px.
        Assert.Equal(new Color32(0, 255, 0), TestWindow.At(frame, 160 - 40, 120)); // the middle stretched wide
        Assert.Equal(new Color32(255, 0, 0), TestWindow.At(frame, 160 - 45, 120)); // left border, 3 px in
        Assert.Equal(new Color32(255, 0, 0), TestWindow.At(frame, 160, 120 - 21)); // top border
        Assert.Equal(new Color32(0, 0, 0), TestWindow.At(frame, 160 - 50, 120));   // outside
        world.Shutdown();
    }

    [Fact]
    public void DebugOverlayShowsItsPanelWhenSwitchedOn()
    {
        using var window = new TestWindow();
        var world = new World();
        MakeCamera(new Color(0, 0, 0, 1));
        // The frame without the panel is the baseline against which changed pixels are counted.
        var off = window.Frame(world);
        // The overlay is one shared instance, so the finally block switches it off again;
        // otherwise it would show up in the pictures of later tests.
        DebugOverlay.Instance.Visible = true;
        try
        {
            var on = window.Frame(world);
            int changed = 0, green = 0;
            for (int y = 4; y < 60; y++)
                for (int x = 4; x < 150; x++)
                {
                    if (TestWindow.At(on, x, y) != TestWindow.At(off, x, y)) changed++;
                    var c = TestWindow.At(on, x, y);
                    // Counts pale green pixels, with green above 200 and red held between 121 and
                    // 189, which leaves out white as well as the black background.
                    if (c.G > 200 && c.R > 120 && c.B > 120 && c.R < 190) green++;
                }
            Assert.True(changed > 1000, $"{changed} pixels changed");
            Assert.True(green > 30, $"{green} text pixels");
        }
        finally { DebugOverlay.Instance.Visible = false; }
        world.Shutdown();
    }

    /// <summary>The colour post effect as a camera component would write it.</summary>
    private sealed class TintEffect : Component, IImageEffect
    {
        /// <summary>
        /// The material is created once per component and reused for every frame; the colour and
        /// strength are set on it before each blit.
        /// </summary>
        private readonly Material _material = new("Hidden/Camera Color");
        public float Intensity;

        public void OnRenderImage(RenderTexture source, RenderTexture? destination)
        {
            // Zero skips the material and copies the source, so the picture stays exact. The
            // destination may be null and is handed to Blit as it is in both branches.
            if (Intensity == 0f)
            {
                Graphics.Blit(source, destination);
                return;
            }
            _material.SetColor("_Color", new Color(1, 1, 0, 1));
            _material.SetFloat("_ColorIntensity", Intensity);
            Graphics.Blit(source, destination, _material);
        }
    }
}
