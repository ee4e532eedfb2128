using System.Numerics;
using Engine.Core;
using Engine.Input;
using Engine.Lua;
using Engine.UI;
using InputState = Engine.Input.Input;

namespace Norvale.Tests.Behaviour;

/// <summary>Records the names the behaviour component asks the sound manager to play, also into Lua's calls.</summary>
internal sealed class RecordingSoundManager : SoundManager
{
    public readonly List<string> Played = new();

    public override void Play(string name)
    {
        Played.Add(name);
        Util.DoLuaString($"rec('sound:{name}')");
    }
}

/// <summary>
/// A booted facade (Lua and sound managers) on a real Lua state, a 1080 × 1920 canvas with an event system,
/// scripted pointers, and a script folder for widgets. Lua's <c>rec(s)</c> appends to <c>calls</c>.
/// </summary>
internal sealed class BehaviourScene : IDisposable
{
    public readonly World World;
    public readonly ScriptedInput Input = new();
    public readonly MemoryLogSink Log = new();
    public readonly Canvas Canvas;
    public readonly LuaHost Host;
    public readonly RecordingSoundManager Sound;
    public readonly string ScriptDir = Directory.CreateTempSubdirectory("norvale-behaviour-").FullName;

    public BehaviourScene()
    {
        Engine.Core.Log.SetSinks(Log);
        World = new World();
        World.Clock.FixedStep = 1 / 60f;
        InputState.Reset();
        InputState.Source = Input;
        Screen.SetSize(1080, 1920);
        AppFacade.Reset();
        _ = new SceneObject(ManagerName.Game);
        var lua = AppFacade.Instance.AddManager<LuaManager>(ManagerName.Lua);
        Sound = AppFacade.Instance.AddManager<RecordingSoundManager>(ManagerName.Sound);
        Sound.BtDefautSound = "btn_default";
        Host = GameLua.CreateHost(null, [ScriptDir]);
        lua.SetLuaState(Host.State);
        Lua("""
            calls = {}
            function rec(s) calls[#calls + 1] = s end
            B = typeof(Norvale.LuaBehaviour)
            function find(path, type) local o = Engine.Core.SceneObject.Find(path) return type and o:GetComponent(typeof(type)) or o end
            """);
        Canvas = DefaultControls.CreateCanvas();
        DefaultControls.CreateEventSystem();
        Frame();
    }

    public void Lua(string code) => Host.State.DoString(code, "test");

    public T Lua<T>(string code) => Host.State.DoString<T>(code, "test");

    /// <summary>What Lua recorded since the last call, joined by ";" (and forgotten).</summary>
    public string Calls() => Lua<string>("local s = table.concat(calls, ';') calls = {} return s");

    public Transform Root => Canvas.Transform;

    /// <summary>
    /// Opens the screen "Panel" (its Lua table records the life cycle and keeps the component as Panel.lb) with
    /// controls at fixed screen points, and a button "other" beside it. When <paramref name="started"/>, one
    /// frame runs and the life-cycle records are dropped.
    /// </summary>
    public LuaBehaviour OpenPanel(bool started = true)
    {
        Lua("""
            Panel = {}
            function Panel.Awake(obj) rec("Awake:" .. obj.Name .. ":" .. tostring(obj == find("Canvas/Panel"))) Panel.lb = obj:GetComponent(B) end
            function Panel.Start() rec("Start") end
            function Panel.OnDestroy() rec("OnDestroy") end
            """);
        var panel = DefaultControls.CreateUiObject("Panel", Root);
        DefaultControls.Stretch(panel);
        Place(DefaultControls.CreateButton(panel.Transform, "OK", "ok").RectTransform, OkAt, new Vector2(200, 100));
        Place(DefaultControls.CreateToggle(panel.Transform, "A", "tg").RectTransform, ToggleAt, new Vector2(300, 60));
        Place(DefaultControls.CreateToggle(panel.Transform, "B", "tg2").RectTransform, Toggle2At, new Vector2(300, 60));
        Place(DefaultControls.CreateInputField(panel.Transform, "type", "in").RectTransform, InputAt, new Vector2(320, 70));
        Place(DefaultControls.CreateSlider(panel.Transform, "sl").RectTransform, SliderAt, new Vector2(400, 40));
        Place(DefaultControls.CreateDropdown(panel.Transform, "dd").RectTransform, DropdownAt, new Vector2(320, 70));
        Place(DefaultControls.CreateImage(panel.Transform, Engine.Math.Color.White, Vector2.One, "pad").RectTransform, PadAt, new Vector2(200, 200));
        Place(DefaultControls.CreateButton(Root, "Other", "other").RectTransform, OtherAt, new Vector2(200, 100));
        var lb = panel.SceneObject.AddComponent<LuaBehaviour>();
        if (started)
        {
            Frame();
            Calls();
        }
        return lb;
    }

    public static readonly Vector2 OkAt = new(300, 300), ToggleAt = new(300, 500), Toggle2At = new(300, 650), InputAt = new(300, 900),
        SliderAt = new(300, 1200), DropdownAt = new(300, 1500), PadAt = new(750, 300), OtherAt = new(750, 1700);

    public static T Get<T>(string path) where T : Component => SceneObject.Find(path)!.GetComponent<T>()!;

    public static Vector2 CentreOf(SceneObject obj)
    {
        var c = obj.GetComponent<RectTransform>()!.GetWorldCorners();
        return new Vector2((c[0].X + c[2].X) / 2, (c[0].Y + c[2].Y) / 2);
    }

    /// <summary>An active UI object under the canvas, centred at a screen point (the canvas maps 1:1).</summary>
    public static void Place(RectTransform rt, Vector2 centre, Vector2 size)
    {
        rt.AnchorMin = rt.AnchorMax = Vector2.Zero;
        rt.Pivot = new Vector2(0.5f);
        rt.SizeDelta = size;
        rt.AnchoredPosition = centre;
    }

    public void Frame()
    {
        InputState.BeginFrame();
        World.Step(1 / 60f);
    }

    public void Frames(int n) { for (int i = 0; i < n; i++) Frame(); }

    public void Click(Vector2 at)
    {
        Input.PressMouse(at);
        Frame();
        Input.ReleaseMouse();
        Frame();
    }

    public void Dispose()
    {
        World.Shutdown();
        Host.Dispose();
        AppFacade.Reset();
        InputState.Source = null;
        InputState.Reset();
        Screen.SetSize(Screen.DefaultWidth, Screen.DefaultHeight);
        Engine.Core.Log.SetSinks(new ConsoleLogSink());
        Directory.Delete(ScriptDir, recursive: true);
    }
}
