using System.Numerics;
using Engine.Core;
using Engine.UI.Layout;
using UiColor = Engine.Math.Color;

namespace Engine.UI;

/// <summary>
/// Something a canvas draws and raycasts hit: a coloured rect of a <see cref="UI.RectTransform"/>.
/// Its drawn colour is <see cref="Color"/> × the tint of colour transitions × the canvas groups' alpha.
/// </summary>
public abstract class Graphic : Component
{
    private UiColor _color = UiColor.White;
    private RectTransform? _rect;
    private UiColor _tintFrom = UiColor.White, _tintTo = UiColor.White;
    private float _fadeStart, _fadeDuration;
    private bool _fadeUnscaled;

    public UiColor Color { get => _color; set { if (_color != value) { _color = value; SetVerticesDirty(); } } }

    /// <summary>Whether pointer raycasts can hit this graphic (true unless set).</summary>
    public bool RaycastTarget { get; set; } = true;

    public RectTransform RectTransform => _rect ??= SceneObject.GetComponent<RectTransform>() ?? SceneObject.AddComponent<RectTransform>();

    /// <summary>The nearest enabled canvas above (or on) this graphic's object.</summary>
    public Canvas? Canvas
    {
        get
        {
            for (var t = Transform; t is not null; t = t.Parent)
            {
                var c = t.SceneObject.GetComponent<Canvas>();
                if (c is not null && c.Enabled) return c;
            }
            return null;
        }
    }

    /// <summary>The transition tint now, after any cross-fade in progress.</summary>
    public UiColor CurrentTint
    {
        get
        {
            if (_fadeDuration <= 0) return _tintTo;
            float now = _fadeUnscaled ? Time.UnscaledTime : Time.TotalTime;
            float t = System.Math.Clamp((now - _fadeStart) / _fadeDuration, 0f, 1f);
            return UiColor.Lerp(_tintFrom, _tintTo, t);
        }
    }

    /// <summary>Fades the tint to <paramref name="target"/> over <paramref name="duration"/> seconds (0: at once).</summary>
    public void CrossFadeColor(UiColor target, float duration, bool ignoreTimeScale, bool useAlpha)
    {
        var current = CurrentTint;
        if (!useAlpha) target = target with { A = current.A };
        _tintFrom = current;
        _tintTo = target;
        _fadeDuration = duration;
        _fadeUnscaled = ignoreTimeScale;
        _fadeStart = ignoreTimeScale ? Time.UnscaledTime : Time.TotalTime;
    }

    /// <summary>Fades only the tint's alpha.</summary>
    public void CrossFadeAlpha(float alpha, float duration, bool ignoreTimeScale) =>
        CrossFadeColor(CurrentTint with { A = alpha }, duration, ignoreTimeScale, true);

    /// <summary>Whether a screen point hits this graphic (its rect, edges included).</summary>
    public virtual bool Raycast(Vector2 screenPoint) => RectTransform.ContainsWorldPoint(screenPoint);

    /// <summary>Resizes the rect to the content's natural size, where the graphic has one.</summary>
    public virtual void SetNativeSize() { }

    public void SetAllDirty() { SetLayoutDirty(); SetVerticesDirty(); }

    public void SetLayoutDirty()
    {
        if (SceneObjectOrNull is null) return;
        LayoutRebuilder.MarkLayoutForRebuild(RectTransform);
    }

    /// <summary>Forgets cached geometry (text layouts); the next draw rebuilds it.</summary>
    public virtual void SetVerticesDirty() { }

    protected internal override void Awake() => _ = RectTransform;

    protected internal override void OnEnable()
    {
        UiSystem.Of(World.Current).MarkHierarchyDirty();
        SetAllDirty();
    }

    protected internal override void OnDisable()
    {
        UiSystem.Of(World.Current).MarkHierarchyDirty();
        SetLayoutDirty();
    }

    /// <summary>The colour to draw with under a combined group alpha.</summary>
    protected UiColor DrawColor(float groupAlpha)
    {
        var c = _color * CurrentTint;
        return c with { A = c.A * groupAlpha };
    }

    private SceneObject? SceneObjectOrNull => IsDestroyed ? null : SceneObject;

    /// <summary>Draws the graphic in screen space; <paramref name="groupAlpha"/> is the canvas groups' product.</summary>
    internal abstract void Draw(float groupAlpha);
}
