using System.Numerics;
using Engine.Core;
using Engine.UI;
using Engine.UI.Events;

/// <summary>Shrinks its button to <see cref="TouchDownScale"/> of its size while it is pressed.</summary>
public class ButtonScaler : Component, IPointerDownHandler, IPointerUpHandler
{
    public float TouchDownScale = 0.8f;

    private Vector3 _scale;
    private bool _shrunk;
    private Button? _button;

    protected override void Awake() => _button = GetComponent<Button>();

    public void OnPointerDown(PointerEventData eventData)
    {
        if (_button == null || !_button.Interactable || _shrunk) return;
        _scale = Transform.LocalScale;
        Transform.LocalScale = _scale * TouchDownScale;
        _shrunk = true;
    }

    // Only a scale this component shrank is given back: a press that began while the button was not
    // interactable has nothing to restore.
    public void OnPointerUp(PointerEventData eventData)
    {
        if (_button == null || !_shrunk) return;
        Transform.LocalScale = _scale;
        _shrunk = false;
    }
}
