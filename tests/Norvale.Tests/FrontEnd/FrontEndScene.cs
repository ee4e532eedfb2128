using System.Numerics;
using Engine.Core;
using Engine.Host;
using Engine.Input;
using Engine.Settings;
using Engine.UI;
using Norvale.App;

namespace Norvale.Tests.FrontEnd;

/// <summary>
/// The whole game booted headless at a fixed step on its own data folder, driven through the real pointer:
/// clicks go to the centre of visible UI objects named by their path below the panel root. A second boot
/// on the same folder is a restart.
/// </summary>
public abstract class FrontEndScene : IDisposable
{
    protected readonly string Data = Directory.CreateTempSubdirectory("norvale-front-").FullName;
    protected readonly MemoryLogSink Logs = new();
    protected readonly ScriptedInput Input = new();
    protected GameHost? Host;

    protected FrontEndScene()
    {
        Log.SetSinks(Logs);
        Log.Enabled = true;
        var prefs = new PrefsStore(PrefsPath);
        prefs.SetInt(Main.TosConsentKey, 1);
        prefs.Save();
    }

    public void Dispose()
    {
        Host?.Stop();
        StopServers();
        Log.SetSinks(new ConsoleLogSink());
        Log.Enabled = true;
        Directory.Delete(Data, recursive: true);
    }

    protected string PrefsPath => Path.Combine(Data, "prefs.json");

    /// <summary>Stops what a scene started beside the game (its servers), after the game has stopped.</summary>
    protected virtual void StopServers() { }

    /// <summary>Where the booted game finds its servers; none by default, so it plays offline.</summary>
    protected virtual LaunchOptions Launch => LaunchOptions.Offline;

    /// <summary>Boots the game (stopping a running one first) and runs it until the menu is open.</summary>
    protected void Boot()
    {
        Host?.Stop();
        Logs.Clear();
        GameRandom.Reset(7);
        Host = new GameHost(new HostOptions { Headless = true, FixedDeltaTime = 1 / 60f, DataDirectory = Data, Input = Input, LogToFile = false });
        var launch = Launch;
        Host.Start(world => GameLauncher.Boot(world, GameLauncher.GameDirectory, launch));
        RunUntil(() => Logs.Contains("Lua Main: the game is running"), 3000);
        RunUntil(() => Ui("MenuPanel/pages/battle/Start") is not null, 10);
        Frames(2); // the menu's widgets settle (layout, scroll views) in the frames after it opens
    }

    protected void Frames(int n)
    {
        for (int i = 0; i < n; i++) Assert.True(Host!.RunFrame(), $"the loop ended early, at frame {Host.FrameCount}");
    }

    protected void RunUntil(Func<bool> done, int maxFrames, Action? eachFrame = null)
    {
        for (int i = 0; i < maxFrames && !done(); i++)
        {
            eachFrame?.Invoke();
            Frames(1);
            // First-run extraction runs off the main thread: give it real time until the game runs.
            if (!Logs.Contains("Lua Main: the game is running")) Thread.Sleep(1);
        }
        Assert.True(done(), $"still waiting after {maxFrames} frames; last lines: {string.Join(" | ", Logs.Lines.TakeLast(6).Select(l => l.Message))}");
    }

    /// <summary>A visible UI object at a path below the panel root, or null.</summary>
    protected static SceneObject? Ui(string path)
    {
        var at = SceneObject.Find("GuiCanvas")?.Transform;
        foreach (var name in path.Split('/'))
        {
            if (at is null) return null;
            at = at.Children.LastOrDefault(c => c.SceneObject.Name == name && !c.SceneObject.IsDestroyed);
        }
        return at?.SceneObject is { ActiveInHierarchy: true } o ? o : null;
    }

    protected static Vector2 CentreOf(string path)
    {
        var obj = Ui(path);
        Assert.True(obj is not null, $"no {path} on the screen");
        var c = obj.GetComponent<RectTransform>()!.GetWorldCorners();
        return new Vector2((c[0].X + c[2].X) / 2, (c[0].Y + c[2].Y) / 2);
    }

    protected void ClickAt(Vector2 at)
    {
        Input.Schedule(i => i.PressMouse(at));
        Input.Schedule(i => i.ReleaseMouse());
        Frames(3);
    }

    protected void Click(string path) => ClickAt(CentreOf(path));

    protected static string TextOf(string path)
    {
        var obj = Ui(path);
        Assert.True(obj is not null, $"no {path} on the screen");
        return obj.GetComponent<Text>()!.text;
    }

    protected static void Lua(string chunk) => AppFacade.Instance.GetManager<LuaManager>(ManagerName.Lua)!.DoString(chunk);

    protected static T? Lua<T>(string chunk) => AppFacade.Instance.GetManager<LuaManager>(ManagerName.Lua)!.DoString<T>(chunk);

    protected string? Line(string part) => Logs.Lines.Select(l => l.Message).FirstOrDefault(m => m.Contains(part));

    /// <summary>Plays chapter 1 from the menu standing still (the player fires and wins) up to the result panel.</summary>
    protected void WinTheFirstChapter()
    {
        Click("MenuPanel/pages/battle/Start");
        RunUntil(() => Logs.Contains("LogV:Battle started"), 10);
        RunUntil(() => Line("Battle won:") is not null || Line("Battle lost:") is not null, 60 * 150);
        Assert.True(Line("Battle won:") is not null, Line("Battle lost:"));
        RunUntil(() => Ui("ResultPanel/frame/Back") is not null, 5);
    }
}
