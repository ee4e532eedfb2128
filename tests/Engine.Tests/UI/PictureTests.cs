/*
 * Builds one UI scene covering the stock controls, several image modes and sorted canvases, then
 * compares the rendered result with hand-computed colours. The test measures a text before a
 * window exists, opens a hidden window, lays the widgets out at fixed places, runs one scene frame
 * and takes a screenshot through Capture. Single pixels are then checked inside known shapes,
 * while glyphs are checked by counting matching pixels in a box. The order matters: textures can
 * only be uploaded once the window is open, and they and the screenshot are released before it
 * closes.
 */
using System.Numerics;
using Engine.Core;
using Engine.UI;
using Engine.UI.Drawing;
using Raylib_cs;
using UiColor = Engine.Math.Color;

namespace Engine.Tests.UI;

/// <summary>Draws a panel holding every widget in a real (hidden) window and checks its pixels.</summary>
[Collection(WorldCollection.Name)]
public class PictureTests
{
    /// <summary>
    /// Shared by the scene, the window, the draw call and the vertical flip in At, so that one
    /// canvas unit is one screen pixel throughout. Changing either value means rechecking the
    /// coordinates below.
    /// </summary>
    private const int W = 600, H = 700;

    [WindowFact]
    public void APanelWithEveryWidgetDrawsTheExpectedPixels()
    {
        using var ui = new UiScene(W, H);
        var scaler = ui.Canvas.SceneObject.GetComponent<CanvasScaler>()!;
        // A constant scale keeps the positions below equal to pixel positions; scaling to a
        // reference resolution would shift the sample points.
        scaler.UiScaleMode = ScaleMode.ConstantPixelSize;

        // Text metrics before any window exists must be the ones the window draws with.
        var measured = DefaultControls.CreateText(ui.Root, "Width 宽度 ok?", 37, "measured");
        // Without wrapping, the width is that of the whole string and not limited by the rect.
        measured.HorizontalOverflow = HorizontalWrapMode.Overflow;
        float headlessWidth = measured.RenderedWidth;

        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        // Raylib reads these flags when the window is created, so they must be set before
        // InitWindow.
        Raylib.SetConfigFlags(ConfigFlags.HiddenWindow);
        Raylib.InitWindow(W, H, "ui picture");
        try
        {
            var panel = DefaultControls.CreatePanel(ui.Root);
            panel.Color = new UiColor(0.2f, 0.2f, 0.2f);

            var red = DefaultControls.CreateImage(panel.Transform, new UiColor(1, 0, 0), new Vector2(80, 80), "red");
            UiScene.Place(red.RectTransform, new Vector2(60, 640), new Vector2(80, 80));

            var fill = DefaultControls.CreateImage(panel.Transform, new UiColor(0, 1, 0), new Vector2(100, 40), "fill");
            // Spans x 150 to 250, so a horizontal fill of 0.5 ends at x = 200. The samples at 170
            // and 230 lie on either side of that edge.
            UiScene.Place(fill.RectTransform, new Vector2(200, 640), new Vector2(100, 40));
            fill.Type = ImageType.Filled;
            fill.FillMethod = FillMethod.Horizontal;
            fill.FillAmount = 0.5f;

            var radial = DefaultControls.CreateImage(panel.Transform, new UiColor(0, 0, 1), new Vector2(80, 80), "radial");
            UiScene.Place(radial.RectTransform, new Vector2(330, 640), new Vector2(80, 80));
            radial.Type = ImageType.Filled;
            radial.FillMethod = FillMethod.Radial360;
            radial.FillOrigin = 2; // from the top, clockwise: the right half for 0.5
            radial.FillAmount = 0.5f;

            // A 3 × 3 sprite: yellow border pixels around a cyan centre, drawn sliced with 1-pixel borders.
            var img = Raylib.GenImageColor(3, 3, new Color(255, 255, 0, 255));
            Raylib.ImageDrawPixel(ref img, 1, 1, new Color(0, 255, 255, 255));
            var tex = Raylib.LoadTextureFromImage(img);
            // The pixels have been uploaded to the texture by now, so the CPU copy can go.
            Raylib.UnloadImage(img);
            var sliced = DefaultControls.CreateImage(panel.Transform, UiColor.White, new Vector2(90, 90), "sliced");
            UiScene.Place(sliced.RectTransform, new Vector2(480, 640), new Vector2(90, 90));
            // The border of one pixel on each side of a 3 × 3 sprite leaves just the cyan middle
            // pixel to stretch.
            sliced.SpriteSource = new UiSpriteSource(tex, Vector2.Zero, Vector2.One, new Vector4(1, 1, 1, 1), new Vector2(3, 3));
            sliced.Type = ImageType.Sliced;
            sliced.PixelsPerUnitMultiplier = 10; // borders 10 units wide

            // A sprite from a texture whose bottom row is red and top row blue: drawn the right way up.
            var twoRows = new Engine.Rendering.Texture2D(2, 2) { FilterMode = Engine.Rendering.FilterMode.Point };
            // Row 0 is the bottom row here. Mixing up the row order would swap the two colours
            // sampled at y = 620 and y = 660.
            twoRows.SetPixel(0, 0, new Engine.Rendering.Color32(255, 0, 0)); twoRows.SetPixel(1, 0, new Engine.Rendering.Color32(255, 0, 0));
            twoRows.SetPixel(0, 1, new Engine.Rendering.Color32(0, 0, 255)); twoRows.SetPixel(1, 1, new Engine.Rendering.Color32(0, 0, 255));
            twoRows.Apply();
            var rows = DefaultControls.CreateImage(panel.Transform, UiColor.White, new Vector2(40, 80), "rows");
            UiScene.Place(rows.RectTransform, new Vector2(570, 640), new Vector2(40, 80));
            rows.Sprite = Engine.Rendering.Sprite.Create(twoRows);

            // The markup has to give magenta glyphs while the rest stays white; both are counted
            // separately further down.
            var text = DefaultControls.CreateText(panel.Transform, "Hi 中文 <color=#ff00ff>色</color>", 40);
            UiScene.Place(text.RectTransform, new Vector2(200, 540), new Vector2(360, 60));
            text.Color = UiColor.White;

            // The same kind of text with a font of its own (drawn by the font rather than the UI's atlas).
            var fontPath = Engine.Rendering.FontLocator.Find(null);
            // A machine on which no font is found fails here, before the path is used.
            Assert.NotNull(fontPath);
            var ownFont = DefaultControls.CreateText(panel.Transform, "字体 Font", 40, "own font");
            UiScene.Place(ownFont.RectTransform, new Vector2(200, 290), new Vector2(360, 60));
            ownFont.Font = Engine.Rendering.Font.FromFile(fontPath!);
            ownFont.Color = UiColor.White;

            var button = DefaultControls.CreateButton(panel.Transform, "OK");
            UiScene.Place(button.RectTransform, new Vector2(480, 540), new Vector2(160, 60));
            ((Engine.UI.Image)button.TargetGraphic!).Color = new UiColor(0, 0, 1);

            var toggle = DefaultControls.CreateToggle(panel.Transform, "on");
            UiScene.Place(toggle.RectTransform, new Vector2(150, 450), new Vector2(240, 60));

            var slider = DefaultControls.CreateSlider(panel.Transform);
            UiScene.Place(slider.RectTransform, new Vector2(430, 450), new Vector2(200, 40));
            // The slider spans x 330 to 530, so half-way is about x = 430: the sample at 360 is on
            // the filled side and the one at 495 beyond it.
            slider.Value = 0.5f;

            var input = DefaultControls.CreateInputField(panel.Transform);
            UiScene.Place(input.RectTransform, new Vector2(150, 370), new Vector2(260, 60));
            input.Text = "abc";

            var dropdown = DefaultControls.CreateDropdown(panel.Transform);
            UiScene.Place(dropdown.RectTransform, new Vector2(430, 370), new Vector2(240, 60));
            dropdown.AddOptions(["one", "two"]);

            var scroll = DefaultControls.CreateScrollView(panel.Transform);
            UiScene.Place(scroll.RectTransform, new Vector2(150, 170), new Vector2(200, 200));
            // Six items of 100 units each make 600, three times the height of the 200-unit view,
            // so the lower ones must be clipped.
            scroll.Content!.SizeDelta = new Vector2(0, 600);
            for (int i = 0; i < 6; i++)
            {
                var item = DefaultControls.CreateImage(scroll.Content.Transform, i % 2 == 0 ? new UiColor(1, 0.5f, 0) : new UiColor(0.5f, 0, 1), new Vector2(0, 100), $"item{i}");
                // Anchored along the content's top edge with a top pivot, item i starts 100 × i
                // below the top. The view's top is at y = 270, so item0 covers 170 to 270, item1
                // 70 to 170, and item2 falls below the view's bottom at 70.
                item.RectTransform.AnchorMin = new Vector2(0, 1);
                item.RectTransform.AnchorMax = new Vector2(1, 1);
                item.RectTransform.Pivot = new Vector2(0.5f, 1);
                item.RectTransform.SizeDelta = new Vector2(0, 100);
                item.RectTransform.AnchoredPosition = new Vector2(0, -100 * i);
            }

            // Two panels with an effect between them: above the first, below the second.
            var lower = DefaultControls.CreateUiObject("lower", ui.Root);
            UiScene.Place(lower, new Vector2(450, 170), new Vector2(120, 120));
            // Overriding the sorting makes this canvas use its own order of 100 instead of
            // following its place in the hierarchy.
            var lc = lower.SceneObject.AddComponent<Canvas>(); lc.OverrideSorting = true; lc.SortingOrder = 100;
            lower.SceneObject.AddComponent<Engine.UI.Image>().Color = new UiColor(0.5f, 0.5f, 0.5f);
            var fx = DefaultControls.CreateUiObject("fx", lower.Transform).SceneObject.AddComponent<SortOrderTests.EffectRenderer>();
            // The same order as the lower canvas on purpose: on a tie the effect must still come
            // out above the panel that holds it.
            fx.SortingOrder = 100;
            fx.Transform.LocalPosition = new Vector3(30, 30, 0); // a 40 × 40 square centred at (480, 200)
            // A world sprite renderer inside the lower panel draws in the panel's order too.
            var green = new Engine.Rendering.Texture2D(4, 4);
            green.Fill(new Engine.Rendering.Color32(0, 255, 0, 255));
            green.Apply();
            var spriteObj = DefaultControls.CreateUiObject("sprite", lower.Transform).SceneObject;
            var spriteRenderer = spriteObj.AddComponent<Engine.Rendering.SpriteRenderer>();
            // 4 pixels at 0.1 pixels per unit give a square 40 units wide.
            spriteRenderer.Sprite = Engine.Rendering.Sprite.Create(green, new Engine.Rendering.Rect(0, 0, 4, 4), new Vector2(0.5f), 0.1f);
            spriteRenderer.SortingOrder = 101;
            spriteObj.Transform.LocalPosition = new Vector3(-30, -30, 0); // 40 × 40 at (420, 140)

            var upper = DefaultControls.CreateUiObject("upper", ui.Root);
            // Covers x 480 to 520 and y 200 to 240, overlapping the effect's 460 to 500 by 180 to
            // 220. The sample at (495, 215) lies in both, so it shows which one is drawn last.
            UiScene.Place(upper, new Vector2(500, 220), new Vector2(40, 40));
            var uc = upper.SceneObject.AddComponent<Canvas>(); uc.OverrideSorting = true; uc.SortingOrder = 200;
            upper.SceneObject.AddComponent<Engine.UI.Image>().Color = new UiColor(1, 1, 1);

            // Runs layout and updates before anything is drawn.
            ui.Frame();
            var pixels = Capture(ui);
            try
            {
                // Image rows count down from the top while UI coordinates count up from the
                // bottom: y = 640 reads row 700 - 1 - 640 = 59.
                Color At(int x, int y) => Raylib.GetImageColor(pixels, x, H - 1 - y);
                void Is(int x, int y, byte r, byte g, byte b, string what)
                {
                    var c = At(x, y);
                    // A tolerance of 8 per channel absorbs rounding, such as 0.5 becoming 127 or
                    // 128.
                    Assert.True(System.Math.Abs(c.R - r) <= 8 && System.Math.Abs(c.G - g) <= 8 && System.Math.Abs(c.B - b) <= 8,
                        $"{what} at ({x}, {y}): expected ({r}, {g}, {b}), got ({c.R}, {c.G}, {c.B})");
                }

                Is(60, 640, 255, 0, 0, "image");
                Is(170, 640, 0, 255, 0, "filled image, filled half");
                Is(230, 640, 51, 51, 51, "filled image, empty half");
                Is(350, 640, 0, 0, 255, "radial fill, right half");
                Is(310, 640, 51, 51, 51, "radial fill, left half");
                // The sliced image starts at x = 435, so this point is 5 units in, inside the
                // 10-unit border.
                Is(440, 640, 255, 255, 0, "sliced border");
                Is(480, 640, 0, 255, 255, "sliced centre");
                Is(570, 620, 255, 0, 0, "sprite's bottom row");
                Is(570, 660, 0, 0, 255, "sprite's top row");
                Is(415, 540, 0, 0, 255, "button");
                // The test sets no colour for the check mark or the slider, so these three
                // expectations pin the defaults given by DefaultControls.
                Is(55, 450, 51, 115, 230, "toggle check mark");
                Is(360, 450, 51, 115, 230, "slider fill");
                Is(495, 450, 204, 204, 204, "slider background beyond the value");
                // The labels count from one but the loop counts from zero: this is item0, the
                // orange one.
                Is(100, 220, 255, 128, 0, "scroll item 1");
                Is(100, 120, 128, 0, 255, "scroll item 2");
                Is(100, 50, 51, 51, 51, "scroll item 3, below the viewport (clipped)");
                Is(400, 200, 128, 128, 128, "lower panel");
                Is(420, 140, 0, 255, 0, "sprite renderer inside the lower panel");
                Is(470, 190, 255, 0, 255, "effect above the lower panel");
                Is(495, 215, 255, 255, 255, "upper panel over the effect");
                Assert.True(fx.Draws > 0);
                // Compared to one decimal place, after the window has drawn the text.
                Assert.Equal(headlessWidth, measured.RenderedWidth, 1);

                // Text: some pixels inside its box are light, and the markup colour shows up.
                int light = 0, magenta = 0;
                // The text box covers y 510 to 570; the scan stays 5 pixels inside it. Glyph
                // shapes depend on the font, so pixels are counted rather than compared one by
                // one. The two counts cannot overlap, as one needs green above 200 and the other
                // below 90.
                for (int y = 515; y < 565; y++)
                    for (int x = 20; x < 380; x++)
                    {
                        var c = At(x, y);
                        if (c.R > 200 && c.G > 200 && c.B > 200) light++;
                        if (c.R > 180 && c.G < 90 && c.B > 180) magenta++;
                    }
                Assert.True(light > 100, $"only {light} text pixels");
                int ownLight = 0;
                for (int y = 265; y < 315; y++)
                    for (int x = 20; x < 380; x++)
                        if (At(x, y) is { R: > 200, G: > 200, B: > 200 }) ownLight++;
                Assert.True(ownLight > 100, $"only {ownLight} pixels of the text with its own font");
                Assert.True(magenta > 20, $"only {magenta} markup-coloured pixels");
            }
            finally { Raylib.UnloadImage(pixels); }
            // Needs the window's graphics context, so it comes before CloseWindow.
            Raylib.UnloadTexture(tex);
        }
        finally
        {
            Raylib.ClearWindowState(ConfigFlags.HiddenWindow); // the flag would outlive this window
            Raylib.CloseWindow();
        }
    }

    /// <summary>
    /// Draws the UI twice and returns the second picture. The caller owns the image and must unload
    /// it.
    /// </summary>
    private static Raylib_cs.Image Capture(UiScene ui)
    {
        Raylib_cs.Image shot = default;
        // The first frame can rebuild the font atlas; draw twice and read the second.
        for (int i = 0; i < 2; i++)
        {
            Raylib.BeginDrawing();
            Raylib.ClearBackground(Color.Black);
            UiSystem.Of(ui.World).Draw(W, H);
            // Raylib batches its draw calls; flushing here puts them in the framebuffer before it
            // is read.
            Rlgl.DrawRenderBatchActive();
            // Read before EndDrawing, which swaps the buffers.
            if (i == 1) shot = Raylib.LoadImageFromScreen();
            Raylib.EndDrawing();
        }
        return shot;
    }
}
