/*
 * Snaps a horizontal scroll view to evenly spaced pages. Once the delay after Start has passed,
 * Update recounts the active children each frame, rebuilds the page positions when the count
 * differs, and eases the view towards targethorizontal unless a drag is in progress. EndDrag
 * chooses that target, both when the user lets go and when the page list changes. A page change
 * sets is_move, which keeps EndDrag from choosing again until the view is close to its target.
 */
using Engine.Core;
using Engine.UI;
using Engine.UI.Events;

/// <summary>
/// A horizontal scroll view that snaps to pages, one page per active child of its content. A drag that
/// ends further than <see cref="ratio"/> of a page from the current page moves one page that way; a
/// shorter one snaps back.
/// </summary>
public class ScrollPage : Component, IBeginDragHandler, IEndDragHandler
{
    [Engine.Content.NotSerialized] public ScrollRect? rect;
    [Engine.Content.NotSerialized] public List<float> pages = new();
    public int currentPageIndex;
    public float ratio = 0.2f;
    /// <summary>
    /// Distance between neighbouring pages in normalized scroll position; -1 when no child is
    /// active, and left unchanged when there is one page.
    /// </summary>
    public float page_width = 1f;
    public float smooting = 4f;
    public float targethorizontal;
    [Engine.Content.NotSerialized] public bool isDrag;
    [Engine.Content.NotSerialized] public bool isInit;
    [Engine.Content.NotSerialized] public bool is_move;

    /// <summary>Reports (page count, page index) when the page list is first built and on every page change.</summary>
    [Engine.Content.NotSerialized] public Action<int, int>? OnPageChanged;

    [Engine.Content.NotSerialized] public float startime;
    public float delay = 0.1f;

    protected override void Start()
    {
        rect = GetComponent<ScrollRect>();
        startime = Time.TotalTime;
    }

    protected override void Update()
    {
        if (rect == null || Time.TotalTime - startime < delay) return;
        UpdatePages();
        if (isDrag || pages.Count == 0) return;
        float current = rect.HorizontalNormalizedPosition;
        // Covers a share of the remaining distance each frame: 0.02 s at a smooting of 4 moves 8%
        // of the way. The clamp keeps a long frame from overshooting the target.
        rect.HorizontalNormalizedPosition = current + (targethorizontal - current) * System.Math.Clamp(Time.DeltaTime * smooting, 0f, 1f);
        if (System.Math.Abs(targethorizontal - rect.HorizontalNormalizedPosition) < ratio) is_move = false;
    }

    public void OnBeginDrag(PointerEventData eventData) => isDrag = true;

    public void OnEndDrag(PointerEventData eventData) => EndDrag();

    private void UpdatePages()
    {
        var content = rect!.Content;
        int count = 0;
        if (content != null)
            foreach (var child in content.Transform.ChildList)
                if (child.SceneObject.ActiveSelf) count++;
        if (count == 0) page_width = -1f;
        else if (count > 1) page_width = 1f / (count - 1);
        if (count == pages.Count) return;
        if (count != 0)
        {
            pages.Clear();
            // Five active children give positions 0, 0.25, 0.5, 0.75 and 1; a single page sits at
            // 0, which avoids dividing by zero.
            for (int i = 0; i < count; i++) pages.Add(count == 1 ? 0f : (float)i / (count - 1));
            if (!isInit)
            {
                isInit = true;
                Report(count, 0);
            }
        }
        // The index and target may no longer fit the new page list, so they are worked out again
        // here.
        EndDrag();
    }

    private void EndDrag()
    {
        isDrag = false;
        if (is_move || pages.Count == 0 || rect == null) return;
        int last = pages.Count - 1;
        currentPageIndex = System.Math.Clamp(currentPageIndex, 0, last);
        float d = pages[currentPageIndex] - rect.HorizontalNormalizedPosition;
        int target = currentPageIndex;
        // The view has been pulled past the first or last page, where there is no page to move to,
        // so the target stays the current one.
        bool atEdge = (currentPageIndex == 0 && d > 0) || (currentPageIndex == last && d < 0);
        if (!atEdge)
        {
            // A negative d means the view is to the right of the current page. With five pages and
            // a ratio of 0.2 the threshold is 0.05, so letting go at 0.32 from page 1 (0.25) gives
            // -0.07 and moves to page 2.
            if (d < -(page_width * ratio)) target = System.Math.Min(currentPageIndex + 1, last);
            else if (d > page_width * ratio) target = System.Math.Max(currentPageIndex - 1, 0);
        }
        if (target != currentPageIndex)
        {
            is_move = true;
            currentPageIndex = target;
            Report(pages.Count, target);
        }
        targethorizontal = pages[target];
    }

    private void Report(int count, int index) => OnPageChanged?.Invoke(count, index);
}
