using System.Buffers.Binary;
using System.Numerics;
using Engine.Audio;
using Engine.Core;
using Engine.Input;
using Engine.Lua;
using Engine.Settings;
using Engine.UI;
using InputState = Engine.Input.Input;

namespace Norvale.Tests.Behaviour;

/// <summary>
/// A booted facade (Lua and sound managers) on a real Lua state, a 1080 × 1920 canvas with an event system,
/// scripted pointers, a script folder for widgets, and the sound manager with the clips "btn_default" (its default
/// button sound), "pop" and "flip". Lua's <c>rec(s)</c> appends to <c>calls</c>.
/// </summary>
internal sealed class BehaviourScene : IDisposable
{
    public readonly World World;
    public readonly ScriptedInput Input = new();
    public readonly MemoryLogSink Log = new();
    public readonly Canvas Canvas;
    public readonly LuaHost Host;
    public readonly SoundManager Sound;
    private readonly PrefsStore _previousPrefs = PlayerPrefs.Store;
    public readonly string ScriptDir = Directory.CreateTempSubdirectory("norvale-behaviour-").FullName;

    public BehaviourScene()
    {
        Engine.Core.Log.SetSinks(Log);
        World = new World();
        World.Clock.FixedStep = 1 / 60f;
        InputState.Reset();
        InputState.Source = Input;
        Screen.SetSize(1080, 1920);
        AppFacade.Create();
        _ = new SceneObject(ManagerName.Game);
        var lua = AppFacade.Instance.AddManager<LuaManager>(ManagerName.Lua);
        PlayerPrefs.Store = new PrefsStore();
        Sound = AppFacade.Instance.AddManager<SoundManager>(ManagerName.Sound);
        foreach (var clip in new[] { "btn_default", "pop", "flip" }) Sound.Add(clip, AudioClip.FromBytes(SilentWav(), clip));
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

    /// <summary>The clip the shared effect source was last given, or "" (and the source is cleared).</summary>
    public string TakeSound()
    {
        var source = Sound.EffectSource;
        var name = source.Clip?.Name ?? "";
        source.Stop();
        source.Clip = null;
        return name;
    }

    // A tenth of a second of 16-bit mono silence.
    private static byte[] SilentWav()
    {
        const int rate = 8000, samples = 800;
        var bytes = new byte[44 + samples * 2];
        var w = bytes.AsSpan();
        "RIFF"u8.CopyTo(w);
        BinaryPrimitives.WriteInt32LittleEndian(w[4..], 36 + samples * 2);
        "WAVEfmt "u8.CopyTo(w[8..]);
        BinaryPrimitives.WriteInt32LittleEndian(w[16..], 16);
        BinaryPrimitives.WriteInt16LittleEndian(w[20..], 1);
        BinaryPrimitives.WriteInt16LittleEndian(w[22..], 1);
        BinaryPrimitives.WriteInt32LittleEndian(w[24..], rate);
        BinaryPrimitives.WriteInt32LittleEndian(w[28..], rate * 2);
        BinaryPrimitives.WriteInt16LittleEndian(w[32..], 2);
        BinaryPrimitives.WriteInt16LittleEndian(w[34..], 16);
        "data"u8.CopyTo(w[36..]);
        BinaryPrimitives.WriteInt32LittleEndian(w[40..], samples * 2);
        return bytes;
    }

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
        AppFacade.Create();
        PlayerPrefs.Store = _previousPrefs;
        InputState.Source = null;
        InputState.Reset();
        Screen.SetSize(Screen.DefaultWidth, Screen.DefaultHeight);
        Engine.Core.Log.SetSinks(new ConsoleLogSink());
        Directory.Delete(ScriptDir, recursive: true);
    }
}
