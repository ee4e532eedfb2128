using System.Numerics;
using Game.Event;
using Game.Input;

namespace Game.Controller;

/// <summary>Turns the joystick's reports into move and stop-move actions on the player's hub.</summary>
public class PlayerController : ControllerBase
{
    /// <summary>The player's hub, set on the object template.</summary>
    public CharacterEventBase? targetAction;
    public GameInput? input;
    protected bool m_isMoveCtrol;
    protected Vector2 m_joydirection;

    /// <summary>Whether the joystick is steering now.</summary>
    public bool IsMoveCtrol { get => m_isMoveCtrol; set => m_isMoveCtrol = value; }
    public Vector2 joyDirection => m_joydirection;

    protected override void Awake()
    {
        Register();
        input = GetComponent<GameInput>();
        if (input != null) input.inputEvent = Move;
    }

    /// <summary>
    /// A positive strength steers the player on the ground along the direction. A release (negative strength)
    /// or a press still inside the joystick's dead zone (zero strength, no direction) steers nothing: it stops
    /// a move that the joystick was steering and otherwise leaves the player alone, so that pressing without
    /// dragging neither stands the player in a move of no direction nor cuts its auto-attack short.
    /// </summary>
    public void Move(float normal, Vector2 direct)
    {
        if (!(normal > 0) || direct == Vector2.Zero)
        {
            bool wasSteering = IsMoveCtrol;
            IsMoveCtrol = false;
            if (wasSteering) targetAction?.StopMove();
            return;
        }
        IsMoveCtrol = true;
        m_joydirection = direct;
        targetAction?.MoveAction(new Vector3(direct.X, 0, direct.Y));
    }
}
