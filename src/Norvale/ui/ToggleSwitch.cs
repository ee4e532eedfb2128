/*
 * Start subscribes Apply to the toggle's value changes and also calls it once itself, so the
 * graphic matches the toggle's initial state; only the alpha changes, and the tint is kept.
 */
using Engine.Core;
using Engine.UI;

/// <summary>Hides its toggle's background graphic while the toggle is on.</summary>
public class ToggleSwitch : Component
{
    private Toggle? _toggle;
    private Graphic? _target;

    protected override void Start()
    {
        _toggle = GetComponent<Toggle>();
        if (_toggle == null) return;
        _target = _toggle.TargetGraphic;
        _toggle.OnValueChanged.AddListener(Apply);
        Apply(_toggle.IsOn);
    }

    private void Apply(bool isOn)
    {
        if (_target == null) return;
        var c = _target.Color;
        _target.Color = c with { A = isOn ? 0f : 1f };
    }
}
