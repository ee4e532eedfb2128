/*
 * Subscribes to the MobileJoystick on the same object and passes each report on through
 * inputEvent, dropping it while no handler is set. Without a joystick the forwarding calls do
 * nothing.
 */
using System.Numerics;
using Engine.Core;
using Engine.UI;

namespace Game.Input;

/// <summary>Forwards the joystick's reports to one replaceable handler: the player controller or a Lua function.</summary>
public class GameInput : Component
{
    public delegate void Input(float strength, Vector2 direction);

    public Input? inputEvent;
    private MobileJoystick? joystick;

    protected override void Awake()
    {
        joystick = GetComponent<MobileJoystick>();
        if (joystick != null) joystick.JoystickEvent += InputExecute;
    }

    public void InputExecute(float normal, Vector2 direcet) => inputEvent?.Invoke(normal, direcet);

    public void ResetState() => joystick?.ResetState();

    public void RegisterRectButton(Button button) => joystick?.RegisterRectButton(button);

    protected override void OnDestroy()
    {
        // Unsubscribing from an event the joystick has already cleared has no effect, so either
        // component may go first.
        if (joystick != null) joystick.JoystickEvent -= InputExecute;
    }
}
