/*
 * Keeps a text buffer and a caret index, and mirrors both into a Text component and a caret image
 * created beneath it. Selecting, clicking or submitting leads to ActivateInputField, which
 * snapshots the text. While focused, OnUpdateSelected polls the keys and sends typed characters
 * through Insert. Enter, Escape, deselection and disabling all end the edit through
 * DeactivateInputField. The label, placeholder and caret are derived from the buffer, so a change
 * to _text has to be followed by UpdateLabel, with _caret already inside 0.._text.Length.
 */
using System.Numerics;
using Engine.Core;
using Engine.Input;
using Engine.UI.Events;
using InputState = Engine.Input.Input;

using Engine.Rendering;

namespace Engine.UI;

/// <summary>
/// An editable single- or multi-line text. Clicking or selecting it focuses it; while focused it takes
/// typed text from the window (and scripted input), Backspace, Delete, Left, Right, Home and End;
/// Enter ends a single-line edit, Escape cancels it (restoring the text it had when focus began).
/// Each accepted character goes through <see cref="OnValidateInput"/> (or the built-in check of
/// <see cref="ContentType"/>); returning '\0' rejects it.
/// </summary>
public class InputField : Selectable, IUpdateSelectedHandler, IPointerClickHandler, ISubmitHandler
{
    /// <summary>
    /// The number and alphanumeric types filter typed characters in Validate; Password accepts what
    /// Standard does and only changes what Shown returns.
    /// </summary>
    public enum ContentTypes { Standard = 0, IntegerNumber = 1, DecimalNumber = 2, Alphanumeric = 3, Password = 4 }
    public enum LineTypes { SingleLine = 0, MultiLineSubmit = 1, MultiLineNewline = 2 }

    /// <summary>Decides whether a typed character goes in: (current text, insert index, character) → character or '\0'.</summary>
    public delegate char OnValidateInputHandler(string text, int charIndex, char addedChar);

    private string _text = "";
    /// <summary>
    /// Taken at activation and not refreshed by later assignments to Text, so Escape undoes those
    /// as well as the typing.
    /// </summary>
    private string _original = "";
    private int _caret;
    private bool _focused;
    private Text? _textComponent;
    private Image? _caretImage;

    public UiEvent<string> OnValueChanged { get; } = new();
    /// <summary>
    /// Fires on every way out of focus, cancelling and disabling included; a listener tells a
    /// cancel apart by WasCanceled, which is set beforehand and stays set until the next
    /// activation.
    /// </summary>
    public UiEvent<string> OnEndEdit { get; } = new();
    public OnValidateInputHandler? OnValidateInput { get; set; }

    public Text? TextComponent { get => _textComponent; set { _textComponent = value; UpdateLabel(); } }
    public Graphic? Placeholder { get; set; }
    public ContentTypes ContentType { get; set; } = ContentTypes.Standard;
    public LineTypes LineType { get; set; } = LineTypes.SingleLine;
    /// <summary>Maximum number of characters; 0 for no limit.</summary>
    public int CharacterLimit { get; set; }
    public bool ReadOnly { get; set; }
    public Engine.Math.Color CaretColor { get; set; } = new(0.2f, 0.2f, 0.2f);
    public float CaretWidth { get; set; } = 2f;
    /// <summary>Caret blinks per second; 0 keeps it steady.</summary>
    public float CaretBlinkRate { get; set; } = 0.85f;

    public bool IsFocused => _focused;
    public bool WasCanceled { get; private set; }

    /// <summary>
    /// Assignment applies CharacterLimit but neither the character validation nor ReadOnly, which
    /// restrict typing only.
    /// </summary>
    public string Text
    {
        get => _text;
        set => SetText(value, true);
    }

    public void SetTextWithoutNotify(string value) => SetText(value, false);

    /// <summary>Caret index in the text, 0..length.</summary>
    [Engine.Content.NotSerialized]
    public int CaretPosition { get => _caret; set { _caret = System.Math.Clamp(value, 0, _text.Length); UpdateCaret(); } }

    public void ActivateInputField()
    {
        // Returning when already focused keeps a second click from replacing the snapshot that
        // Escape restores.
        if (_focused || !IsActiveAndEnabled || !IsInteractable()) return;
        _focused = true;
        WasCanceled = false;
        _original = _text;
        _caret = _text.Length;
        UpdateCaret();
    }

    public void DeactivateInputField()
    {
        if (!_focused) return;
        // Cleared before the event, so a listener that calls back into this method returns at the
        // guard instead of firing the event again.
        _focused = false;
        UpdateCaret();
        OnEndEdit.Invoke(_text);
    }

    public override void OnSelect(BaseEventData eventData)
    {
        base.OnSelect(eventData);
        ActivateInputField();
    }

    public override void OnDeselect(BaseEventData eventData)
    {
        DeactivateInputField();
        base.OnDeselect(eventData);
    }

    public virtual void OnPointerClick(PointerEventData eventData)
    {
        if (eventData.Button != InputButton.Left) return;
        ActivateInputField();
        // Activation puts the caret at the end, so the clicked position is applied afterwards, and
        // only if activation was not refused.
        if (_focused) CaretPosition = CaretIndexAt(eventData.Position);
    }

    public virtual void OnSubmit(BaseEventData eventData)
    {
        if (!_focused) ActivateInputField();
    }

    public virtual void OnUpdateSelected(BaseEventData eventData)
    {
        if (!_focused) return;
        if (InputState.GetKeyDown(Key.Escape))
        {
            WasCanceled = true;
            // Restoring before deactivating means OnEndEdit receives the old text; OnValueChanged
            // fires too if the text had changed.
            SetText(_original, true);
            DeactivateInputField();
            eventData.Use();
            return;
        }
        if (InputState.GetKeyDown(Key.Enter))
        {
            // A newline edit carries on to the keys below, while the other line types end the edit
            // and skip the rest of this frame's input.
            if (LineType == LineTypes.MultiLineNewline) Insert('\n');
            else { DeactivateInputField(); eventData.Use(); return; }
        }
        if (InputState.GetKeyDown(Key.Backspace) && !ReadOnly && _caret > 0)
        {
            _text = _text.Remove(_caret - 1, 1);
            // Moved before Changed, because UpdateCaret slices the text up to _caret: deleting the
            // last of 3 characters leaves length 2, and a slice to 3 would throw.
            _caret--;
            Changed();
        }
        if (InputState.GetKeyDown(Key.Delete) && !ReadOnly && _caret < _text.Length)
        {
            _text = _text.Remove(_caret, 1);
            Changed();
        }
        // The setter clamps, so Left at 0 and Right at the end leave the caret where it is.
        if (InputState.GetKeyDown(Key.Left)) CaretPosition = _caret - 1;
        if (InputState.GetKeyDown(Key.Right)) CaretPosition = _caret + 1;
        if (InputState.GetKeyDown(Key.Home)) CaretPosition = 0;
        if (InputState.GetKeyDown(Key.End)) CaretPosition = _text.Length;
        foreach (char c in InputState.InputString) Insert(c);
        eventData.Use();
    }

    /// <summary>Types one character at the caret, as a key press would.</summary>
    public void Insert(char c)
    {
        if (ReadOnly || c == '\0') return;
        if (c is '\r' or '\n' && LineType != LineTypes.MultiLineNewline) return;
        // In newline mode '\r' passes the line above and is dropped here, so '\n' is the only line
        // break that gets in.
        if (char.IsControl(c) && c != '\n' && c != '\t') return;
        if (CharacterLimit > 0 && _text.Length >= CharacterLimit) return;
        // A custom handler replaces the built-in check rather than adding to it, may substitute
        // another character, and is not asked once the limit is reached.
        c = OnValidateInput is not null ? OnValidateInput(_text, _caret, c) : Validate(_text, _caret, c);
        if (c == '\0') return;
        _text = _text.Insert(_caret, c.ToString());
        _caret++;
        Changed();
    }

    /// <summary>
    /// Judges one character against the current text, not the finished value: '-' is taken only at
    /// index 0 and once, '.' once anywhere. A lone "-" can therefore be the whole text, and readers
    /// must expect that.
    /// </summary>
    private char Validate(string text, int pos, char c) => ContentType switch
    {
        ContentTypes.IntegerNumber => char.IsAsciiDigit(c) || (c == '-' && pos == 0 && !text.Contains('-')) ? c : '\0',
        ContentTypes.DecimalNumber => char.IsAsciiDigit(c) || (c == '-' && pos == 0 && !text.Contains('-')) || (c == '.' && !text.Contains('.')) ? c : '\0',
        ContentTypes.Alphanumeric => char.IsAsciiLetterOrDigit(c) ? c : '\0',
        _ => c,
    };

    private void SetText(string? value, bool send)
    {
        value ??= "";
        // Cut before the comparison, so with a limit of 3 assigning "abcd" over "abc" counts as no
        // change and raises no event.
        if (CharacterLimit > 0 && value.Length > CharacterLimit) value = value[..CharacterLimit];
        if (value == _text) return;
        _text = value;
        _caret = System.Math.Min(_caret, _text.Length);
        UpdateLabel();
        if (send) OnValueChanged.Invoke(_text);
    }

    private void Changed()
    {
        UpdateLabel();
        OnValueChanged.Invoke(_text);
    }

    /// <summary>
    /// The mask has one '*' per character, so caret indices mean the same in the shown and the real
    /// text.
    /// </summary>
    private string Shown => ContentType == ContentTypes.Password ? new string('*', _text.Length) : _text;

    private void UpdateLabel()
    {
        if (_textComponent is not null && !_textComponent.IsDestroyed) _textComponent.text = Shown;
        if (Placeholder is not null && !Placeholder.IsDestroyed) Placeholder.Enabled = _text.Length == 0;
        UpdateCaret();
    }

    /// <summary>The caret index nearest to a screen point on the first line.</summary>
    private int CaretIndexAt(Vector2 screen)
    {
        if (_textComponent is null) return _text.Length;
        var rt = _textComponent.RectTransform;
        float x = rt.WorldToLocal(screen).X - LineStartX();
        var shown = Shown;
        int best = shown.Length;
        float bestDist = float.MaxValue;
        // Tries every gap, both ends included. With characters 10 wide and x = 14, the gaps at 0,
        // 10 and 20 are 14, 4 and 6 away, so index 1 wins; a tie keeps the lower index.
        for (int i = 0; i <= shown.Length; i++)
        {
            float d = MathF.Abs(_textComponent.MeasureWidth(shown[..i]) - x);
            if (d < bestDist) { bestDist = d; best = i; }
        }
        return best;
    }

    private float LineStartX()
    {
        var t = _textComponent!;
        var r = t.RectTransform.Rect;
        float w = t.MeasureWidth(Shown);
        // The remainder picks left, centre or right. A 60-wide text centred in a rect from 0 to
        // 200 starts at 100 - 30 = 70.
        return ((int)t.Alignment % 3) switch { 0 => r.X, 1 => r.Center.X - w * 0.5f, _ => r.XMax - w };
    }

    private void UpdateCaret()
    {
        if (_textComponent is null || _textComponent.IsDestroyed) return;
        // Created on first need and again if it was destroyed, for instance along with its label.
        if (_caretImage is null || _caretImage.IsDestroyed)
        {
            var obj = new SceneObject("Caret");
            obj.Transform.SetParent(_textComponent.Transform, false);
            obj.AddComponent<RectTransform>();
            _caretImage = obj.AddComponent<Image>();
            _caretImage.RaycastTarget = false;
        }
        _caretImage.SceneObject.SetActive(_focused);
        if (!_focused) return;
        var t = _textComponent;
        var r = t.RectTransform.Rect;
        float x = LineStartX() + t.MeasureWidth(Shown[.._caret]);
        float h = Drawing.TextLayout.LineHeight(t.FontSize, t.LineSpacing);
        float y = ((int)t.Alignment / 3) switch { 0 => r.YMax - h * 0.5f, 1 => r.Center.Y, _ => r.Y + h * 0.5f };
        var crt = _caretImage.RectTransform;
        // Anchored to the label's centre, which is why the rect's centre is subtracted from the
        // position below.
        crt.AnchorMin = crt.AnchorMax = new Vector2(0.5f);
        crt.SizeDelta = new Vector2(CaretWidth, h);
        crt.AnchoredPosition = new Vector2(x - r.Center.X, y - r.Center.Y);
        _caretImage.Color = CaretColor;
    }

    protected internal override void Update()
    {
        base.Update();
        if (_focused && _caretImage is not null && !_caretImage.IsDestroyed && CaretBlinkRate > 0)
        {
            // The product advances by 2 per blink and is lit during the first half: at rate 1 the
            // caret shows for 0.5 s, then hides for 0.5 s. Unscaled time keeps it blinking when
            // game time is slowed.
            bool on = (Time.UnscaledTime * CaretBlinkRate * 2f % 2f) < 1f;
            if (_caretImage.Enabled != on) _caretImage.Enabled = on;
        }
    }

    protected internal override void OnDisable()
    {
        DeactivateInputField();
        base.OnDisable();
    }
}
