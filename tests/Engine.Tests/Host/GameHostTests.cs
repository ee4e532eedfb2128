/*
 * Runs GameHost from start to stop and checks its results: frame counts, exit codes, teardown,
 * saved preferences, scripted input and the screenshot. Headless runs use a fixed step of 1/60
 * second and count what happened in static fields of Probe, while the window run draws stripes
 * through a registered drawer and reads the picture back from disk. One test needs no host and
 * checks that screen drawers are kept per world.
 */
using System.Numerics;
using Engine.Core;
using Engine.Device;
using Engine.Host;
using Engine.Input;
using Engine.Settings;

namespace Engine.Tests.Host;

[Collection(WorldCollection.Name)]
public sealed class GameHostTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("norvale-host-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    private sealed class Probe : Component
    {
        /// <summary>
        /// The counters are static and shared by every Probe, so they also outlive a test: a test
        /// must zero those it checks before its run.
        /// </summary>
        public static int Destroyed;
        public static int Frames;
        public static int Clicks;

        protected internal override void Update()
        {
            Frames++;
            if (Engine.Input.Input.GetMouseButtonDown(0)) Clicks++;
            if (Engine.Input.Input.GetKeyDown(Key.Q)) Application.Quit(3);
        }

        protected internal override void OnDestroy() => Destroyed++;
    }

    private HostOptions Headless(IInputSource? input = null, int? frames = null) =>
        new() { Headless = true, Frames = frames, FixedDeltaTime = 1 / 60f, DataDirectory = _dir, Input = input, LogToFile = false };

    [Fact]
    public void A_headless_run_stops_after_its_frames_in_fixed_time_and_runs_every_OnDestroy()
    {
        Probe.Destroyed = Probe.Frames = 0;
        var host = new GameHost(Headless(frames: 120));
        int code = host.Run(world =>
        {
            new SceneObject("probe").AddComponent<Probe>();
            var kept = new SceneObject("kept");
            kept.AddComponent<Probe>();
            SceneObject.DontDestroyOnLoad(kept);
            PlayerPrefs.SetInt("ran", 1);
        });
        Assert.Equal(0, code);
        // Two probes, each updated in 120 frames. The kept object counts like the plain one, both
        // here and in Destroyed.
        Assert.Equal(240, Probe.Frames);
        Assert.Equal(2, Probe.Destroyed);
        // 120 frames of 1/60 second make 2 seconds, whatever the real time taken.
        Assert.Equal(2f, host.World.Clock.Time, 3);
        // A new store reads the file, so this passes only if the run wrote its preferences to
        // disk.
        Assert.Equal(1, new PrefsStore(Path.Combine(_dir, "prefs.json")).GetInt("ran"));
    }

    [Fact]
    public void Scripted_input_drives_the_game_frame_by_frame_and_quit_carries_its_exit_code()
    {
        Probe.Clicks = 0;
        var input = new ScriptedInput();
        input.Schedule(i => i.PressMouse(new Vector2(10, 10)));
        input.Schedule(i => i.ReleaseMouse());
        input.Schedule(i => i.PressMouse(new Vector2(10, 10)));
        // An empty frame with the button still held: GetMouseButtonDown must not report the press
        // again, so Clicks stays at 2.
        input.Schedule(i => { });
        input.Schedule(i => i.PressKey(Key.Q));
        var host = new GameHost(Headless(input, frames: 1000));
        int code = host.Run(_ => new SceneObject("probe").AddComponent<Probe>());
        Assert.Equal(3, code);
        Assert.Equal(2, Probe.Clicks);
        // One frame for each scheduled step. Q is pressed in the fifth, and the quit ends the run
        // there, far short of the 1000 allowed.
        Assert.Equal(5, host.FrameCount);
    }

    private sealed class StripesDrawer : IScreenDrawer
    {
        public int DrawOrder => int.MinValue;

        public void Draw(World world, int width, int height)
        {
            // The remainder keeps both colour channels within 0 to 255 and gives the stripes
            // different colours: the one at x = 20 is (20, 235, 90). A 540 pixel wide picture has
            // 27 of them.
            for (int x = 0; x < width; x += 20)
                Raylib_cs.Raylib.DrawRectangle(x, 0, 10, height, new Raylib_cs.Color(x % 256, 255 - x % 256, 90, 255));
        }
    }

    [Fact]
    public void Drawers_belong_to_the_world_they_were_registered_in()
    {
        var first = new World();
        var drawer = new StripesDrawer();
        ScreenDrawers.Register(drawer);
        // Registering the same drawer again must not list it, and so draw it, twice.
        ScreenDrawers.Register(drawer);
        Assert.Equal([drawer], ScreenDrawers.All);
        var second = new World(); // the first is not shut down: its drawers still must not draw in the second
        Assert.Empty(ScreenDrawers.All);
        Assert.Equal([drawer], ScreenDrawers.Of(first));
        // Unregister takes no world and works on the current one, so the first world has to be
        // made current again.
        World.Current = first;
        ScreenDrawers.Unregister(drawer);
        Assert.Empty(ScreenDrawers.Of(first));
        Assert.Empty(ScreenDrawers.Of(second));
    }

    [WindowFact]
    public void A_window_run_draws_through_the_registered_drawers_and_writes_a_screenshot()
    {
        // The shots folder does not exist yet; the run has to create it.
        var shot = Path.Combine(_dir, "shots", "shot.png");
        var options = new HostOptions { Frames = 5, FixedDeltaTime = 1 / 60f, DataDirectory = _dir, ScreenshotPath = shot, ScreenshotFrame = 3, LogToFile = false, HiddenWindow = true };
        var drawer = new StripesDrawer();
        Assert.Equal(0, new GameHost(options).Run(_ => ScreenDrawers.Register(drawer)));
        var image = Raylib_cs.Raylib.LoadImage(shot);
        try
        {
            // The options name no size, so this is the host's default.
            Assert.Equal((540, 960), (image.Width, image.Height));
            // Samples a coarse grid instead of each pixel. A blank picture would give one colour,
            // while the stripes give well over ten.
            var colours = new HashSet<(byte, byte, byte)>();
            for (int y = 0; y < image.Height; y += 37)
                for (int x = 0; x < image.Width; x += 13)
                {
                    var c = Raylib_cs.Raylib.GetImageColor(image, x, y);
                    colours.Add((c.R, c.G, c.B));
                }
            Assert.True(colours.Count > 10, $"only {colours.Count} distinct colours: the picture looks blank");
        }
        finally { Raylib_cs.Raylib.UnloadImage(image); }
    }
}
