/*
 * Runs pointer, touch, keyboard and wheel input through the UI event system and checks what the
 * widgets do with it. A test creates its own UiScene, which it disposes at the end, places objects
 * at known coordinates and feeds input in. Raw calls on ui.Input only take effect once ui.Frame
 * processes them, while ui.Click and ui.Drag are complete gestures whose results can be asserted
 * straight away. Outcomes are read from widget listeners and properties, or from a Recorder
 * component that logs the events reaching its object. Coordinates have Y growing upwards, so
 * rectangles, step sizes and row offsets in the tests can be worked out by hand.
 */
using System.Numerics;
using Engine.Core;
using Engine.Input;
using Engine.UI;
using Engine.UI.Events;

namespace Engine.Tests.UI;

public class EventDispatchTests
{
    /// <summary>Records every pointer event its object receives as "kind:id".</summary>
    private sealed class Recorder : Component, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler, IPointerEnterHandler,
        IPointerExitHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IDropHandler, IScrollHandler, IInitializePotentialDragHandler
    {
        /// <summary>
        /// Entries stay in arrival order, so comparing the whole list checks the dispatch order as
        /// well as which events came.
        /// </summary>
        public readonly List<string> Log = new();
        /// <summary>
        /// Overwritten by each event, so it holds the position carried by the latest one only.
        /// </summary>
        public Vector2 LastPosition;
        /// <summary>
        /// The handlers all funnel through here. The id tells pointers apart: the tests expect -1
        /// for the left mouse button, -2 for the right one, and the touch's own number for a
        /// finger.
        /// </summary>
        private void Add(string kind, PointerEventData e) { Log.Add($"{kind}:{e.PointerId}"); LastPosition = e.Position; }
        public void OnPointerDown(PointerEventData e) => Add("down", e);
        public void OnPointerUp(PointerEventData e) => Add("up", e);
        public void OnPointerClick(PointerEventData e) => Add("click", e);
        public void OnPointerEnter(PointerEventData e) => Add("enter", e);
        public void OnPointerExit(PointerEventData e) => Add("exit", e);
        public void OnInitializePotentialDrag(PointerEventData e) => Add("init", e);
        public void OnBeginDrag(PointerEventData e) => Add("begin", e);
        public void OnDrag(PointerEventData e) => Add("drag", e);
        public void OnEndDrag(PointerEventData e) => Add("end", e);
        public void OnDrop(PointerEventData e) => Add("drop", e);
        public void OnScroll(PointerEventData e) => Add("scroll", e);
    }

    /// <summary>
    /// Puts the Recorder on the same object as the image, because the image is what a raycast hits
    /// and the events then go to that object. Without a parent the image lands directly under the
    /// scene root.
    /// </summary>
    private static (Image Image, Recorder Rec) Target(UiScene ui, string name, Vector2 centre, Vector2 size, Transform? parent = null)
    {
        var image = DefaultControls.CreateImage(parent ?? ui.Root, Engine.Math.Color.White, size, name);
        UiScene.Place(image.RectTransform, centre, size);
        return (image, image.SceneObject.AddComponent<Recorder>());
    }

    [Fact]
    public void ClickOnAButtonAndTheMouseEventsInOrder()
    {
        using var ui = new UiScene();
        var button = DefaultControls.CreateButton(ui.Root, "OK");
        UiScene.Place(button.RectTransform, new Vector2(300, 300), new Vector2(200, 100));
        int clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        // Button and Recorder share one object and both handle the same click, so the counter and
        // the log can be checked side by side.
        var rec = button.SceneObject.AddComponent<Recorder>();

        // Hovering for a frame before the press makes enter come first in the log. When arrival
        // and press share a frame, the order is different, as the drag test shows.
        ui.Input.MoveMouse(new Vector2(300, 300));
        ui.Frame();
        ui.Click(new Vector2(310, 290));
        ui.Input.MoveMouse(new Vector2(900, 900));
        ui.Frame();

        Assert.Equal(1, clicks);
        Assert.Equal(["enter:-1", "down:-1", "init:-1", "up:-1", "click:-1", "exit:-1"], rec.Log);
        // The last event was the exit, and it carries the position the pointer moved to, not the
        // last point inside the button.
        Assert.Equal(new Vector2(900, 900), rec.LastPosition);

        // Released elsewhere: no click. Not interactable: no click either.
        ui.Input.PressMouse(new Vector2(300, 300)); ui.Frame();
        ui.Input.MoveMouse(new Vector2(900, 900)); ui.Frame();
        ui.Input.ReleaseMouse(); ui.Frame();
        // The flag has to change after the release, so that the earlier gesture is tested with an
        // interactable button and only the next click with a disabled one.
        button.Interactable = false;
        ui.Click(new Vector2(300, 300));
        Assert.Equal(1, clicks);
    }

    /// <summary>
    /// The object still receives a click event for the right button, which the Recorder logs as
    /// click:-2, but the Button does not turn it into OnClick.
    /// </summary>
    [Fact]
    public void RightButtonHasItsOwnPointerIdAndDoesNotClickButtons()
    {
        using var ui = new UiScene();
        var button = DefaultControls.CreateButton(ui.Root, "OK");
        UiScene.Place(button.RectTransform, new Vector2(300, 300), new Vector2(200, 100));
        int clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        var rec = button.SceneObject.AddComponent<Recorder>();
        ui.Input.PressMouse(new Vector2(300, 300), 1); ui.Frame();
        ui.Input.ReleaseMouse(1); ui.Frame();
        Assert.Equal(0, clicks);
        Assert.Contains("down:-2", rec.Log);
        Assert.Contains("click:-2", rec.Log);
    }

    [Fact]
    public void DragSendsBeginDragEndAndDropAfterTheThreshold()
    {
        using var ui = new UiScene();
        var (_, source) = Target(ui, "source", new Vector2(200, 200), new Vector2(100, 100));
        var (_, sink) = Target(ui, "sink", new Vector2(600, 200), new Vector2(100, 100));

        // The 400 units are split into four steps of 100. The source spans x 150 to 250, so the
        // first step, to 300, already leaves it, which is why exit is logged before begin.
        ui.Drag(new Vector2(200, 200), new Vector2(600, 200), steps: 4);

        // The mouse arrives and presses in one frame: the press is handled before the enter.
        Assert.Equal(["down:-1", "init:-1", "enter:-1", "exit:-1", "begin:-1"], source.Log.Take(5));
        // One drag event per step, counting the step that crossed the threshold and also raised
        // begin.
        Assert.Equal(4, source.Log.Count(l => l == "drag:-1"));
        Assert.Contains("up:-1", source.Log);
        // The end event closes the sequence on the source, after its up event.
        Assert.Equal("end:-1", source.Log[^1]);
        Assert.DoesNotContain("click:-1", source.Log); // released over another object
        Assert.Contains("drop:-1", sink.Log);

        // A move shorter than the threshold is not a drag.
        source.Log.Clear();
        // The move is about 5.8 units long and stays inside the source, so the release still
        // counts as a click.
        ui.Drag(new Vector2(200, 200), new Vector2(205, 203), steps: 1);
        Assert.DoesNotContain("begin:-1", source.Log);
        Assert.Contains("click:-1", source.Log);
    }

    /// <summary>
    /// Interleaves two fingers so that their events overlap in time. Each object must see only its
    /// own finger's id, and in a complete sequence.
    /// </summary>
    [Fact]
    public void TwoTouchesAreTrackedByTheirOwnIds()
    {
        using var ui = new UiScene();
        var (_, left) = Target(ui, "left", new Vector2(200, 500), new Vector2(200, 200));
        var (_, right) = Target(ui, "right", new Vector2(800, 500), new Vector2(200, 200));

        ui.Input.TouchDown(0, new Vector2(200, 500));
        ui.Frame();
        ui.Input.TouchDown(1, new Vector2(800, 500));
        // In this frame finger 0 starts dragging while finger 1 goes down, so one frame has to
        // handle two pointers in different phases.
        ui.Input.TouchMove(0, new Vector2(260, 500));
        ui.Frame();
        ui.Input.TouchMove(1, new Vector2(860, 520));
        ui.Input.TouchMove(0, new Vector2(290, 500));
        ui.Frame();
        // Finger 0 is held still during this frame and gets no drag event for it, so its log has
        // two drags: one for the move to 260 and one for the move to 290.
        ui.Input.TouchUp(1);
        ui.Frame();
        ui.Input.TouchUp(0);
        ui.Frame();

        // Dragged and released on the same object: it is also clicked and dropped on.
        Assert.Equal(["enter:0", "down:0", "init:0", "begin:0", "drag:0", "drag:0", "up:0", "click:0", "drop:0", "end:0", "exit:0"], left.Log);
        Assert.Equal(["enter:1", "down:1", "init:1", "begin:1", "drag:1", "up:1", "click:1", "drop:1", "end:1", "exit:1"], right.Log);
    }

    [Fact]
    public void CanvasGroupsDecideWhatBlocksAndWhatIsInteractable()
    {
        using var ui = new UiScene();
        // Created before the panel, so it lies behind the button and can only be reached when the
        // panel's group lets the pointer through.
        var (_, below) = Target(ui, "below", new Vector2(500, 500), new Vector2(300, 300));
        var panel = DefaultControls.CreateUiObject("panel", ui.Root);
        DefaultControls.Stretch(panel);
        // The group sits on the panel, yet it governs the button, because a group's settings apply
        // to the objects beneath it.
        var group = panel.SceneObject.AddComponent<CanvasGroup>();
        var button = DefaultControls.CreateButton(panel.Transform, "top");
        UiScene.Place(button.RectTransform, new Vector2(500, 500), new Vector2(200, 200));
        int clicks = 0;
        button.OnClick.AddListener(() => clicks++);

        ui.Click(new Vector2(500, 500));
        Assert.Equal(1, clicks);
        Assert.DoesNotContain(below.Log, l => l.StartsWith("click"));

        // Not blocking: the pointer goes through the group to what lies below.
        group.BlocksRaycasts = false;
        ui.Click(new Vector2(500, 500));
        Assert.Equal(1, clicks);
        Assert.Contains("click:-1", below.Log);

        // Blocking but not interactable: the button swallows the pointer and does nothing.
        below.Log.Clear();
        group.BlocksRaycasts = true;
        group.Interactable = false;
        ui.Click(new Vector2(500, 500));
        Assert.Equal(1, clicks);
        Assert.DoesNotContain("click:-1", below.Log);

        // A nested group that ignores its parents is interactable again; alphas multiply otherwise.
        group.Interactable = true;
        group.Alpha = 0.5f;
        // This group is on the button itself, and Evaluate starts at the object it is given, so
        // both groups count: 0.5 * 0.5 = 0.25.
        var inner = button.SceneObject.AddComponent<CanvasGroup>();
        inner.Alpha = 0.5f;
        Assert.Equal(0.25f, CanvasGroup.Evaluate(button.SceneObject).Alpha, 4);
        // The outer group is now disabled, but the inner one cuts the chain to it. Only the inner
        // values remain: interactable, with alpha 0.5 instead of 0.25, and the button takes clicks
        // again.
        group.Interactable = false;
        inner.IgnoreParentGroups = true;
        Assert.True(CanvasGroup.Evaluate(button.SceneObject).Interactable);
        Assert.Equal(0.5f, CanvasGroup.Evaluate(button.SceneObject).Alpha, 4);
        ui.Click(new Vector2(500, 500));
        Assert.Equal(2, clicks);
    }

    [Fact]
    public void RaycastsGoThroughCanvasesInSortOrder()
    {
        using var ui = new UiScene();
        var low = DefaultControls.CreateCanvas("low");
        low.SortingOrder = 5;
        var high = DefaultControls.CreateCanvas("high");
        high.SortingOrder = 10;
        // Both targets cover the same area, so only the canvases' sorting orders, 10 against 5,
        // decide which one gets the click.
        var (_, a) = Target(ui, "a", new Vector2(400, 400), new Vector2(200, 200), high.Transform);
        var (_, b) = Target(ui, "b", new Vector2(400, 400), new Vector2(200, 200), low.Transform);
        ui.Click(new Vector2(400, 400));
        Assert.Contains("click:-1", a.Log);
        Assert.Empty(b.Log);

        var hits = new List<RaycastResult>();
        // Hits are listed front to back. The same list is passed again further down and then holds
        // just two entries, so RaycastAll replaces the old contents rather than appending.
        ui.EventSystem.RaycastAll(new PointerEventData(ui.EventSystem) { Position = new Vector2(400, 400) }, hits);
        Assert.Equal(["a", "b"], hits.Select(h => h.GameObject!.Name));

        // A nested canvas that overrides sorting can rise above its parent's siblings.
        var nested = b.SceneObject.AddComponent<Canvas>();
        nested.OverrideSorting = true;
        nested.SortingOrder = 20;
        // The nested canvas gets a raycaster of its own. Its order of 20 then beats the other
        // canvas's 10, although its parent canvas has only 5, and b is still listed just once.
        b.SceneObject.AddComponent<GraphicRaycaster>();
        ui.EventSystem.RaycastAll(new PointerEventData(ui.EventSystem) { Position = new Vector2(400, 400) }, hits);
        Assert.Equal(["b", "a"], hits.Select(h => h.GameObject!.Name));
    }

    // The input module casts under the pointer every frame: a cast over the canvases makes no garbage.
    [Fact]
    public void RaycastingEveryFrameAllocatesNothing()
    {
        using var ui = new UiScene();
        var (_, a) = Target(ui, "a", new Vector2(400, 400), new Vector2(200, 200), ui.Root);
        var hits = new List<RaycastResult>();
        var data = new PointerEventData(ui.EventSystem) { Position = new Vector2(400, 400) };
        // Warm-up casts, left out of the measurement, let lists grow to their working size and
        // one-time setup finish. The event data and the hit list are reused for the same reason.
        for (int i = 0; i < 3; i++) ui.EventSystem.RaycastAll(data, hits);
        // The counter covers the current thread only, so work on other threads cannot disturb the
        // result.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 100; i++) ui.EventSystem.RaycastAll(data, hits);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // Checked after the measurement because the LINQ query and the array allocate. It also
        // proves that the measured casts really hit something.
        Assert.Equal(["a"], hits.Select(h => h.GameObject!.Name));
    }

    [Fact]
    public void EventTriggerEntriesReceiveEventsWithPositions()
    {
        using var ui = new UiScene();
        var image = DefaultControls.CreateImage(ui.Root, Engine.Math.Color.White, new Vector2(100, 100));
        UiScene.Place(image.RectTransform, new Vector2(100, 100), new Vector2(100, 100));
        var trigger = image.SceneObject.AddComponent<EventTrigger>();
        var seen = new List<string>();
        // Listeners receive the base event type, so pointer details need a cast to
        // PointerEventData.
        trigger.AddListener(EventTriggerType.PointerDown, e => seen.Add($"down {((PointerEventData)e).Position}"));
        trigger.AddListener(EventTriggerType.PointerUp, e => seen.Add($"up {((PointerEventData)e).PointerId}"));
        trigger.AddListener(EventTriggerType.Drag, e => seen.Add("drag"));
        // Two steps of 30 units, to x 120 and then 150, each give one drag. Only the three
        // registered event types show up in the list.
        ui.Drag(new Vector2(90, 110), new Vector2(150, 110), steps: 2);
        Assert.Equal(["down <90, 110>", "drag", "drag", "up -1"], seen);
    }

    [Fact]
    public void SelectionSubmitAndTheWidgetsStates()
    {
        using var ui = new UiScene();
        var toggleA = DefaultControls.CreateToggle(ui.Root, "A");
        var toggleB = DefaultControls.CreateToggle(ui.Root, "B");
        UiScene.Place(toggleA.RectTransform, new Vector2(300, 1500), new Vector2(300, 60));
        UiScene.Place(toggleB.RectTransform, new Vector2(300, 1400), new Vector2(300, 60));
        var group = ui.Root.SceneObject.AddComponent<ToggleGroup>();
        toggleA.Group = group;
        toggleB.Group = group;
        // Joining the group leaves exactly one toggle on, and the test does not depend on which
        // one.
        Assert.True(toggleA.IsOn ^ toggleB.IsOn);
        var changes = new List<string>();
        toggleA.OnValueChanged.AddListener(v => changes.Add($"A{v}"));
        toggleB.OnValueChanged.AddListener(v => changes.Add($"B{v}"));
        // Puts the group in a known state, so that the click on B below is certain to be a change.
        toggleA.IsOn = true;
        ui.Click(new Vector2(300, 1400));
        Assert.True(toggleB.IsOn);
        Assert.False(toggleA.IsOn);
        Assert.Equal("BTrue", changes[^1]);
        ui.Click(new Vector2(300, 1400)); // the last one on stays on
        Assert.True(toggleB.IsOn);

        var slider = DefaultControls.CreateSlider(ui.Root);
        UiScene.Place(slider.RectTransform, new Vector2(500, 1000), new Vector2(400, 40));
        slider.MinValue = 0;
        slider.MaxValue = 10;
        var values = new List<float>();
        slider.OnValueChanged.AddListener(values.Add);
        // The slider spans x 300 to 700 for values 0 to 10. The steps end at 400 and 500, which
        // give 2.5 and then 5.
        ui.Drag(new Vector2(300, 1000), new Vector2(500, 1000), steps: 2);
        Assert.Equal(5f, slider.Value, 3);
        Assert.Equal(2.5f, values[0], 3); // the press at the left end left the value at 0: no event
        slider.WholeNumbers = true;
        // With whole numbers on, the assigned value is rounded: 7.6 becomes 8.
        slider.Value = 7.6f;
        Assert.Equal(8f, slider.Value);

        var button = DefaultControls.CreateButton(ui.Root, "go");
        int clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        // Key input goes to the selected object, so the button needs no position and no pointer
        // over it.
        ui.EventSystem.SetSelectedGameObject(button.SceneObject);
        ui.Input.PressKey(Key.Enter); ui.Frame();
        ui.Input.ReleaseKey(Key.Enter); ui.Frame();
        Assert.Equal(1, clicks);
        // A submit event sent straight to the object presses it too (the joystick's pass-through taps).
        ExecuteEvents.Execute(button.SceneObject, new BaseEventData(ui.EventSystem), ExecuteEvents.SubmitHandler);
        // Execute calls the handlers directly, so the count has gone up without another Frame.
        Assert.Equal(2, clicks);
    }

    /// <summary>
    /// The buttons form a row at y 800 with one more above it, so a wrong choice of direction or
    /// distance selects a different button and fails the test.
    /// </summary>
    [Fact]
    public void ArrowKeysMoveTheSelectionToTheNearestSelectableThatWay()
    {
        using var ui = new UiScene();
        Button Make(string name, float x, float y)
        {
            var b = DefaultControls.CreateButton(ui.Root, name, name);
            UiScene.Place(b.RectTransform, new Vector2(x, y), new Vector2(150, 80));
            return b;
        }
        var left = Make("left", 200, 800);
        var middle = Make("middle", 500, 800);
        var right = Make("right", 800, 800);
        var top = Make("top", 520, 1100);
        var far = Make("far", 1000, 800);
        var input = DefaultControls.CreateInputField(ui.Root);
        UiScene.Place(input.RectTransform, new Vector2(500, 400), new Vector2(300, 80));
        _ = left; _ = far;

        // Press and release get a frame each, so that the next call with the same key is seen as a
        // new press.
        void Press(Key key) { ui.Input.PressKey(key); ui.Frame(); ui.Input.ReleaseKey(key); ui.Frame(); }
        ui.EventSystem.FirstSelectedGameObject = middle.SceneObject;
        Press(Key.Right); // nothing selected yet: the first selection
        Assert.Equal(middle.SceneObject, ui.EventSystem.CurrentSelectedGameObject);
        Press(Key.Right);
        Assert.Equal(right.SceneObject, ui.EventSystem.CurrentSelectedGameObject);
        Press(Key.Up);
        Assert.Equal(top.SceneObject, ui.EventSystem.CurrentSelectedGameObject);
        // From (520, 1100) middle is only 20 units off to the side, while right is 280 off, so the
        // way down does not lead back to where the selection came from.
        Press(Key.Down);
        Assert.Equal(middle.SceneObject, ui.EventSystem.CurrentSelectedGameObject);
        // Navigation skips widgets that are not interactable, so moving right from middle passes
        // over x 800 and lands on far at 1000.
        right.Interactable = false;
        Press(Key.Right);
        Assert.Equal(far.SceneObject, ui.EventSystem.CurrentSelectedGameObject);

        // A focused input field keeps the arrow keys for its caret.
        ui.EventSystem.SetSelectedGameObject(input.SceneObject);
        input.Text = "abc";
        // The caret is set explicitly so that one press of Left has a known result, from 3 to 2.
        input.CaretPosition = 3;
        Press(Key.Left);
        Assert.Equal(input.SceneObject, ui.EventSystem.CurrentSelectedGameObject);
        Assert.Equal(2, input.CaretPosition);
    }

    [Fact]
    public void InputFieldTakesTypedTextThroughItsValidator()
    {
        using var ui = new UiScene();
        var input = DefaultControls.CreateInputField(ui.Root);
        UiScene.Place(input.RectTransform, new Vector2(500, 500), new Vector2(400, 80));
        input.CharacterLimit = 6;
        // Returning '\0' rejects the character; any other result is what gets inserted.
        input.OnValidateInput = (text, index, c) => char.IsDigit(c) || c == '中' ? c : '\0';
        var changes = new List<string>();
        string? ended = null;
        input.OnValueChanged.AddListener(changes.Add);
        input.OnEndEdit.AddListener(t => ended = t);

        ui.Click(new Vector2(500, 500));
        Assert.True(input.IsFocused);
        // Characters are handled one at a time even when typed in one frame: three are accepted
        // and raise a change each, while the rejected 'a' raises none.
        ui.Input.Type("1a2中"); ui.Frame();
        Assert.Equal("12中", input.Text);
        Assert.Equal(["1", "12", "12中"], changes);
        ui.Input.PressKey(Key.Backspace); ui.Frame();
        ui.Input.ReleaseKey(Key.Backspace);
        ui.Input.PressKey(Key.Left); ui.Frame();
        ui.Input.ReleaseKey(Key.Left);
        // Backspace left "12" and Left put the caret between the two digits. The limit of 6 has
        // room for four of the seven nines, giving "1" + "9999" + "2".
        ui.Input.Type("9999999"); ui.Frame();
        Assert.Equal("199992", input.Text); // inserted before the caret, cut at the limit
        Assert.Equal("199992", input.TextComponent!.text);
        Assert.False(input.Placeholder!.Enabled);
        // Enter ends the editing: the field loses focus and OnEndEdit receives the final text.
        ui.Input.PressKey(Key.Enter); ui.Frame();
        ui.Input.ReleaseKey(Key.Enter);
        Assert.False(input.IsFocused);
        Assert.Equal("199992", ended);
    }

    [Fact]
    public void DropdownOpensAListChoosesAnOptionAndClosesOnAClickAway()
    {
        using var ui = new UiScene();
        var dropdown = DefaultControls.CreateDropdown(ui.Root);
        UiScene.Place(dropdown.RectTransform, new Vector2(500, 1500), new Vector2(400, 80));
        dropdown.AddOptions(["red", "green", "blue"]);
        var chosen = new List<int>();
        dropdown.OnValueChanged.AddListener(chosen.Add);
        Assert.Equal("red", dropdown.CaptionText!.text);

        ui.Click(new Vector2(500, 1500));
        Assert.True(dropdown.IsExpanded);
        // Items hang below the control, 64 units each.
        ui.Click(new Vector2(500, 1460 - 64 * 2 - 32));
        Assert.False(dropdown.IsExpanded);
        Assert.Equal([2], chosen);
        Assert.Equal("blue", dropdown.CaptionText.text);

        ui.Click(new Vector2(500, 1500));
        // A click outside the list closes it without choosing, so no further value is reported.
        ui.Click(new Vector2(100, 100));
        Assert.False(dropdown.IsExpanded);
        Assert.Equal([2], chosen);
    }

    [Fact]
    public void DropdownOpensItsAuthoredTemplate()
    {
        using var ui = new UiScene();
        var dropdown = DefaultControls.CreateDropdown(ui.Root);
        UiScene.Place(dropdown.RectTransform, new Vector2(500, 1500), new Vector2(400, 80));
        var template = DefaultControls.CreateUiObject("Template", dropdown.Transform);
        // Anchored to the control's bottom edge with the pivot at its own top, the list hangs
        // directly below the control and takes its width.
        template.AnchorMin = Vector2.Zero;
        template.AnchorMax = new Vector2(1, 0);
        template.Pivot = new Vector2(0.5f, 1);
        template.SizeDelta = new Vector2(0, 300);
        template.AnchoredPosition = Vector2.Zero;
        template.SceneObject.AddComponent<Image>().Color = new Engine.Math.Color(0.9f, 0.9f, 0.9f);
        var item = DefaultControls.CreateUiObject("Item", template.Transform);
        item.AnchorMin = new Vector2(0, 1);
        item.AnchorMax = Vector2.One;
        item.Pivot = new Vector2(0.5f, 1);
        item.SizeDelta = new Vector2(0, 50);
        item.AnchoredPosition = Vector2.Zero;
        item.SceneObject.AddComponent<Image>();
        // The toggle is what makes the row something that can be chosen.
        item.SceneObject.AddComponent<Toggle>();
        var label = DefaultControls.CreateText(item.Transform, "", 24, "Item Label");
        DefaultControls.Stretch(label.RectTransform);
        // Keeps the label from catching the pointer, so that the click lands on the row beneath
        // it.
        label.RaycastTarget = false;
        // The template is only a pattern. Opening builds a separate list from it, so the template
        // must stay inactive and its label empty, as the last assertions check.
        template.SceneObject.SetActive(false);
        dropdown.Template = template;
        dropdown.ItemText = label;
        dropdown.AddOptions(["x", "y", "z"]);

        ui.Click(new Vector2(500, 1500));
        var list = dropdown.ListObject!;
        Assert.Equal(["x", "y", "z"], list.GetComponentsInChildren<Text>().Where(t => t.Name == "Item Label").Select(t => t.text));
        // Rows take their height from the authored item, 50 instead of the default 64, so the
        // middle of the third row is 1460 - 100 - 25 = 1335.
        ui.Click(new Vector2(500, 1460 - 25 - 50 * 2));
        Assert.Equal(2, dropdown.Value);
        Assert.Equal("z", dropdown.CaptionText!.text);
        Assert.False(dropdown.IsExpanded);
        Assert.False(template.SceneObject.ActiveSelf);
        Assert.Equal("", label.text);
    }

    [Fact]
    public void CopiesOfWidgetsWorkOnTheirOwn()
    {
        using var ui = new UiScene();
        var panel = DefaultControls.CreateUiObject("panel", ui.Root);
        UiScene.Place(panel, new Vector2(300, 1000), new Vector2(400, 400));
        var dropdown = DefaultControls.CreateDropdown(panel.Transform);
        dropdown.AddOptions(["a", "b"]);
        // Values are set before copying, so the assertions can tell copied state from a fresh
        // widget's defaults.
        dropdown.Value = 1;
        var slider = DefaultControls.CreateSlider(panel.Transform);
        slider.MaxValue = 4;
        slider.Value = 3;

        var copy = Engine.Content.Objects.Instantiate(panel.SceneObject, ui.Root);
        var copyRect = copy.GetComponent<RectTransform>()!;
        copyRect.AnchoredPosition = new Vector2(800, 1000);
        var copyDropdown = copy.GetComponentInChildren<Dropdown>()!;
        var copySlider = copy.GetComponentInChildren<Slider>()!;
        Assert.Equal(["a", "b"], copyDropdown.Options.Select(o => o.Text));
        // The copy needs its own option list, otherwise changing the options of one dropdown would
        // change the other.
        Assert.NotSame(dropdown.Options, copyDropdown.Options);
        Assert.Equal(1, copyDropdown.Value);
        Assert.Equal("b", copyDropdown.CaptionText!.text);
        // References to objects inside the copied tree must point to their counterparts in the
        // copy, or the copied dropdown would write to the first one's caption.
        Assert.NotSame(dropdown.CaptionText, copyDropdown.CaptionText);
        Assert.Equal(3f, copySlider.Value);
        Assert.NotSame(slider.FillRect, copySlider.FillRect);

        // The copy sits elsewhere and answers to the pointer there.
        Assert.Equal(new Vector2(400, 400), copyRect.Rect.Size);
        // Added to the copy after its other children, so it lies on top of them at the centre,
        // where the click goes.
        var copyButton = DefaultControls.CreateButton(copy.Transform, "x");
        int clicks = 0;
        copyButton.OnClick.AddListener(() => clicks++);
        ui.Click(new Vector2(800, 1000));
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void AButtonPanelFromATemplateIsLaidOutAndClickable()
    {
        using var ui = new UiScene();
        // Anchors from 0 to 1 with a zero SizeDelta stretch the panel over its parent. The "ref"
        // names an object, and it resolves to that object's Image because TargetGraphic needs a
        // graphic.
        const string json = """
            {
              "name": "TOSPanel",
              "components": [
                { "type": "RectTransform", "AnchorMin": [0, 0], "AnchorMax": [1, 1], "SizeDelta": [0, 0] },
                { "type": "CanvasGroup", "Alpha": 0.5 },
                { "type": "VerticalLayoutGroup", "Spacing": 10, "ChildForceExpandHeight": false, "ChildAlignment": "MiddleCenter" }
              ],
              "children": [
                { "name": "agree", "components": [
                    { "type": "RectTransform" },
                    { "type": "Image", "Color": "#2050E0" },
                    { "type": "Engine.UI.Layout.LayoutElement", "PreferredHeight": 100 },
                    { "type": "Button", "TargetGraphic": { "ref": "agree" } } ] },
                { "name": "refuse", "components": [
                    { "type": "RectTransform" },
                    { "type": "Image" },
                    { "type": "Engine.UI.Layout.LayoutElement", "PreferredHeight": 100 },
                    { "type": "Button" } ] }
              ]
            }
            """;
        var panel = Engine.Content.ObjectTemplate.Parse(json).Instantiate(ui.Root);
        // The layout group positions its children during a frame, so the rectangles are only
        // meaningful after this call.
        ui.Frame();
        var agree = panel.Transform.Find("agree")!.SceneObject.GetComponent<Button>()!;
        var refuse = panel.Transform.Find("refuse")!.SceneObject.GetComponent<Button>()!;
        Assert.Same(agree.SceneObject.GetComponent<Image>(), agree.TargetGraphic);
        var a = agree.RectTransform.GetWorldRect();
        var r = refuse.RectTransform.GetWorldRect();
        Assert.Equal(1080f, a.Width, 2);
        Assert.Equal(100f, a.Height, 2);
        Assert.Equal(960f + 105f - 50f, a.Center.Y, 2); // the block of two rows, 10 apart, is centred on the screen
        // The block is 100 + 10 + 100 = 210 high, half of it 105. Around the screen centre at 960
        // the first row is centred at 1015 and the second at 905.
        Assert.Equal(960f - 105f + 50f, r.Center.Y, 2);
        string? pressed = null;
        agree.OnClick.AddListener(() => pressed = "agree");
        refuse.OnClick.AddListener(() => pressed = "refuse");
        ui.Click(new Vector2(540, r.Center.Y));
        Assert.Equal("refuse", pressed);
        // The panel's group also applies to the button, which has no group of its own.
        Assert.Equal(0.5f, CanvasGroup.Evaluate(agree.SceneObject).Alpha, 3);
    }

    [Fact]
    public void ScrollViewDragsWithInertiaAndSpringsBack()
    {
        using var ui = new UiScene();
        var scroll = DefaultControls.CreateScrollView(ui.Root);
        UiScene.Place(scroll.RectTransform, new Vector2(500, 1000), new Vector2(400, 400));
        scroll.Horizontal = false;
        // Content 1400 high in a 400 high view leaves 1000 units to scroll. The content's Y runs
        // from 0 at the top (normalized 1) to 1000 at the end (normalized 0), so 0.5 gives 500.
        scroll.Content!.SizeDelta = new Vector2(0, 1400);
        ui.Frame();
        Assert.Equal(1f, scroll.VerticalNormalizedPosition, 3);

        scroll.VerticalNormalizedPosition = 0.5f;
        Assert.Equal(500f, scroll.Content.AnchoredPosition.Y, 2);

        // Drag the content up by 200 and let go: it keeps moving, then settles.
        ui.Drag(new Vector2(500, 900), new Vector2(500, 1100), steps: 4);
        float afterDrag = scroll.Content.AnchoredPosition.Y;
        // The drag starts once past the threshold, so the first step does not move the content.
        Assert.True(afterDrag > 640, $"content at {afterDrag}");
        Assert.True(scroll.Velocity.Y > 0);
        // Gives the inertia enough frames to die out. The content must have come to rest no
        // further back than where it was released, and within the end at 1000.
        ui.Frames(240);
        Assert.Equal(0f, scroll.Velocity.Y, 3);
        Assert.InRange(scroll.Content.AnchoredPosition.Y, afterDrag, 1000.01f);

        // Past the end an elastic view springs back inside.
        ui.Drag(new Vector2(500, 900), new Vector2(500, 1500), steps: 3);
        ui.Frames(240);
        Assert.Equal(1000f, scroll.Content.AnchoredPosition.Y, 1);
        Assert.Equal(0f, scroll.VerticalNormalizedPosition, 3);

        // The wheel scrolls towards the top.
        ui.Input.MoveMouse(new Vector2(500, 1000));
        ui.Input.Scroll(new Vector2(0, 1));
        ui.Frames(60);
        Assert.True(scroll.Content.AnchoredPosition.Y < 1000f);
    }
}
