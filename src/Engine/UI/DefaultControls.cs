/*
 * Assembles UI controls in code by creating scene objects, adding components and wiring the
 * references between them. The control builders go through CreateUiObject, which parents the
 * object and gives it a RectTransform, then set the layout, add graphics and the control's own
 * component, and return that component. Compound controls nest these steps, using CreateText and
 * CreateImage for their parts and Stretch or Inset to replace the starting sizes. No state is kept
 * between calls, so the caller owns the result and may restyle it. Build the canvas first, because
 * children take their layer from their parent as they are made.
 */
using System.Numerics;
using Engine.Core;
using Engine.UI.Events;
using UiColor = Engine.Math.Color;

namespace Engine.UI;

/// <summary>
/// Builds ready-made UI objects with their usual children, as a scene author would: canvas, event
/// system, panel, image, text, button, toggle, slider, input field, drop-down and scroll view.
/// </summary>
public static class DefaultControls
{
    /// <summary>
    /// Translucent, so what lies behind panels and scroll views shows through; the control and text
    /// colours are opaque.
    /// </summary>
    public static readonly UiColor PanelColor = new(1f, 1f, 1f, 0.4f);
    public static readonly UiColor ControlColor = new(1f, 1f, 1f);
    public static readonly UiColor TextColor = new(0.196f, 0.196f, 0.196f);
    public static readonly UiColor AccentColor = new(0.2f, 0.45f, 0.9f);

    /// <summary>A screen-space overlay canvas scaled from the 1080 × 1920 reference, with a raycaster.</summary>
    public static Canvas CreateCanvas(string name = "Canvas", RenderMode mode = RenderMode.ScreenSpaceOverlay)
    {
        var obj = new SceneObject(name);
        // NameToLayer is taken to give a negative number for an unknown name; that case falls back
        // to layer 0.
        obj.Layer = LayerMask.NameToLayer("UI") is int l && l >= 0 ? l : 0;
        // Canvas.Awake asks for a RectTransform and adds one if none is found, so having it here
        // first leaves nothing to add.
        obj.AddComponent<RectTransform>();
        var canvas = obj.AddComponent<Canvas>();
        // With ScreenSpaceCamera the caller must still set WorldCamera; FitScreen positions a
        // camera only when one is assigned.
        canvas.RenderMode = mode;
        // The scaler's defaults match the width: a screen 540 pixels wide gives 540 / 1080 = 0.5,
        // so the canvas is still 1080 units wide and the sizes below keep their share of it.
        obj.AddComponent<CanvasScaler>();
        obj.AddComponent<GraphicRaycaster>();
        return canvas;
    }

    /// <summary>The scene's event system on an object named "event".</summary>
    public static EventSystem CreateEventSystem()
    {
        // Does not look for an existing event system; each call makes another object.
        var obj = new SceneObject("event");
        var es = obj.AddComponent<EventSystem>();
        obj.AddComponent<StandaloneInputModule>();
        return es;
    }

    /// <summary>An empty UI object under <paramref name="parent"/> (at the scene root when null).</summary>
    public static RectTransform CreateUiObject(string name, Transform? parent)
    {
        var obj = new SceneObject(name);
        // The layer is read from the parent at this moment, so set the parent's layer before
        // building under it. With a null parent the object keeps its initial layer.
        if (parent is not null) { obj.Transform.SetParent(parent, false); obj.Layer = parent.SceneObject.Layer; }
        return obj.AddComponent<RectTransform>();
    }

    /// <summary>Makes a rect fill its parent (anchors 0..1, no offsets).</summary>
    public static void Stretch(RectTransform rt)
    {
        rt.AnchorMin = Vector2.Zero;
        rt.AnchorMax = Vector2.One;
        // Between spread anchors SizeDelta is added to the parent's size. A label left at
        // CreateText's 320 would be 640 wide in a 320 button, so it has to be cleared.
        rt.SizeDelta = Vector2.Zero;
        rt.AnchoredPosition = Vector2.Zero;
    }

    public static Image CreatePanel(Transform parent)
    {
        var rt = CreateUiObject("Panel", parent);
        Stretch(rt);
        var image = rt.SceneObject.AddComponent<Image>();
        image.Color = PanelColor;
        return image;
    }

    public static Image CreateImage(Transform parent, UiColor color, Vector2 size, string name = "Image")
    {
        var rt = CreateUiObject(name, parent);
        rt.SizeDelta = size;
        var image = rt.SceneObject.AddComponent<Image>();
        image.Color = color;
        return image;
    }

    public static Text CreateText(Transform parent, string text, int fontSize = 28, string name = "Text")
    {
        var rt = CreateUiObject(name, parent);
        // Only a starting size; the compound controls overwrite it through Stretch, Inset or
        // offsets.
        rt.SizeDelta = new Vector2(320, 60);
        var t = rt.SceneObject.AddComponent<Text>();
        t.text = text;
        t.FontSize = fontSize;
        t.Color = TextColor;
        return t;
    }

    public static Button CreateButton(Transform parent, string label, string name = "Button")
    {
        var rt = CreateUiObject(name, parent);
        rt.SizeDelta = new Vector2(320, 90);
        var bg = rt.SceneObject.AddComponent<Image>();
        bg.Color = ControlColor;
        var button = rt.SceneObject.AddComponent<Button>();
        button.TargetGraphic = bg;
        var text = CreateText(rt.Transform, label, 32);
        Stretch(text.RectTransform);
        text.Alignment = TextAnchor.MiddleCenter;
        // Keeps the label, which covers the whole button, from taking pointer hits in place of the
        // background.
        text.RaycastTarget = false;
        return button;
    }

    public static Toggle CreateToggle(Transform parent, string label, string name = "Toggle")
    {
        var rt = CreateUiObject(name, parent);
        rt.SizeDelta = new Vector2(320, 60);
        var toggle = rt.SceneObject.AddComponent<Toggle>();
        var bgRt = CreateUiObject("Background", rt.Transform);
        // Both anchors sit at the middle of the left edge, so SizeDelta is the box's real size.
        // With a centred pivot, x = 25 puts the 50-unit box at 0..50.
        bgRt.AnchorMin = bgRt.AnchorMax = new Vector2(0, 0.5f);
        bgRt.SizeDelta = new Vector2(50, 50);
        bgRt.AnchoredPosition = new Vector2(25, 0);
        var bg = bgRt.SceneObject.AddComponent<Image>();
        bg.Color = ControlColor;
        var check = CreateImage(bgRt.Transform, AccentColor, new Vector2(34, 34), "Checkmark");
        check.RaycastTarget = false;
        var text = CreateText(rt.Transform, label, 28, "Label");
        text.RectTransform.AnchorMin = new Vector2(0, 0);
        text.RectTransform.AnchorMax = new Vector2(1, 1);
        // Offsets are measured from the anchors, so they are set after them. Starting at 64 leaves
        // a gap of 14 after the box.
        text.RectTransform.OffsetMin = new Vector2(64, 0);
        text.RectTransform.OffsetMax = Vector2.Zero;
        text.Alignment = TextAnchor.MiddleLeft;
        toggle.TargetGraphic = bg;
        toggle.Graphic = check;
        // Set last, so the setter runs with the checkmark already assigned and before the caller
        // can attach a listener.
        toggle.IsOn = true;
        return toggle;
    }

    public static Slider CreateSlider(Transform parent, string name = "Slider")
    {
        var rt = CreateUiObject(name, parent);
        rt.SizeDelta = new Vector2(320, 40);
        var bgRt = CreateUiObject("Background", rt.Transform);
        // The bar takes the middle half of the height: 10..30 of 40 units. The fill area below
        // uses the same anchors so that the fill lines up with it.
        bgRt.AnchorMin = new Vector2(0, 0.25f);
        bgRt.AnchorMax = new Vector2(1, 0.75f);
        bgRt.SizeDelta = Vector2.Zero;
        bgRt.SceneObject.AddComponent<Image>().Color = new UiColor(0.8f, 0.8f, 0.8f);
        var fillArea = CreateUiObject("Fill Area", rt.Transform);
        fillArea.AnchorMin = new Vector2(0, 0.25f);
        fillArea.AnchorMax = new Vector2(1, 0.75f);
        fillArea.SizeDelta = Vector2.Zero;
        var fill = CreateUiObject("Fill", fillArea.Transform);
        fill.SizeDelta = Vector2.Zero;
        fill.SceneObject.AddComponent<Image>().Color = AccentColor;
        var handleArea = CreateUiObject("Handle Slide Area", rt.Transform);
        Stretch(handleArea);
        var handle = CreateUiObject("Handle", handleArea.Transform);
        // 40 units wide; the zero adds no height beyond what the handle's anchors span.
        handle.SizeDelta = new Vector2(40, 0);
        var handleImage = handle.SceneObject.AddComponent<Image>();
        handleImage.Color = ControlColor;
        var slider = rt.SceneObject.AddComponent<Slider>();
        slider.FillRect = fill;
        slider.HandleRect = handle;
        slider.TargetGraphic = handleImage;
        return slider;
    }

    public static InputField CreateInputField(Transform parent, string placeholder = "Enter text...", string name = "InputField")
    {
        var rt = CreateUiObject(name, parent);
        rt.SizeDelta = new Vector2(320, 70);
        var bg = rt.SceneObject.AddComponent<Image>();
        bg.Color = ControlColor;
        var input = rt.SceneObject.AddComponent<InputField>();
        var hint = CreateText(rt.Transform, placeholder, 28, "Placeholder");
        // Hint and typed text get the same inset and alignment, so typing starts where the hint
        // stood.
        Inset(hint.RectTransform, 12);
        hint.Alignment = TextAnchor.MiddleLeft;
        // The with expression changes a copy; the shared TextColor stays opaque.
        hint.Color = TextColor with { A = 0.5f };
        hint.RaycastTarget = false;
        var text = CreateText(rt.Transform, "", 28, "Text");
        Inset(text.RectTransform, 12);
        text.Alignment = TextAnchor.MiddleLeft;
        // Typed markup shows as plain characters instead of styling the text.
        text.SupportRichText = false;
        text.RaycastTarget = false;
        input.TargetGraphic = bg;
        input.Placeholder = hint;
        input.TextComponent = text;
        return input;
    }

    public static Dropdown CreateDropdown(Transform parent, string name = "Dropdown")
    {
        var rt = CreateUiObject(name, parent);
        rt.SizeDelta = new Vector2(320, 70);
        var bg = rt.SceneObject.AddComponent<Image>();
        bg.Color = ControlColor;
        var dropdown = rt.SceneObject.AddComponent<Dropdown>();
        var label = CreateText(rt.Transform, "", 28, "Label");
        label.RectTransform.AnchorMin = Vector2.Zero;
        label.RectTransform.AnchorMax = Vector2.One;
        label.RectTransform.OffsetMin = new Vector2(12, 0);
        // Reserves 50 units on the right for the arrow. At 320 wide the label spans 12..270 and
        // the 24-unit arrow, centred at 295, spans 283..307.
        label.RectTransform.OffsetMax = new Vector2(-50, 0);
        label.Alignment = TextAnchor.MiddleLeft;
        label.RaycastTarget = false;
        var arrow = CreateImage(rt.Transform, TextColor, new Vector2(24, 24), "Arrow");
        arrow.RectTransform.AnchorMin = arrow.RectTransform.AnchorMax = new Vector2(1, 0.5f);
        arrow.RectTransform.AnchoredPosition = new Vector2(-25, 0);
        arrow.RaycastTarget = false;
        dropdown.TargetGraphic = bg;
        dropdown.CaptionText = label;
        return dropdown;
    }

    /// <summary>A scroll view with a masked "Viewport" and a top-anchored "Content" to fill.</summary>
    public static ScrollRect CreateScrollView(Transform parent, string name = "Scroll View")
    {
        var rt = CreateUiObject(name, parent);
        rt.SizeDelta = new Vector2(400, 400);
        rt.SceneObject.AddComponent<Image>().Color = PanelColor;
        var scroll = rt.SceneObject.AddComponent<ScrollRect>();
        var viewport = CreateUiObject("Viewport", rt.Transform);
        Stretch(viewport);
        viewport.Pivot = new Vector2(0, 1);
        viewport.SceneObject.AddComponent<RectMask2D>();
        var content = CreateUiObject("Content", viewport.Transform);
        // Anchored along the viewport's top edge: the width follows the viewport, while the height
        // is SizeDelta.Y alone. With the pivot at the top too, a greater height extends downwards.
        content.AnchorMin = new Vector2(0, 1);
        content.AnchorMax = new Vector2(1, 1);
        content.Pivot = new Vector2(0, 1);
        // Twice the default viewport height of 400, leaving 400 units to scroll; set Y to suit the
        // real content.
        content.SizeDelta = new Vector2(0, 800);
        content.AnchoredPosition = Vector2.Zero;
        scroll.Viewport = viewport;
        scroll.Content = content;
        return scroll;
    }

    /// <summary>
    /// Insets the left and right sides only and keeps the full height. OffsetMax is negative
    /// because it is measured from the top-right corner: an inset of 12 in a 320 field leaves
    /// 12..308.
    /// </summary>
    private static void Inset(RectTransform rt, float inset)
    {
        rt.AnchorMin = Vector2.Zero;
        rt.AnchorMax = Vector2.One;
        rt.OffsetMin = new Vector2(inset, 0);
        rt.OffsetMax = new Vector2(-inset, 0);
    }
}
