using System.Numerics;
using Engine.Core;
using Engine.UI;

/// <summary>
/// Scrolls a text that is wider than its area back and forth (ping-pong), <see cref="speed"/> units a
/// second; a text that fits is centred and stays still.
/// </summary>
public class Marquee : Component
{
    public float speed = 50f;
    private RectTransform? _child;
    [Engine.Content.NotSerialized] public float _curr;
    [Engine.Content.NotSerialized] public int _direction = -1;

    protected override void Awake()
    {
        if (Transform.ChildCount == 0)
        {
            Enabled = false;
            return;
        }
        var obj = Transform.GetChild(0).SceneObject;
        _child = obj.GetComponent<RectTransform>() ?? obj.AddComponent<RectTransform>();
        _child.AnchorMin = _child.AnchorMin with { X = 0 };
        _child.AnchorMax = _child.AnchorMax with { X = 1 };
        _child.Pivot = _child.Pivot with { X = 0 };
    }

    protected override void Start()
    {
        _curr = 0;
        _direction = -1;
    }

    protected override void Update()
    {
        if (_child == null) return;
        // With the child stretched over the area, its size delta is how much wider than the area it is.
        float w = _child.SizeDelta.X;
        if (w < 0)
        {
            _child.AnchoredPosition = _child.AnchoredPosition with { X = -w / 2 };
            return;
        }
        _curr += Time.UnscaledDeltaTime * speed * _direction;
        if (_curr <= -w)
        {
            _curr = -w;
            _direction = 1;
        }
        else if (_curr >= 0)
        {
            _curr = 0;
            _direction = -1;
        }
        _child.AnchoredPosition = _child.AnchoredPosition with { X = _curr };
    }
}
