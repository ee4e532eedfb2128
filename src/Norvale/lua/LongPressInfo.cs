using Engine.Core;
using Engine.Lua;
using Engine.UI;

namespace Norvale;

/// <summary>
/// The long-press state of one button: a press held longer than <see cref="begin_interval"/> calls
/// <see cref="press_call_back"/> with the button, once per press while <see cref="interval"/> is negative,
/// otherwise again whenever more than <see cref="interval"/> seconds have passed since the last call.
/// </summary>
public class LongPressInfo
{
    /// <summary>Repeat interval in seconds; negative fires once per press.</summary>
    public float interval = -1;
    /// <summary>Hold time in seconds before the first call.</summary>
    public float begin_interval = 1;
    /// <summary>Called with the button; owned by the behaviour component that set it.</summary>
    public LuaFunction? press_call_back;
    public bool is_pressing;
    public bool is_press_func_called;
    /// <summary>Engine time (scaled seconds) at which the current press began.</summary>
    public float press_time;
    /// <summary>Engine time of the last call, kept across presses.</summary>
    public float last_press_func_time;
    public readonly Button this_btn;

    public LongPressInfo(Button button)
    {
        this_btn = button ?? throw new ArgumentNullException(nameof(button));
        var handler = ButtonHandler.Get(button.SceneObject);
        handler.onDown.Add(_ =>
        {
            if (this_btn == null || !this_btn.IsInteractable()) return;
            is_pressing = true;
            press_time = Time.TotalTime;
            is_press_func_called = false;
        });
        handler.onUp.Add(_ => is_pressing = false);
        handler.onExit.Add(_ => is_pressing = false);
    }

    /// <summary>The per-frame test; the owning component runs it.</summary>
    public void Update()
    {
        if (!is_pressing) return;
        float now = Time.TotalTime;
        if (now - press_time <= begin_interval) return;
        if (interval < 0 && is_press_func_called) return;
        if (now - last_press_func_time <= interval) return;
        if (LuaRef.IsAbsent(press_call_back)) return;
        last_press_func_time = now;
        // Marked before the call, so a handler that fails is not called again on every frame.
        is_press_func_called = true;
        press_call_back.Call(this_btn);
    }
}
