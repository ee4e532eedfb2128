using System.Numerics;
using Engine.Core;
using Engine.Tween;
using Engine.UI;

namespace Norvale;

/// <summary>The animated tab of the main navigation bar: on lifts and enlarges the icon and shows the label.</summary>
public class MainNavAnim : Component
{
    public RectTransform? icon;
    public RectTransform? iconActive;
    public RectTransform? iconInactive;
    public RectTransform? label;
    public RectTransform[]? dots;
    public float duration = 0.2f;
    public float offsetY = 20f;
    public float scale = 1.2f;
    [Engine.Content.NotSerialized] public float _startY;

    protected override void Awake()
    {
        if (icon != null) _startY = icon.AnchoredPosition.Y;
    }

    /// <summary>Animates to the selected (true) or the plain (false) look.</summary>
    public void SetOn(bool flag)
    {
        if (icon != null)
        {
            var rt = icon;
            rt.AnchoredPosition = rt.AnchoredPosition with { X = 0 };
            Tweens.To(() => rt.AnchoredPosition.Y, y => rt.AnchoredPosition = rt.AnchoredPosition with { Y = y }, flag ? _startY + offsetY : _startY, duration).SetTarget(rt.Transform);
            rt.Transform.DOScale(flag ? scale : 1f, duration);
        }
        Show(iconActive, flag);
        Show(iconInactive, !flag);
        Show(label, flag);
        foreach (var dot in dots ?? []) Show(dot, !flag);
    }

    private void Show(RectTransform? rt, bool shown)
    {
        if (rt == null) return;
        rt.Transform.DOScale(shown ? 1f : 0f, duration);
    }
}
