using Engine.UI.Events;

namespace Engine.UI;

/// <summary>
/// An on/off widget. A click or submit flips <see cref="IsOn"/>; in a <see cref="ToggleGroup"/> turning one
/// on turns the others off, and the last one on stays on unless the group allows switching off.
/// <see cref="Graphic"/> (the check mark) is shown while on.
/// </summary>
public class Toggle : Selectable, IPointerClickHandler, ISubmitHandler
{
    private bool _isOn;
    private ToggleGroup? _group;

    public UiEvent<bool> OnValueChanged { get; } = new();

    /// <summary>The check mark, shown exactly while the toggle is on.</summary>
    public Graphic? Graphic { get; set; }

    public bool IsOn { get => _isOn; set => Set(value, true); }

    public ToggleGroup? Group
    {
        get => _group;
        set
        {
            if (_group == value) return;
            _group?.UnregisterToggle(this);
            _group = value;
            if (_group is not null && IsActiveAndEnabled) _group.RegisterToggle(this);
            if (_group is not null && _isOn && IsActiveAndEnabled) _group.NotifyToggleOn(this);
        }
    }

    public void SetIsOnWithoutNotify(bool value) => Set(value, false);

    public virtual void OnPointerClick(PointerEventData eventData)
    {
        if (eventData.Button != InputButton.Left) return;
        InternalToggle();
    }

    public virtual void OnSubmit(BaseEventData eventData) => InternalToggle();

    private void InternalToggle()
    {
        if (!IsActiveAndEnabled || !IsInteractable()) return;
        IsOn = !IsOn;
    }

    internal void Set(bool value, bool sendCallback)
    {
        if (_isOn == value) return;
        _isOn = value;
        if (_group is not null && _group.IsActiveAndEnabled && IsActiveAndEnabled)
        {
            if (_isOn || (!_group.AnyTogglesOn() && !_group.AllowSwitchOff))
            {
                _isOn = true;
                _group.NotifyToggleOn(this, sendCallback);
            }
        }
        ShowGraphic();
        if (sendCallback) OnValueChanged.Invoke(_isOn);
    }

    private void ShowGraphic()
    {
        if (Graphic is not null && !Graphic.IsDestroyed) Graphic.CrossFadeAlpha(_isOn ? 1f : 0f, 0f, true);
    }

    protected internal override void OnEnable()
    {
        base.OnEnable();
        if (_group is not null) { _group.RegisterToggle(this); if (_isOn) _group.NotifyToggleOn(this); }
        ShowGraphic();
    }

    protected internal override void OnDisable()
    {
        base.OnDisable();
        _group?.UnregisterToggle(this);
    }
}
