using System.Numerics;
using Engine.Audio;
using Engine.Core;
using Engine.Lua;
using Engine.UI;

namespace Norvale;

/// <summary>
/// Lets a script-driven screen or widget live in the scene. The object's name is the name of a global Lua
/// table whose "Awake" (with the object), "Start" and "OnDestroy" follow the component's life cycle; the
/// binding operations hook Lua functions to the object's controls.
/// </summary>
/// <remarks>
/// Every Lua function handle given to a binding belongs to this component and is released when it is
/// destroyed, so a screen that goes away gives its handlers back to the Lua state. A listener whose handle
/// is released (or whose state has closed) does nothing, sound included: listeners on controls of other
/// objects outlive the component.
/// </remarks>
public class LuaBehaviour : LuaBehaviourBase
{
    /// <summary>Handles of the click and toggle bindings, by control (one binding per control).</summary>
    internal readonly Dictionary<Component, LuaFunction> buttons = new(ReferenceEqualityComparer.Instance);

    /// <summary>Long-press records, one per button given to <see cref="AddPress"/>.</summary>
    internal readonly Dictionary<Button, LongPressInfo> m_long_press = new(ReferenceEqualityComparer.Instance);

    // The same records in the order made, walked by index every frame: a press handler may add a record.
    private readonly List<LongPressInfo> _presses = new();

    /// <summary>Handles of the bindings that add to earlier ones (value listeners, pointer callbacks).</summary>
    internal readonly List<LuaFunction> listenerHandles = new();

    /// <summary>Calls "Awake" of the object's Lua table with the object; panels run it again when reused.</summary>
    public new void Awake() => Util.CallMethod(SceneObject.Name, "Awake", SceneObject);

    protected override void OnCreated() => Awake();

    protected override void Start() => Util.CallMethod(SceneObject.Name, "Start");

    protected override void Update()
    {
        for (int i = 0; i < _presses.Count; i++)
        {
            var press = _presses[i];
            if (press.this_btn != null) press.Update();
        }
    }

    protected override void OnDestroy()
    {
        string name = SceneObject.Name;
        ClearClick();
        ReleaseBindings();
        Util.ClearMemory();
        Util.CallMethod(name, "OnDestroy");
    }

    // ---- buttons ------------------------------------------------------------------------------

    /// <summary>Makes <paramref name="luafunc"/>(button) the button's only click listener, after the default button sound.</summary>
    public void AddClick(Button? button, LuaFunction? luafunc) => AddClick(button, luafunc, "", false);

    public void AddClick(Button? button, LuaFunction? luafunc, bool no_sound) => AddClick(button, luafunc, "", no_sound);

    public void AddClick(Button? button, LuaFunction? luafunc, string audio) => AddClick(button, luafunc, audio, false);

    /// <summary>
    /// Makes <paramref name="luafunc"/>(button) the button's only click listener. Unless <paramref name="no_sound"/>,
    /// a click first plays <paramref name="clip"/>, or the default button sound when it is empty.
    /// </summary>
    public void AddClick(Button? button, LuaFunction? luafunc, string? clip, bool no_sound)
    {
        if (button == null || LuaRef.IsAbsent(luafunc)) return;
        button.OnClick.RemoveAllListeners();
        Bind(button, luafunc);
        clip ??= "";
        button.OnClick.AddListener(() =>
        {
            if (LuaRef.IsAbsent(luafunc)) return;
            PlayClickSound(clip, no_sound);
            luafunc.Call(button);
        });
    }

    /// <summary>Removes every click listener of the button (and releases the handle bound to it here).</summary>
    public void RemoveClick(Button? button)
    {
        if (button == null) return;
        button.OnClick.RemoveAllListeners();
        if (buttons.Remove(button, out var old)) old.Dispose();
    }

    /// <summary>Releases the handles of the click and toggle bindings; their listeners do nothing from then on.</summary>
    public void ClearClick()
    {
        foreach (var handle in buttons.Values)
            if (!LuaRef.IsAbsent(handle)) handle.Dispose();
        buttons.Clear();
    }

    /// <summary>
    /// Calls <paramref name="luafunc"/>(button) while the button is held: first after <paramref name="begin_time"/>
    /// seconds, then every <paramref name="interval"/> seconds, or only once per press when it is negative.
    /// A second call for the same button replaces the handler and timings.
    /// </summary>
    public void AddPress(Button? button, LuaFunction? luafunc, float begin_time, float interval)
    {
        if (button == null || LuaRef.IsAbsent(luafunc)) return;
        if (!m_long_press.TryGetValue(button, out var info))
        {
            info = new LongPressInfo(button);
            m_long_press[button] = info;
            _presses.Add(info);
        }
        if (info.press_call_back is { } old && !ReferenceEquals(old, luafunc)) old.Dispose();
        info.press_call_back = luafunc;
        info.begin_interval = begin_time;
        info.interval = interval;
    }

    // ---- pointer callbacks (screen position) ----------------------------------------------------

    public void AddPointDown(SceneObject? go, LuaFunction? luafunc) => AddPointer(go, luafunc, h => h.onDown);
    public void AddPointMove(SceneObject? go, LuaFunction? luafunc) => AddPointer(go, luafunc, h => h.onMove);
    public void AddPointUp(SceneObject? go, LuaFunction? luafunc) => AddPointer(go, luafunc, h => h.onUp);
    public void AddPointEnter(SceneObject? go, LuaFunction? luafunc) => AddPointer(go, luafunc, h => h.onEnter);
    public void AddPointExit(SceneObject? go, LuaFunction? luafunc) => AddPointer(go, luafunc, h => h.onExit);

    private void AddPointer(SceneObject? go, LuaFunction? luafunc, Func<ButtonHandler, List<Action<Vector2>>> list)
    {
        if (go == null) return;
        Keep(luafunc);
        list(ButtonHandler.Get(go)).Add(position =>
        {
            if (!LuaRef.IsAbsent(luafunc)) luafunc.Call(position);
        });
    }

    // ---- toggles ------------------------------------------------------------------------------

    /// <summary>Makes <paramref name="luafunc"/>(toggle, isOn) the toggle's only value listener, after the default button sound.</summary>
    public void AddToggle(Toggle? toggle, LuaFunction? luafunc) => AddToggle(toggle, luafunc, "", false);

    public void AddToggle(Toggle? toggle, LuaFunction? luafunc, bool no_sound) => AddToggle(toggle, luafunc, "", no_sound);

    public void AddToggle(Toggle? toggle, LuaFunction? luafunc, string audio) => AddToggle(toggle, luafunc, audio, false);

    /// <summary>Makes <paramref name="luafunc"/>(toggle, isOn) the toggle's only value listener, with the click sound rules of <see cref="AddClick(Button?, LuaFunction?, string?, bool)"/>.</summary>
    public void AddToggle(Toggle? toggle, LuaFunction? luafunc, string? clip, bool no_sound)
    {
        if (toggle == null || LuaRef.IsAbsent(luafunc)) return;
        toggle.OnValueChanged.RemoveAllListeners();
        Bind(toggle, luafunc);
        clip ??= "";
        toggle.OnValueChanged.AddListener(isOn =>
        {
            if (LuaRef.IsAbsent(luafunc)) return;
            PlayClickSound(clip, no_sound);
            luafunc.Call(toggle, isOn);
        });
    }

    /// <summary>
    /// Adds a value listener calling <paramref name="luafunc"/>(toggle, isOn) and then the Lua
    /// SoundManager.PlayToggleSound(toggle, source) with the toggle's audio source (added when missing).
    /// </summary>
    public void AddToggleListen(Toggle? toggle, LuaFunction? luafunc)
    {
        if (toggle == null || LuaRef.IsAbsent(luafunc)) return;
        var source = toggle.GetComponent<AudioSource>();
        if (source == null)
        {
            source = toggle.SceneObject.AddComponent<AudioSource>();
            source.PlayOnAwake = false;
        }
        Keep(luafunc);
        toggle.OnValueChanged.AddListener(isOn =>
        {
            if (LuaRef.IsAbsent(luafunc)) return;
            luafunc.Call(toggle, isOn);
            Util.CallMethod("SoundManager", "PlayToggleSound", toggle, source);
        });
    }

    // ---- inputs, sliders, drop-downs ----------------------------------------------------------------

    /// <summary>Adds a listener calling <paramref name="luafunc"/>(input, text) on every change of the text.</summary>
    public void InputAddValueListen(InputField? input, LuaFunction? luafunc)
    {
        if (input == null || LuaRef.IsAbsent(luafunc)) return;
        Keep(luafunc);
        input.OnValueChanged.AddListener(text =>
        {
            if (!LuaRef.IsAbsent(luafunc)) luafunc.Call(input, text);
        });
    }

    /// <summary>Adds a listener calling <paramref name="luafunc"/>(input, text) when editing ends.</summary>
    public void InputAddFinishListen(InputField? input, LuaFunction? luafunc)
    {
        if (input == null || LuaRef.IsAbsent(luafunc)) return;
        Keep(luafunc);
        input.OnEndEdit.AddListener(text =>
        {
            if (!LuaRef.IsAbsent(luafunc)) luafunc.Call(input, text);
        });
    }

    /// <summary>Adds a listener calling <paramref name="luafunc"/>(value) on every change of the slider.</summary>
    public void SliderAddValueListen(Slider? slider, LuaFunction? luafunc)
    {
        if (slider == null || LuaRef.IsAbsent(luafunc)) return;
        Keep(luafunc);
        slider.OnValueChanged.AddListener(value =>
        {
            if (!LuaRef.IsAbsent(luafunc)) luafunc.Call(value);
        });
    }

    /// <summary>Adds a listener calling <paramref name="luafunc"/>(index) when another option is chosen.</summary>
    public void DropDownAddListen(Dropdown? dropdown, LuaFunction? luafunc)
    {
        if (dropdown == null || LuaRef.IsAbsent(luafunc)) return;
        Keep(luafunc);
        dropdown.OnValueChanged.AddListener(index =>
        {
            if (!LuaRef.IsAbsent(luafunc)) luafunc.Call(index);
        });
    }

    /// <summary>Appends the texts as options, in order.</summary>
    public void DropDownAddOption(Dropdown? dropdown, string[]? options)
    {
        if (dropdown == null || options is null) return;
        dropdown.AddOptions(options);
    }

    // ---- handles --------------------------------------------------------------------------------

    private void PlayClickSound(string clip, bool no_sound)
    {
        if (no_sound || SoundManager is not { } sound) return;
        sound.Play(clip.Length == 0 ? sound.BtDefautSound : clip);
    }

    // Replacing a control's binding releases the handle of the binding it replaces.
    private void Bind(Component control, LuaFunction luafunc)
    {
        if (buttons.TryGetValue(control, out var old) && !ReferenceEquals(old, luafunc)) old.Dispose();
        buttons[control] = luafunc;
    }

    private void Keep(LuaFunction? luafunc)
    {
        if (!LuaRef.IsAbsent(luafunc)) listenerHandles.Add(luafunc);
    }

    private void ReleaseBindings()
    {
        foreach (var handle in listenerHandles) handle.Dispose();
        listenerHandles.Clear();
        foreach (var press in _presses)
        {
            press.press_call_back?.Dispose();
            press.press_call_back = null;
        }
    }
}
