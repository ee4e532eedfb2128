using System.Numerics;
using Engine.Core;

namespace Engine.UI.Events;

/// <summary>
/// Routes input to UI objects: each frame its input module turns pointer and key input into events;
/// it also keeps the selected object (which receives submit, cancel and per-frame update events).
/// Scenes hold it on an object named "event" together with a <see cref="StandaloneInputModule"/>.
/// </summary>
public sealed class EventSystem : Component
{
    private SceneObject? _selected;
    private bool _selecting;
    private readonly List<RaycastResult> _scratch = new();

    /// <summary>The most recently enabled event system.</summary>
    public static EventSystem? Current { get; set; }

    /// <summary>Screen pixels a pressed pointer must move before a drag begins.</summary>
    public int PixelDragThreshold { get; set; } = 10;

    public bool SendNavigationEvents { get; set; } = true;

    /// <summary>Selected when the event system starts.</summary>
    public SceneObject? FirstSelectedGameObject { get; set; }

    public SceneObject? CurrentSelectedGameObject => EngineObject.IsAlive(_selected) ? _selected : null;

    public bool AlreadySelecting => _selecting;

    public BaseInputModule? CurrentInputModule
    {
        get
        {
            foreach (var c in SceneObject.Components)
                if (c is BaseInputModule m && m.IsActiveAndEnabled) return m;
            return null;
        }
    }

    /// <summary>Makes <paramref name="selected"/> the selected object: the old one gets deselect, the new one select.</summary>
    public void SetSelectedGameObject(SceneObject? selected, BaseEventData? eventData = null)
    {
        if (_selecting) { Log.Error($"cannot select '{selected?.Name}' while already selecting an object"); return; }
        if (selected == CurrentSelectedGameObject) return;
        _selecting = true;
        try
        {
            eventData ??= new BaseEventData(this);
            ExecuteEvents.Execute(CurrentSelectedGameObject, eventData, ExecuteEvents.DeselectHandler);
            _selected = selected;
            ExecuteEvents.Execute(_selected, eventData, ExecuteEvents.SelectHandler);
        }
        finally { _selecting = false; }
    }

    /// <summary>Everything under a pointer, top-most first: canvases in draw order, then other raycasters.</summary>
    public void RaycastAll(PointerEventData eventData, List<RaycastResult> results)
    {
        results.Clear();
        UI.UiSystem.Of(World.Current).RaycastAll(eventData.Position, results);
        // A raycaster may come or go while the others cast, so they are walked over a copy: rented, since the
        // input module casts every frame.
        var all = BaseRaycaster.All;
        int count = all.Count;
        var raycasters = System.Buffers.ArrayPool<BaseRaycaster>.Shared.Rent(count);
        try
        {
            for (int i = 0; i < count; i++) raycasters[i] = all[i];
            for (int i = 0; i < count; i++)
            {
                var r = raycasters[i];
                if (r is UI.GraphicRaycaster || !EngineObject.IsAlive(r) || !r.IsActiveAndEnabled) continue;
                r.Raycast(eventData, results);
            }
        }
        finally { System.Buffers.ArrayPool<BaseRaycaster>.Shared.Return(raycasters, clearArray: true); }
    }

    /// <summary>The top-most object under a screen point, or null.</summary>
    public SceneObject? RaycastTop(Vector2 screenPoint)
    {
        var data = new PointerEventData(this) { Position = screenPoint };
        RaycastAll(data, _scratch);
        return _scratch.Count > 0 ? _scratch[0].GameObject : null;
    }

    /// <summary>Whether the pointer (-1 the mouse; 0.. touches) is over a UI object.</summary>
    public bool IsPointerOverGameObject(int pointerId = -1) =>
        CurrentInputModule?.IsPointerOverGameObject(pointerId) ?? false;

    protected internal override void OnEnable() => Current = this;

    protected internal override void OnDisable()
    {
        if (Current == this) Current = null;
    }

    protected internal override void Start()
    {
        if (FirstSelectedGameObject is not null) SetSelectedGameObject(FirstSelectedGameObject);
    }

    protected internal override void Update()
    {
        if (Current != this && Current is not null && Current.IsActiveAndEnabled) return;
        CurrentInputModule?.Process();
    }
}
