using System.Numerics;
using Engine.Core;
using Engine.Input;
using Engine.UI;
using Engine.UI.Events;
using Rect = Engine.Rendering.Rect;
using InputState = Engine.Input.Input;
using RenderCamera = Engine.Rendering.Camera;

namespace Game.Input;

/// <summary>
/// The on-screen joystick: the first finger's drag becomes a strength in [0, 1] and a unit direction,
/// reported every frame while held; a release reports strength -1. Taps can pass through to buttons under it.
/// </summary>
/// <remarks>
/// On a desktop the keyboard steers through the same reports, so whoever listens sees one input: WASD and the
/// arrow keys give a unit direction (diagonals normalised, opposite keys cancel) at strength 1 every frame
/// while held, and letting go reports -1 once, like lifting a finger. A pointer drag that is steering wins
/// over the keys for as long as it lasts.
/// </remarks>
public class MobileJoystick : Component, IPointerDownHandler, IDragHandler, IPointerUpHandler, IPointerExitHandler, IPointerClickHandler
{
    public delegate void JoystickHandler(float strength, Vector2 direction);

    public bool isFollowJoy;
    public bool isFixedPos;
    public bool isAutoResetPos;
    public event JoystickHandler? JoystickEvent;
    public float saveDragDistance = 0.1f;
    public Transform? main;
    public float dragRangeMax;
    private Vector3 startPos;
    private Vector2 touchPos;
    private RectTransform? touch;
    private RectTransform? range;
    private RectTransform? direct;
    private RenderCamera? uiCamera;
    private bool isTouch;
    private bool isReste;
    private float normal;
    private Vector2 direction;
    private EventSystem? CurrentEventSystem;
    private readonly Dictionary<Rect, Button> RectButtons = new();

    /// <summary>Whether WASD and the arrow keys steer too.</summary>
    public bool useKeyboard = true;
    private bool isKeyboard;

    public bool IsTouching => isTouch;
    /// <summary>Whether the keys are steering now (and no pointer drag is).</summary>
    public bool IsKeyboardSteering => isKeyboard;
    public float Strength => normal;
    public Vector2 Direction => direction;
    public RectTransform? Knob => touch;
    public RectTransform? Arrow => direct;

    protected override void Awake()
    {
        main ??= Transform.Find("main");
        uiCamera = SceneObject.FindWithTag("GuiCamera")?.GetComponent<RenderCamera>();
        CurrentEventSystem = SceneObject.Find("event")?.GetComponent<EventSystem>();
        if (main is not null)
        {
            touch = main.Find("touch")?.SceneObject.GetComponent<RectTransform>();
            range = main.Find("range")?.SceneObject.GetComponent<RectTransform>();
            direct = main.Find("direct")?.SceneObject.GetComponent<RectTransform>();
            startPos = new Vector3(main.LocalPosition.X, main.LocalPosition.Y, 0);
        }
        if (dragRangeMax == 0 && range != null) dragRangeMax = range.SizeDelta.X / 2;
    }

    public void OnPointerDown(PointerEventData eventData)
    {
        if (eventData.PointerId > 0) return;
        if (!isFixedPos && main is not null) main.LocalPosition = ToLocal(eventData.Position);
        isReste = false;
        touchPos = eventData.Position;
        Drag(eventData.Position);
    }

    public void OnDrag(PointerEventData eventData)
    {
        if (eventData.PointerId > 0) return;
        Drag(eventData.Position);
    }

    public void OnPointerUp(PointerEventData eventData)
    {
        if (eventData.PointerId > 0) return;
        // Keys still held take over from the finger without a release in between.
        if (KeyboardDirection() != Vector2.Zero) ResetPointer();
        else ResetState();
    }

    public void OnPointerExit(PointerEventData eventData) { }

    public void OnPointerClick(PointerEventData eventData)
    {
        if (Vector2.Distance(eventData.Position, touchPos) >= 10) return;
        foreach (var (rect, button) in RectButtons)
        {
            if (!rect.Contains(eventData.Position)) continue;
            if (button != null) ExecuteEvents.Execute(button.SceneObject, new BaseEventData(CurrentEventSystem), ExecuteEvents.SubmitHandler);
            return;
        }
    }

    protected override void Update()
    {
        if (isTouch)
        {
            isKeyboard = false;
            Report(normal, direction);
        }
        else SteerByKeyboard();
        bool shown = isTouch || isKeyboard;
        if (direct != null && direct.SceneObject.ActiveSelf != shown) direct.SceneObject.SetActive(shown);
    }

    private void SteerByKeyboard()
    {
        var keys = KeyboardDirection();
        if (keys != Vector2.Zero)
        {
            isKeyboard = true;
            var dir = Vector2.Normalize(keys);
            ShowDirection(dir, dragRangeMax);
            Report(1f, dir);
        }
        else if (isKeyboard)
        {
            isKeyboard = false;
            if (touch != null) touch.Transform.LocalPosition = Vector3.Zero;
            Report(-1f, Vector2.Zero);
        }
    }

    /// <summary>The sum of the held direction keys in screen space (y up); zero when none or they cancel.</summary>
    private Vector2 KeyboardDirection()
    {
        if (!useKeyboard) return Vector2.Zero;
        var d = Vector2.Zero;
        if (InputState.GetKey(Key.W) || InputState.GetKey(Key.Up)) d.Y += 1;
        if (InputState.GetKey(Key.S) || InputState.GetKey(Key.Down)) d.Y -= 1;
        if (InputState.GetKey(Key.D) || InputState.GetKey(Key.Right)) d.X += 1;
        if (InputState.GetKey(Key.A) || InputState.GetKey(Key.Left)) d.X -= 1;
        return d;
    }

    protected override void OnApplicationPause(bool paused) => ResetState();

    protected override void OnDestroy() => JoystickEvent = null;

    public void ResetState()
    {
        ResetPointer();
        isKeyboard = false;
        Report(-1, Vector2.Zero);
    }

    private void ResetPointer()
    {
        if (isAutoResetPos)
        {
            if (main is not null) main.LocalPosition = startPos;
            if (direct != null) direct.Transform.Rotation = Quaternion.Identity;
        }
        if (touch != null) touch.Transform.LocalPosition = Vector3.Zero;
        isTouch = false;
        isReste = true;
    }

    public void SetTouchArea(Vector2 min_T, Vector2 max_T, Vector2 min_R, Vector2 max_R, float t)
    {
        float c = Math.Clamp(t, 0f, 1f);
        if (touch != null) touch.SizeDelta = max_T + (min_T - max_T) * c;
        if (range != null) range.SizeDelta = max_R + (min_R - max_R) * c;
    }

    public void RegisterRectButton(Button button)
    {
        var corners = button.RectTransform.GetWorldCorners();
        var c0 = ToScreen(corners[0]);
        var c2 = ToScreen(corners[2]);
        RectButtons[new Rect(c0.X, c0.Y, c2.X - c0.X, c2.Y - c0.Y)] = button;
    }

    private void Drag(Vector2 position)
    {
        if (isReste)
        {
            isTouch = false;
            return;
        }
        var delta = position - touchPos;
        float length = delta.Length();
        direction = length > 0 ? delta / length : Vector2.Zero;
        normal = dragRangeMax > 0 ? Math.Clamp(length / dragRangeMax, 0f, 1f) : 0f;
        bool keysSteer = isKeyboard;
        if (length > dragRangeMax && isFollowJoy && main is not null)
        {
            var c = position - direction * dragRangeMax;
            main.LocalPosition = ToLocal(c);
            touchPos = c;
        }
        isTouch = length >= saveDragDistance;
        // A finger resting in the dead zone leaves the keys steering and the knob where they put it.
        if (!isTouch && keysSteer) return;
        ShowDirection(direction, Math.Clamp(length, 0f, dragRangeMax));
        if (!isTouch) Report(0, Vector2.Zero);
    }

    // The knob sits along the direction at the given distance and the arrow points along it.
    private void ShowDirection(Vector2 dir, float distance)
    {
        if (touch != null) touch.Transform.LocalPosition = new Vector3(dir * distance, 0);
        if (direct != null) direct.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -ArrowAngle(dir) * Engine.Math.MathUtil.Deg2Rad);
    }

    /// <summary>The signed angle of the arrow from screen up, positive to the right, in degrees (straight down: 180).</summary>
    internal static float ArrowAngle(Vector2 dir)
    {
        var up = new Vector2(0, 1);
        float lengths = dir.Length() * up.Length();
        float angle = lengths < 1e-15f ? 0f : MathF.Acos(Math.Clamp(Vector2.Dot(dir, up) / lengths, -1f, 1f)) * 57.29578f;
        float sign = dir.X >= 0 ? 1f : -1f;
        return angle * sign;
    }

    private void Report(float strength, Vector2 dir) => JoystickEvent?.Invoke(strength, dir);

    // Screen → world through the UI camera (screen-space overlay: the same point), then into this object's space.
    private Vector3 ToLocal(Vector2 screen)
    {
        var world = uiCamera != null ? uiCamera.ScreenToWorldPoint(new Vector3(screen, 0)) : new Vector3(screen, 0);
        var local = Transform.InverseTransformPoint(world);
        return new Vector3(local.X, local.Y, 0);
    }

    private Vector2 ToScreen(Vector3 world)
    {
        var s = uiCamera != null ? uiCamera.WorldToScreenPoint(world) : world;
        return new Vector2(s.X, s.Y);
    }
}
