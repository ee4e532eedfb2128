/*
 * Times frames of a widget screen drawn by the engine's UI against frames of plain Raylib calls,
 * and reports wall time, frame rate and CPU time up to submission. Run builds the screen, opens a
 * hidden window and draws one UI frame, from which FloorPlan records rectangles and texts for the
 * plain side to replay. Warm-up and interleaved rounds follow, and the median of each list becomes
 * a result. Input, screen size and window are shared by the whole process, so the finally block
 * resets them.
 */
using System.Diagnostics;
using System.Numerics;
using Engine.Core;
using Engine.Input;
using Engine.UI;
using Engine.UI.Drawing;
using Engine.UI.Layout;
using Raylib_cs;
using InputState = Engine.Input.Input;
using UiColor = Engine.Math.Color;

namespace Norvale.Bench;

/// <summary>
/// A screen of 500 widgets (texts and images) plus a scroll view of 100 more, with layout, a pointer
/// raycast and drawing every frame, against the floor: raw window-library calls drawing the same
/// rectangles and texts at the same places with the same font, with no UI objects at all. Besides the whole
/// frame, the CPU time each side spends up to the frame's submission (before the software renderer rasterises).
/// </summary>
public sealed class UiSuite : IBenchSuite
{
    public string Name => "ui";

    /// <summary>
    /// Screen, window, ui.Draw and the y flip in FloorPlan must all use this one size, or the
    /// floor's shapes would land elsewhere than the UI's.
    /// </summary>
    private const int W = 600, H = 700;
    private const int Rounds = 11, FramesPerRound = 60;

    /// <summary>
    /// Sorts the caller's list in place, so the order of the rounds is lost. With 11 rounds, index
    /// 5 is the true middle; an empty list would throw.
    /// </summary>
    private static double Median(List<double> xs)
    {
        xs.Sort();
        return xs[xs.Count / 2];
    }

    public IEnumerable<BenchResult> Run()
    {
        // Run is an iterator, so this check and the setup below happen when the caller starts to
        // enumerate, not when it calls Run.
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            throw new InvalidOperationException("the ui suite draws in a window: run it under xvfb-run (bench/run does)");

        var world = new World();
        world.Clock.FixedStep = 1 / 60f;
        var input = new ScriptedInput();
        InputState.Reset();
        InputState.Source = input;
        Screen.SetSize(W, H);
        var scroll = BuildScreen();

        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        // Raylib reads these flags when it creates the window, so they must be set before
        // InitWindow. A target of 0 FPS then removes the frame cap, which would otherwise add
        // waiting to the times.
        Raylib.SetConfigFlags(ConfigFlags.HiddenWindow);
        Raylib.InitWindow(W, H, "ui bench");
        Raylib.SetTargetFPS(0);
        try
        {
            var ui = UiSystem.Of(world);
            var oursTimer = new SubmitTimer();
            var floorTimer = new SubmitTimer();
            int frame = 0;
            void Ours()
            {
                oursTimer.FrameStart();
                frame++;
                // Moves the pointer each frame so the raycast meets changing targets, with x in
                // 100 to 499 and y in 100 to 599, inside the window. Frame 100 gives x = 200 and y
                // = 100 + 700 % 500 = 300.
                input.MoveMouse(new Vector2(100 + frame % 400, 100 + frame * 7 % 500));
                InputState.BeginFrame();
                // Swings between 0 and 1, one full cycle in about 126 frames (2π / 0.05), so the
                // scrolled content keeps moving.
                scroll.VerticalNormalizedPosition = 0.5f + 0.5f * MathF.Sin(frame * 0.05f);
                LayoutRebuilder.MarkLayoutForRebuild(scroll.Content!); // a layout pass every frame
                world.Step(1 / 60f);
                Raylib.BeginDrawing();
                Raylib.ClearBackground(Color.Black);
                ui.Draw(W, H);
                // Must stay right before EndDrawing, so that the flush and swap are left out of
                // the CPU figure. They and world.EndFrame still count in the wall time of the
                // round.
                oursTimer.Submitting();
                Raylib.EndDrawing();
                world.EndFrame();
            }

            // What the floor draws: every visible rectangle and text as the UI placed them.
            Ours();
            // Taken after one full UI frame, because the rectangles are only in place once layout
            // has run. The plan stays fixed from then on: the floor repeats frame 1 and does not
            // follow the scrolling.
            var plan = FloorPlan(world);
            var font = UiFonts.Current();
            void Floor()
            {
                floorTimer.FrameStart();
                Raylib.BeginDrawing();
                Raylib.ClearBackground(Color.Black);
                // Clipped and unclipped rectangles share one list to keep the order in which they
                // were collected, so the scissor is switched per rectangle. Texts are split into
                // two lists and need it set only once.
                foreach (var r in plan.Rects)
                {
                    if (r.Clip) Raylib.BeginScissorMode(plan.Scissor.X, plan.Scissor.Y, plan.Scissor.W, plan.Scissor.H);
                    Raylib.DrawRectangleRec(r.Rect, r.Color);
                    if (r.Clip) Raylib.EndScissorMode();
                }
                Raylib.BeginScissorMode(plan.Scissor.X, plan.Scissor.Y, plan.Scissor.W, plan.Scissor.H);
                foreach (var t in plan.ClippedTexts) Raylib.DrawTextEx(font, t.Text, t.Position, t.Size, 0, t.Color);
                Raylib.EndScissorMode();
                foreach (var t in plan.Texts) Raylib.DrawTextEx(font, t.Text, t.Position, t.Size, 0, t.Color);
                floorTimer.Submitting();
                Raylib.EndDrawing();
            }

            var warm = Stopwatch.StartNew();
            while (warm.Elapsed.TotalSeconds < 1.5) { Ours(); Floor(); }

            // Interleaved rounds, median of each: the machine's other load hits both sides alike.
            var ours = new List<double>();
            var floor = new List<double>();
            var oursCpu = new List<double>();
            var floorCpu = new List<double>();
            // The results are dropped on purpose: the calls clear the warm-up frames, which would
            // otherwise be averaged into the first round.
            oursTimer.TakeMsPerFrame();
            floorTimer.TakeMsPerFrame();
            var sw = new Stopwatch();
            for (int round = 0; round < Rounds; round++)
            {
                sw.Restart();
                for (int i = 0; i < FramesPerRound; i++) Ours();
                ours.Add(sw.Elapsed.TotalMilliseconds / FramesPerRound);
                oursCpu.Add(oursTimer.TakeMsPerFrame());
                sw.Restart();
                for (int i = 0; i < FramesPerRound; i++) Floor();
                floor.Add(sw.Elapsed.TotalMilliseconds / FramesPerRound);
                floorCpu.Add(floorTimer.TakeMsPerFrame());
            }
            double oursMs = Median(ours), floorMs = Median(floor);

            yield return new BenchResult("frame-500-widgets", oursMs, "ms/frame", floorMs, "ms/frame", "within 2x of the floor");
            // Derived from the median frame time: 4 ms gives 250 fps, and the goal of 60 fps
            // allows about 16.7 ms.
            yield return new BenchResult("fps-500-widgets", 1000 / oursMs, "fps", 1000 / floorMs, "fps", ">= 60 fps");
            yield return new BenchResult("cpu-to-submit-500-widgets", Median(oursCpu), "ms/frame", Median(floorCpu), "ms/frame",
                "information: our CPU overhead before the frame is handed over");
        }
        finally
        {
            // Also runs when the caller stops enumerating early, because disposing the iterator
            // triggers it. The window is still open while the caller handles the results yielded
            // above.
            Raylib.ClearWindowState(ConfigFlags.HiddenWindow); // the flag would outlive this window
            Raylib.CloseWindow();
            InputState.Source = null;
            InputState.Reset();
            Screen.SetSize(Screen.DefaultWidth, Screen.DefaultHeight);
            world.Shutdown();
        }
    }

    /// <summary>A 20 × 20 grid of image + text cells (400 widgets) and a scroll view holding 100 more.</summary>
    private static ScrollRect BuildScreen()
    {
        var canvas = DefaultControls.CreateCanvas();
        DefaultControls.CreateEventSystem();
        var panel = DefaultControls.CreatePanel(canvas.Transform);
        panel.Color = new UiColor(0.15f, 0.15f, 0.18f);

        var gridRt = DefaultControls.CreateUiObject("grid", panel.Transform);
        gridRt.AnchorMin = new Vector2(0, 0.3f);
        gridRt.AnchorMax = new Vector2(1, 1);
        gridRt.SizeDelta = Vector2.Zero;
        var grid = gridRt.SceneObject.AddComponent<GridLayoutGroup>();
        grid.CellSize = new Vector2(105, 64);
        grid.Spacing = new Vector2(3, 3);
        grid.Constraint = GridLayoutGroup.ConstraintMode.FixedColumnCount;
        grid.ConstraintCount = 10;
        // 200 cells in 10 fixed columns make 20 rows. Each cell is an image with a text, so the
        // grid holds 400 widgets, and the 50 rows below bring the total to 500.
        for (int i = 0; i < 200; i++)
        {
            var cell = DefaultControls.CreateImage(gridRt.Transform, Tint(i), new Vector2(100, 60), $"cell{i}");
            // Each third label, 67 of the 200, mixes Chinese characters with digits, so both
            // scripts are drawn.
            var label = DefaultControls.CreateText(cell.Transform, i % 3 == 0 ? $"物品{i}" : $"Item {i}", 24);
            DefaultControls.Stretch(label.RectTransform);
            label.Alignment = TextAnchor.MiddleCenter;
            label.Color = UiColor.White;
        }

        var scroll = DefaultControls.CreateScrollView(panel.Transform);
        var srt = scroll.RectTransform;
        srt.AnchorMin = new Vector2(0.05f, 0.02f);
        srt.AnchorMax = new Vector2(0.95f, 0.28f);
        srt.SizeDelta = Vector2.Zero;
        scroll.Horizontal = false;
        var content = scroll.Content!;
        var list = content.SceneObject.AddComponent<VerticalLayoutGroup>();
        list.Spacing = 4;
        list.ChildForceExpandHeight = false;
        // The content takes its height from its rows: 50 × 70 plus 49 gaps of 4 is 3,696 units,
        // which gives the scroll view a long way to travel.
        content.SceneObject.AddComponent<ContentSizeFitter>().VerticalFit = ContentSizeFitter.FitMode.PreferredSize;
        for (int i = 0; i < 50; i++)
        {
            var row = DefaultControls.CreateImage(content.Transform, Tint(i + 7), new Vector2(0, 70), $"row{i}");
            row.SceneObject.AddComponent<LayoutElement>().PreferredHeight = 70;
            var label = DefaultControls.CreateText(row.Transform, $"列表 row {i}", 30);
            DefaultControls.Stretch(label.RectTransform);
            label.Alignment = TextAnchor.MiddleLeft;
            label.Color = UiColor.White;
        }
        return scroll;
    }

    /// <summary>
    /// Spreads colours by index without randomness, so each run draws the same screen. Index 1
    /// gives 0.67, 0.41, 0.55; red and green stay within 0.30 to 0.79 and blue within 0.50 to 0.85.
    /// </summary>
    private static UiColor Tint(int i) => new(0.3f + (i * 37 % 50) / 100f, 0.3f + (i * 11 % 50) / 100f, 0.5f + (i * 5 % 40) / 100f);

    private readonly record struct FloorRect(Rectangle Rect, Color Color, bool Clip);
    private readonly record struct FloorText(string Text, Vector2 Position, float Size, Color Color);
    /// <summary>
    /// One scissor serves the whole plan, so it describes a screen with a single mask.
    /// </summary>
    private sealed record Plan(List<FloorRect> Rects, List<FloorText> Texts, List<FloorText> ClippedTexts, (int X, int Y, int W, int H) Scissor);

    private static Plan FloorPlan(World world)
    {
        var rects = new List<FloorRect>();
        var texts = new List<FloorText>();
        var clipped = new List<FloorText>();
        // Takes the first mask found, and First throws if the screen has none.
        var viewport = world.Roots.SelectMany(r => r.GetComponentsInChildren<RectMask2D>()).First().RectTransform.GetWorldRect();
        // UI rectangles measure y upwards from the bottom, Raylib downwards from the top, so a top
        // edge at 650 becomes 700 - 650 = 50. The casts drop fractions, as the scissor takes whole
        // pixels.
        var scissor = ((int)viewport.X, (int)(H - viewport.YMax), (int)viewport.Width, (int)viewport.Height);
        foreach (var root in world.Roots)
            foreach (var g in root.GetComponentsInChildren<Graphic>())
            {
                var box = g.RectTransform.GetWorldRect();
                // A graphic is clipped when a mask sits above it, but not when it carries the mask
                // itself: the viewport's own graphic is drawn whole.
                bool clip = g.SceneObject.GetComponentInParent<RectMask2D>() is not null && g.SceneObject.GetComponent<RectMask2D>() is null;
                var color = UiPainter.ToRaylib(g.Color);
                if (g is Text t)
                {
                    // Font size is in the element's local units, so the accumulated scale turns it
                    // into the size on screen.
                    float scale = g.Transform.LossyScale.Y;
                    var item = new FloorText(t.text, new Vector2(box.X, H - box.YMax), t.FontSize * scale, color);
                    (clip ? clipped : texts).Add(item);
                }
                else rects.Add(new FloorRect(new Rectangle(box.X, H - box.YMax, box.Width, box.Height), color, clip));
            }
        return new Plan(rects, texts, clipped, scissor);
    }
}
