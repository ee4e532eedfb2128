using System.Numerics;
using Engine.Core;
using Engine.Input;
using Engine.Navigation;
using Game.Character;
using Game.Controller;
using Game.Effect.Warning;
using Game.Input;

namespace Game.Autoplay;

/// <summary>
/// A simple player for unattended battles. It is an input source: every frame it decides from the world as the
/// last frame left it, and acts only through the pointer, so the UI's event system, the joystick and the player
/// controller see it exactly as a person's drags and clicks. It presses the buttons "Start" and "Again"
/// when they show; in a battle it steps out of telegraphed strikes, walks (along the navigation mesh) towards
/// the nearest live enemy of the enemy controller, and lets go of the joystick within range, since the player
/// fires when it stands still. Without a player (tag "Player") or enemies it leaves the joystick alone.
/// </summary>
public sealed class AutoPlayer : IInputSource
{
    public const string PlayerTag = "Player";
    private static readonly string[] ButtonsToPress = ["Start", "Again"];

    private readonly ScriptedInput _input = new();
    private readonly NavMeshPath _path = new();
    private bool _steering;
    private bool _clicking;
    private int _clickCooldown;
    private Vector2 _pressPoint;
    private float _standing;
    private bool _closingIn;

    /// <summary>Distance at which the bot stops to fire, and beyond which it walks again.</summary>
    public float FireRange { get; set; } = 6f;
    public float ResumeRange { get; set; } = 8f;

    /// <summary>Seconds of standing without a kill after which the bot closes in (the enemy may be out of sight).</summary>
    public float Patience { get; set; } = 3f;

    /// <summary>Buttons pressed so far (each "Start" or "Again" is one battle begun).</summary>
    public int Clicks { get; private set; }

    /// <summary>Frames in which the bot steered out of a telegraph.</summary>
    public int Dodges { get; private set; }

    public void Poll(InputFrame frame)
    {
        Decide(Time.UnscaledDeltaTime);
        _input.Poll(frame);
    }

    private void Decide(float dt)
    {
        if (_clicking)
        {
            _input.ReleaseMouse(0);
            _clicking = false;
            return;
        }
        if (_clickCooldown > 0) _clickCooldown--;
        else if (FindButton() is { } button)
        {
            if (_steering)
            {
                Release();
                return;
            }
            _input.PressMouse(button, 0);
            _clicking = true;
            _clickCooldown = 30;
            Clicks++;
            return;
        }

        var steer = ChooseDirection(dt);
        if (steer is not { } dir || FindJoystick() is not { } joystick)
        {
            Release();
            return;
        }
        if (!_steering)
        {
            _pressPoint = joystick.Centre;
            _input.PressMouse(_pressPoint, 0);
            _steering = true;
            return; // the drag starts next frame, from the press point
        }
        _input.MoveMouse(_pressPoint + dir * joystick.Reach);
    }

    private void Release()
    {
        if (!_steering) return;
        _input.ReleaseMouse(0);
        _steering = false;
    }

    private static Vector2? FindButton()
    {
        foreach (var name in ButtonsToPress)
            if (UiButtons.FindPressable(name) is { } at) return at;
        return null;
    }

    /// <summary>The screen direction to drag, or null to stand (or when there is nothing to do).</summary>
    private Vector2? ChooseDirection(float dt)
    {
        var player = SceneObject.FindWithTag(PlayerTag);
        if (player is null || !player.ActiveInHierarchy) return null;
        var enemies = ControllerBase.GetController<EnemyController>()?.GetEnemies();
        if (enemies is null) return null;
        var here = player.Transform.Position;
        var ground = new Vector2(here.X, here.Z);

        if (Dodge(ground) is { } away)
        {
            Dodges++;
            _standing = 0;
            return away;
        }

        CharacterBehavior? target = null;
        float best = float.MaxValue;
        foreach (var e in enemies)
        {
            if (e == null || !e.SceneObject.ActiveInHierarchy || e.data is { IsDead: true }) continue;
            float d = Vector3.DistanceSquared(e.Transform.Position, here);
            if (d < best)
            {
                best = d;
                target = e;
            }
        }
        if (target is null)
        {
            _standing = 0;
            _closingIn = false;
            return null;
        }
        float distance = MathF.Sqrt(best);
        bool walk = distance > ResumeRange || (distance > FireRange && _standing == 0);
        if (_closingIn) walk = distance > 2f;
        if (!walk)
        {
            _standing += dt;
            if (_standing > Patience)
            {
                _closingIn = true;
                _standing = 0;
            }
            return null;
        }
        if (_closingIn && distance <= 2f) _closingIn = false;
        _standing = 0;
        var to = NextCorner(here, target.Transform.Position) - here;
        var flat = new Vector2(to.X, to.Z);
        return flat.LengthSquared() > 1e-6f ? Vector2.Normalize(flat) : null;
    }

    // The first corner of the navigation path that is not where the player stands; straight at the goal without a mesh.
    private Vector3 NextCorner(Vector3 from, Vector3 to)
    {
        if (!NavMesh.CalculatePath(from, to, NavMesh.AllAreas, _path) || _path.CornerCount < 2) return to;
        var corners = _path.Corners;
        foreach (var c in corners)
            if (Vector2.DistanceSquared(new Vector2(c.X, c.Z), new Vector2(from.X, from.Z)) > 0.09f) return c;
        return to;
    }

    private static Vector2? Dodge(Vector2 ground)
    {
        Vector2 push = Vector2.Zero;
        foreach (var warning in World.Current.FindObjectsOfType<WarningEffect>())
        {
            if (!warning.IsActiveAndEnabled) continue;
            var zone = DangerZone.Of(warning);
            float depth = zone.Depth(ground, out var away);
            if (depth > -0.6f) push += away * (depth + 1f);
        }
        return push.LengthSquared() > 1e-6f ? Vector2.Normalize(push) : null;
    }

    private static (Vector2 Centre, float Reach)? FindJoystick()
    {
        foreach (var joystick in World.Current.FindObjectsOfType<MobileJoystick>())
        {
            if (!joystick.IsActiveAndEnabled) continue;
            var rect = joystick.SceneObject.GetComponent<Engine.UI.RectTransform>();
            if (rect is null) continue;
            var c = rect.GetWorldCorners();
            // Where a thumb would go: low in the joystick's area, which may cover much of the screen (a floating
            // joystick), so that the knob is not drawn over the battle.
            var centre = new Vector2((c[0].X + c[2].X) / 2, c[0].Y + (c[2].Y - c[0].Y) * 0.2f);
            float reach = joystick.dragRangeMax > 1 ? joystick.dragRangeMax * 0.98f : 60f;
            return (centre, reach);
        }
        return null;
    }
}
