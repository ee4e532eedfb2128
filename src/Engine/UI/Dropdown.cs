/*
 * Keeps an index into a list of options, mirrors the chosen text in a caption, and builds a
 * throwaway popup each time it opens. Show first lays a transparent button over the root canvas,
 * then either clones the authored template or assembles a scrolling list in code. Picking an item
 * assigns Value, which goes through Set to store, refresh and notify, and then calls Hide. Hide
 * destroys both popup objects, so edits made to the options while the list is open appear in it at
 * the next Show.
 */
using System.Numerics;
using Engine.Core;
using Engine.UI.Events;
using UiColor = Engine.Math.Color;

namespace Engine.UI;

/// <summary>
/// A choice among <see cref="Options"/>. Clicking it (or submit) opens a popup list under it, drawn above
/// every other canvas; choosing an item sets <see cref="Value"/> and closes it, a click anywhere else closes
/// it without change. The caption text shows the chosen option.
/// </summary>
public class Dropdown : Selectable, IPointerClickHandler, ISubmitHandler, ICancelHandler
{
    /// <summary>One entry of the list.</summary>
    [Serializable]
    public sealed class OptionData
    {
        public OptionData() { }
        public OptionData(string text) => Text = text;
        public string Text { get; set; } = "";
    }

    /// <summary>Sorting order of the open list; its click-away blocker sits one below.</summary>
    public const int PopupSortingOrder = 30000;

    /// <summary>
    /// Index into the options. Set keeps it in range, but replacing or shortening the list does not
    /// touch it, so readers must check it against the count.
    /// </summary>
    private int _value;
    /// <summary>
    /// Both are created by Show and released by Hide. The blocker hangs under the root canvas
    /// rather than under this object, so it has to be tracked separately.
    /// </summary>
    private SceneObject? _list, _blocker;

    private List<OptionData> _options = new();

    /// <summary>
    /// A null list becomes an empty one. The getter hands out the live list, so after editing it
    /// directly call RefreshShownValue to update the caption.
    /// </summary>
    public List<OptionData> Options { get => _options; set { _options = value ?? new(); RefreshShownValue(); } }
    public UiEvent<int> OnValueChanged { get; } = new();
    public Text? CaptionText { get; set; }

    /// <summary>
    /// An authored (inactive) list to open instead of the built-in one: a copy is shown, and its first toggle
    /// or button is repeated once per option, stacked by its height; <see cref="ItemText"/> is the label inside
    /// that item.
    /// </summary>
    public RectTransform? Template { get; set; }

    /// <summary>The text inside <see cref="Template"/>'s item that shows each option.</summary>
    public Text? ItemText { get; set; }
    /// <summary>
    /// Used by the built-in list; a template's items keep their own height.
    /// </summary>
    public float ItemHeight { get; set; } = 64f;
    /// <summary>The open list grows to at most this height and scrolls beyond it.</summary>
    public float MaxListHeight { get; set; } = 480f;
    public UiColor ListColor { get; set; } = new(1f, 1f, 1f);
    public UiColor SelectedItemColor { get; set; } = new(0.85f, 0.9f, 1f);

    /// <summary>
    /// Tests liveness rather than null, so a list destroyed from elsewhere counts as closed and
    /// Show can open a new one.
    /// </summary>
    public bool IsExpanded => EngineObject.IsAlive(_list);

    /// <summary>The open list's object while it is shown.</summary>
    public SceneObject? ListObject => IsExpanded ? _list : null;

    public int Value { get => _value; set => Set(value, true); }

    public void SetValueWithoutNotify(int value) => Set(value, false);

    private void Set(int value, bool send)
    {
        // With 3 options, 7 becomes 2 and -1 becomes 0. The empty case is handled apart because
        // Clamp throws when its maximum (-1 here) is below its minimum.
        value = Options.Count == 0 ? 0 : System.Math.Clamp(value, 0, Options.Count - 1);
        // Choosing the same index raises no event, but the caption is still redrawn because the
        // option's text may have changed.
        if (value == _value) { RefreshShownValue(); return; }
        _value = value;
        RefreshShownValue();
        // Sent last, so listeners already see the new Value and caption.
        if (send) OnValueChanged.Invoke(_value);
    }

    public void AddOptions(IEnumerable<string> options)
    {
        foreach (var o in options) Options.Add(new OptionData(o ?? ""));
        RefreshShownValue();
    }

    /// <summary>
    /// The entries are stored by reference, so a later change to one's Text shows after the next
    /// RefreshShownValue.
    /// </summary>
    public void AddOptions(IEnumerable<OptionData> options)
    {
        Options.AddRange(options);
        RefreshShownValue();
    }

    /// <summary>
    /// Resets the index to 0 without raising OnValueChanged.
    /// </summary>
    public void ClearOptions()
    {
        Options.Clear();
        _value = 0;
        RefreshShownValue();
    }

    public void RefreshShownValue()
    {
        if (CaptionText is null || CaptionText.IsDestroyed) return;
        // A value of 4 with only 3 options left, or an empty list, gives a blank caption instead
        // of an index error.
        CaptionText.text = _value < Options.Count ? Options[_value].Text : "";
    }

    public virtual void OnPointerClick(PointerEventData eventData)
    {
        if (eventData.Button == InputButton.Left) Show();
    }

    public virtual void OnSubmit(BaseEventData eventData) => Show();

    public virtual void OnCancel(BaseEventData eventData) => Hide();

    /// <summary>Opens the popup list (nothing when already open or not interactable).</summary>
    public void Show()
    {
        if (IsExpanded || !IsActiveAndEnabled || !IsInteractable()) return;
        // The root canvas supplies the blocker's parent and the sorting layer for the popup;
        // without one nothing opens.
        var root = SceneObject.GetComponentInParent<Canvas>()?.RootCanvas;
        if (root is null) return;

        var blocker = DefaultControls.CreateUiObject("Blocker", root.Transform);
        DefaultControls.Stretch(blocker);
        var bc = blocker.SceneObject.AddComponent<Canvas>();
        bc.OverrideSorting = true;
        bc.SortingLayerName = root.SortingLayerName;
        // At 29999 the blocker covers canvases sorted lower in the layer yet stays beneath the
        // list at 30000, so item clicks reach the items.
        bc.SortingOrder = PopupSortingOrder - 1;
        blocker.SceneObject.AddComponent<GraphicRaycaster>();
        // Fully transparent, but it gives the raycaster a graphic to hit, which the button needs
        // to receive the click.
        blocker.SceneObject.AddComponent<Image>().Color = UiColor.Clear;
        blocker.SceneObject.AddComponent<Button>().OnClick.AddListener(Hide);
        _blocker = blocker.SceneObject;

        if (Template is { IsDestroyed: false } template)
        {
            _list = ShowTemplate(template, root);
            return;
        }

        var list = DefaultControls.CreateUiObject("Dropdown List", Transform);
        // Anchored across this control's bottom edge with the pivot at its own top, the list hangs
        // below at the same width.
        list.AnchorMin = new Vector2(0, 0);
        list.AnchorMax = new Vector2(1, 0);
        list.Pivot = new Vector2(0.5f, 1);
        // With the default sizes, 3 options give 192, 10 give 480 rather than 640, and none still
        // gives one row of 64.
        float height = MathF.Min(MaxListHeight, ItemHeight * System.Math.Max(1, Options.Count));
        list.SizeDelta = new Vector2(0, height);
        list.AnchoredPosition = Vector2.Zero;
        var lc = list.SceneObject.AddComponent<Canvas>();
        lc.OverrideSorting = true;
        lc.SortingLayerName = root.SortingLayerName;
        lc.SortingOrder = PopupSortingOrder;
        list.SceneObject.AddComponent<GraphicRaycaster>();
        list.SceneObject.AddComponent<Image>().Color = ListColor;
        var scroll = list.SceneObject.AddComponent<ScrollRect>();
        scroll.Horizontal = false;
        scroll.Movement = ScrollRect.MovementType.Clamped;
        var viewport = DefaultControls.CreateUiObject("Viewport", list.Transform);
        DefaultControls.Stretch(viewport);
        viewport.SceneObject.AddComponent<RectMask2D>();
        var content = DefaultControls.CreateUiObject("Content", viewport.Transform);
        content.AnchorMin = new Vector2(0, 1);
        content.AnchorMax = new Vector2(1, 1);
        content.Pivot = new Vector2(0.5f, 1);
        // The full height of all rows, which may exceed the list: 10 rows of 64 make 640 inside
        // 480, leaving 160 to scroll.
        content.SizeDelta = new Vector2(0, ItemHeight * Options.Count);
        content.AnchoredPosition = Vector2.Zero;
        scroll.Viewport = viewport;
        scroll.Content = content;

        for (int i = 0; i < Options.Count; i++)
        {
            // A for loop shares one variable among its closures; without this copy every item
            // would pick the value i has after the loop.
            int index = i;
            var item = DefaultControls.CreateUiObject($"Item {i}: {Options[i].Text}", content.Transform);
            item.AnchorMin = new Vector2(0, 1);
            item.AnchorMax = new Vector2(1, 1);
            item.Pivot = new Vector2(0.5f, 1);
            item.SizeDelta = new Vector2(0, ItemHeight);
            item.AnchoredPosition = new Vector2(0, -ItemHeight * i);
            var bg = item.SceneObject.AddComponent<Image>();
            bg.Color = i == _value ? SelectedItemColor : ListColor;
            var button = item.SceneObject.AddComponent<Button>();
            button.TargetGraphic = bg;
            // Value is set before Hide, so OnValueChanged listeners run while the list still
            // exists.
            button.OnClick.AddListener(() => { Value = index; Hide(); });
            var label = DefaultControls.CreateText(item.Transform, Options[i].Text, CaptionText?.FontSize ?? 28, "Item Label");
            label.RectTransform.AnchorMin = Vector2.Zero;
            label.RectTransform.AnchorMax = Vector2.One;
            label.RectTransform.OffsetMin = new Vector2(16, 0);
            label.RectTransform.OffsetMax = new Vector2(-16, 0);
            label.Alignment = TextAnchor.MiddleLeft;
            label.RaycastTarget = false;
        }
        _list = list.SceneObject;
    }

    /// <summary>
    /// Clones the template beside the original and fills it with one item per option, leaving the
    /// authored object unchanged for the next opening.
    /// </summary>
    private SceneObject ShowTemplate(RectTransform template, Canvas root)
    {
        var copy = Engine.Content.Objects.Instantiate(template.SceneObject, template.Transform.Parent);
        copy.Name = "Dropdown List";
        var canvas = copy.GetComponent<Canvas>() ?? copy.AddComponent<Canvas>();
        canvas.OverrideSorting = true;
        canvas.SortingLayerName = root.SortingLayerName;
        canvas.SortingOrder = PopupSortingOrder;
        if (copy.GetComponent<GraphicRaycaster>() is null) copy.AddComponent<GraphicRaycaster>();

        // Inactive objects are searched too, because the copy of an inactive template is itself
        // still inactive here.
        Selectable? itemTemplate = copy.GetComponentInChildren<Toggle>(includeInactive: true);
        itemTemplate ??= copy.GetComponentsInChildren<Button>(includeInactive: true).FirstOrDefault();
        if (itemTemplate is null)
        {
            Log.Error($"drop-down '{Name}': its template has no toggle or button to repeat for each option");
            copy.SetActive(true);
            return copy;
        }
        var itemObject = itemTemplate.SceneObject;
        // ItemText points into the original template, not the copy, so it is turned into a path
        // below the item that can be looked up in each clone. When null, the first text found in
        // the item is used.
        var labelPath = ItemText is not null && ItemText.Transform.IsChildOf(template.Transform) ? RelativePath(ItemText.Transform, ItemSource(template, itemObject, copy)) : null;
        var itemRect = itemTemplate.RectTransform;
        float height = itemRect.Rect.Height;
        var start = itemRect.AnchoredPosition;
        var content = itemRect.ParentRect;
        for (int i = 0; i < Options.Count; i++)
        {
            int index = i;
            var item = Engine.Content.Objects.Instantiate(itemObject, itemObject.Transform.Parent);
            item.Name = $"Item {i}: {Options[i].Text}";
            item.SetActive(true);
            var rt = item.GetComponent<RectTransform>()!;
            // Y points up, so later rows subtract: a start of -5 and a height of 40 put row 2 at
            // -85.
            rt.AnchoredPosition = start - new Vector2(0, height * i);
            var label = labelPath is null ? item.GetComponentInChildren<Text>() : item.Transform.Find(labelPath)?.SceneObject.GetComponent<Text>();
            if (label is not null) label.text = Options[i].Text;
            if (item.GetComponent<Toggle>() is { } toggle)
            {
                toggle.Group = null;
                // Set silently and before the listener is attached, so marking the current option
                // does not pick it and close the list.
                toggle.SetIsOnWithoutNotify(i == _value);
                toggle.OnValueChanged.AddListener(on => { if (on) { Value = index; Hide(); } });
            }
            else item.GetComponent<Button>()?.OnClick.AddListener(() => { Value = index; Hide(); });
        }
        itemObject.SetActive(false);
        // SizeDelta.Y equals the height only when both vertical anchors coincide; for stretched
        // content it is an offset from the parent's height, so it is left alone.
        if (content is not null && content.AnchorMin.Y == content.AnchorMax.Y)
            content.SizeDelta = content.SizeDelta with { Y = height * Options.Count };
        copy.SetActive(true);
        return copy;
    }

    /// <summary>The item's counterpart in the original template (where <see cref="ItemText"/> lives).</summary>
    private static Transform ItemSource(RectTransform template, SceneObject itemInCopy, SceneObject copy)
    {
        var path = RelativePath(itemInCopy.Transform, copy.Transform);
        // An empty path means the item is the template's root. A path that is not found also falls
        // back to the root.
        return (path.Length == 0 ? template.Transform : template.Transform.Find(path)) ?? template.Transform;
    }

    /// <summary>
    /// Climbs from t and joins the names below root, as in "Viewport/Content/Item". The root's own
    /// name is left out, so renaming the copy does not matter, and t equal to root gives an empty
    /// string.
    /// </summary>
    private static string RelativePath(Transform t, Transform root)
    {
        var parts = new List<string>();
        for (var p = t; p is not null && p != root; p = p.Parent) parts.Add(p.Name);
        parts.Reverse();
        return string.Join("/", parts);
    }

    /// <summary>Closes the popup list.</summary>
    public void Hide()
    {
        if (EngineObject.IsAlive(_list)) EngineObject.DestroyImmediate(_list);
        if (EngineObject.IsAlive(_blocker)) EngineObject.DestroyImmediate(_blocker);
        _list = _blocker = null;
    }

    /// <summary>
    /// Closes the popup with the control; otherwise the blocker under the root canvas would stay
    /// and keep catching clicks.
    /// </summary>
    protected internal override void OnDisable()
    {
        Hide();
        base.OnDisable();
    }
}
