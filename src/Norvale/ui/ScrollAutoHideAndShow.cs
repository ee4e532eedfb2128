/*
 * Fades list items in and out by comparing edges measured once with a window that moves with the
 * scroll position. Start measures the view, the content and each child, and gives every child a
 * CanvasGroup if it has none. Update then only compares numbers and sets alpha, so it depends on
 * the content keeping the layout it had when Start ran.
 */
using Engine.Core;
using Engine.UI;

/// <summary>
/// For long lists: while the scroll view moves, items whose edges are outside the visible window (widened by
/// <see cref="offset"/>) are made fully transparent, and the others fully opaque.
/// </summary>
public class ScrollAutoHideAndShow : Component
{
    public enum Direction { DOWN_UP = 0, LEFT_RIGHT = 1 }

    /// <summary>One item of the content with its edges along the scroll axis.</summary>
    public sealed class ChildNodeInfo
    {
        public CanvasGroup? CanvasGP;
        /// <summary>
        /// Both edges are absolute distances from the content's origin, so EdgeMin can be the
        /// larger one. A vertical item at y -150 whose rect runs from -50 to 50 gets EdgeMin 200
        /// and EdgeMax 100.
        /// </summary>
        public float EdgeMin;
        public float EdgeMax;
    }

    public float offset;
    public Direction ScrollDirection = Direction.DOWN_UP;
    [Engine.Content.NotSerialized] public List<ChildNodeInfo> Childs = new();
    [Engine.Content.NotSerialized] public float ScrollContentHeightOrWidth;
    [Engine.Content.NotSerialized] public float _SRHeightOrWidth;
    private ScrollRect? _scroll;

    protected override void Start()
    {
        _scroll = GetComponent<ScrollRect>();
        var content = _scroll?.Content;
        if (_scroll == null || content == null) return;
        bool vertical = ScrollDirection == Direction.DOWN_UP;
        var own = _scroll.RectTransform.Rect;
        _SRHeightOrWidth = vertical ? own.Height : own.Width;
        var whole = content.Rect;
        // The distance the content can travel: content 1000 long in a view of 400 leaves 600.
        ScrollContentHeightOrWidth = (vertical ? whole.Height : whole.Width) - _SRHeightOrWidth;
        Childs.Clear();
        foreach (var child in content.Transform.ChildList)
        {
            var obj = child.SceneObject;
            var group = obj.GetComponent<CanvasGroup>() ?? obj.AddComponent<CanvasGroup>();
            var rt = obj.GetComponent<RectTransform>();
            var r = rt != null ? rt.Rect : default;
            var p = child.LocalPosition;
            Childs.Add(new ChildNodeInfo
            {
                CanvasGP = group,
                EdgeMin = System.Math.Abs(vertical ? p.Y + r.Y : p.X + r.X),
                EdgeMax = System.Math.Abs(vertical ? p.Y + r.YMax : p.X + r.XMax),
            });
        }
    }

    protected override void Update()
    {
        // Alphas stay as they were while the view is at rest, so nothing is hidden before the
        // first movement.
        if (_scroll == null || _scroll.Velocity == System.Numerics.Vector2.Zero) return;
        // Turns the normalized position into a distance from the start of the list. The vertical
        // position is 1 at the top, hence the inversion: 600 of travel at position 0.75 gives 150,
        // and a view of 400 then covers 150 to 550 before the offset.
        float s = ScrollDirection == Direction.LEFT_RIGHT
            ? ScrollContentHeightOrWidth * _scroll.HorizontalNormalizedPosition
            : ScrollContentHeightOrWidth * (1 - _scroll.VerticalNormalizedPosition);
        float from = s - offset, to = s + _SRHeightOrWidth + offset;
        foreach (var child in Childs)
        {
            if (child.CanvasGP == null) continue;
            bool visible = (child.EdgeMin >= from && child.EdgeMin <= to) || (child.EdgeMax >= from && child.EdgeMax <= to);
            child.CanvasGP.Alpha = visible ? 1f : 0f;
        }
    }
}
