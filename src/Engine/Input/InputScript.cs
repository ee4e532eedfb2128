/*
 * Turns input events into script text and back. Load hands a file's text to Parse, which walks the
 * lines, insists on the header, and gives every event line to ParseEvent as a LineReader, a cursor
 * whose reads must follow the order of the words on the line. Format goes the other way, one event
 * to one line; the caller writes the header itself. Both directions share the button names and the
 * invariant culture, so a change to the syntax has to be made on both sides. Syntax errors stop
 * the parse with an InputScriptException giving source, line and column.
 */
using System.Globalization;
using System.Numerics;
using System.Text;
using System.Text.Json;

namespace Engine.Input;

/// <summary>
/// The text form of recorded input: a header line (<see cref="Header"/>), then one event per line,
/// "TIME EVENT ARGS…", where TIME is seconds of unscaled game time since the run's first frame (times never
/// go back). Positions are screen pixels with the origin at the bottom-left. '#' starts a comment line.
/// <code>
/// 0.5 mouse X Y            the pointer moves
/// 0.5 press left X Y       a mouse button (left, right, middle) goes down at X Y
/// 0.9 release left
/// 1.0 key down W           a key (the names of <see cref="Key"/>) goes down / up
/// 1.2 key up W
/// 1.5 scroll DX DY         the wheel turns during one frame
/// 1.6 text "abc"           characters typed during one frame (a JSON string)
/// 2.0 tap Start            left click on the centre of the visible button named Start (waits for one)
/// 9.0 quit                 the window is asked to close
/// </code>
/// </summary>
public static class InputScript
{
    /// <summary>The first line of every script: "IDENTIFIER-input 1", the program's name and the format's version.</summary>
    public static string Header => Engine.Device.Application.Identifier + "-input 1";

    /// <summary>
    /// The index is the button number stored in an event: Format looks names up by it and
    /// MouseButton searches for it, so reordering swaps buttons in existing scripts.
    /// </summary>
    private static readonly string[] ButtonNames = ["left", "right", "middle"];

    public static IReadOnlyList<InputEvent> Load(string path) => Parse(File.ReadAllText(path), path);

    public static IReadOnlyList<InputEvent> Parse(string text, string source = "input")
    {
        var events = new List<InputEvent>();
        var lines = text.Split('\n');
        bool headerSeen = false;
        // Starting at zero lets any first event pass, since ParseEvent has already refused
        // negative times.
        double last = 0;
        for (int i = 0; i < lines.Length; i++)
        {
            // Splitting on '\n' leaves a '\r' on lines with Windows endings; it is cut here so
            // that it cannot stick to the last word.
            var line = new LineReader(lines[i].TrimEnd('\r'), source, i + 1);
            if (line.IsBlankOrComment) continue;
            if (!headerSeen)
            {
                // Blank and comment lines may precede the header, but the header line must match
                // whole, apart from surrounding whitespace.
                if (lines[i].Trim() != Header) throw line.Error(1, $"expected the header '{Header}' before the first event");
                headerSeen = true;
                continue;
            }
            var ev = ParseEvent(ref line);
            // Equal times are allowed, so several events can fall in one frame: 0.5 then 0.5
            // passes, 0.5 then 0.4 throws. InputScriptPlayer relies on this order, as it stops at
            // the first event that is not yet due.
            if (ev.Time < last)
                throw line.Error(line.FirstColumn, $"time {Format(ev.Time)} is before the previous event's {Format(last)}");
            last = ev.Time;
            events.Add(ev);
        }
        // Reached without a header only when all lines are blank or comments; a header alone is
        // valid and gives an empty list.
        if (!headerSeen) throw new InputScriptException(source, 1, 1, $"expected the header '{Header}' (the script is empty)");
        return events;
    }

    private static InputEvent ParseEvent(ref LineReader line)
    {
        var (timeText, timeColumn) = line.Next("a time in seconds");
        // These styles refuse exponents, so "1e3" is no time. A leading sign is let through so
        // that "-1" gets the clearer message below, and the finite test catches "NaN" and
        // "Infinity", which TryParse accepts.
        if (!double.TryParse(timeText, NumberStyles.AllowDecimalPoint | NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out double time)
            || !double.IsFinite(time))
            throw line.Error(timeColumn, $"expected a time in seconds, got '{timeText}'");
        if (time < 0) throw line.Error(timeColumn, $"a time cannot be negative, got '{timeText}'");

        var (kind, kindColumn) = line.Next("an event (mouse, press, release, key, scroll, text, tap or quit)");
        InputEvent ev;
        switch (kind)
        {
            case "mouse":
                ev = new InputEvent(time, InputEventKind.Mouse, line.Point("an x position", "a y position"));
                break;
            case "press":
            {
                // Read before the constructor call because the button precedes the position in the
                // text, whereas the constructor's arguments, evaluated left to right, would read
                // the position first.
                int button = line.MouseButton();
                ev = new InputEvent(time, InputEventKind.Press, line.Point("an x position", "a y position"), button);
                break;
            }
            case "release":
                ev = new InputEvent(time, InputEventKind.Release, Button: line.MouseButton());
                break;
            case "key":
            {
                var (dir, dirColumn) = line.Next("'down' or 'up'");
                if (dir is not ("down" or "up")) throw line.Error(dirColumn, $"expected 'down' or 'up', got '{dir}'");
                var (name, nameColumn) = line.Next("a key name");
                // Enum.TryParse also takes numeric text, so the digit test refuses "65" even if a
                // key has that value. IsDefined refuses values that no key has.
                if (!Enum.TryParse(name, ignoreCase: false, out Key key) || key == Key.None || !Enum.IsDefined(key) || char.IsDigit(name[0]))
                    throw line.Error(nameColumn, $"unknown key '{name}'");
                ev = new InputEvent(time, dir == "down" ? InputEventKind.KeyDown : InputEventKind.KeyUp, Key: key);
                break;
            }
            case "scroll":
                ev = new InputEvent(time, InputEventKind.Scroll, line.Point("a horizontal scroll amount", "a vertical scroll amount"));
                break;
            case "text":
                ev = new InputEvent(time, InputEventKind.Text, Name: line.QuotedRest());
                break;
            case "tap":
            {
                // The name is a single word: in "tap Start Game" the second word is left over and
                // End refuses it.
                var (name, _) = line.Next("a button name");
                ev = new InputEvent(time, InputEventKind.Tap, Name: name);
                break;
            }
            case "quit":
                ev = new InputEvent(time, InputEventKind.Quit);
                break;
            default:
                throw line.Error(kindColumn, $"unknown event '{kind}' (expected mouse, press, release, key, scroll, text, tap or quit)");
        }
        // Words left after the arguments are an error, so "quit now" fails instead of being half
        // understood.
        line.End();
        return ev;
    }

    /// <summary>The line of one event, as <see cref="Parse"/> reads it back.</summary>
    public static string Format(InputEvent e)
    {
        // The double overload keeps four decimals for the time; positions and scroll amounts are
        // floats and take the two-decimal overload.
        string t = Format(e.Time);
        return e.Kind switch
        {
            InputEventKind.Mouse => $"{t} mouse {Format(e.Position.X)} {Format(e.Position.Y)}",
            InputEventKind.Press => $"{t} press {ButtonNames[e.Button]} {Format(e.Position.X)} {Format(e.Position.Y)}",
            InputEventKind.Release => $"{t} release {ButtonNames[e.Button]}",
            InputEventKind.KeyDown => $"{t} key down {e.Key}",
            InputEventKind.KeyUp => $"{t} key up {e.Key}",
            InputEventKind.Scroll => $"{t} scroll {Format(e.Position.X)} {Format(e.Position.Y)}",
            InputEventKind.Text => $"{t} text {JsonSerializer.Serialize(e.Name ?? "")}",
            InputEventKind.Tap => $"{t} tap {e.Name}",
            InputEventKind.Quit => $"{t} quit",
            _ => throw new ArgumentOutOfRangeException(nameof(e), e.Kind, "not an input event kind"),
        };
    }

    // Times to a tenth of a millisecond: frames are far longer, so a replay meets every event in its frame.
    internal static string Format(double seconds) => System.Math.Round(seconds, 4).ToString("0.####", CultureInfo.InvariantCulture);

    /// <summary>
    /// Rounds to hundredths and drops trailing zeros: 12.5 gives "12.5" and 3 gives "3". The
    /// invariant culture keeps the point that Number expects.
    /// </summary>
    private static string Format(float pixels) => System.Math.Round(pixels, 2).ToString("0.##", CultureInfo.InvariantCulture);

    /// <summary>
    /// A mutable struct, hence passed by ref: a copy would advance its own position and leave the
    /// caller's behind.
    /// </summary>
    private ref struct LineReader
    {
        private readonly string _text;
        private readonly string _source;
        private readonly int _line;
        /// <summary>
        /// Zero-based index of the next unread character; reported columns are this plus one.
        /// </summary>
        private int _at;

        public LineReader(string text, string source, int line)
        {
            _text = text;
            _source = source;
            _line = line;
            _at = 0;
            SkipSpace();
            FirstColumn = _at + 1;
        }

        /// <summary>
        /// Fixed at construction, so Parse can still point at the time after ParseEvent has moved
        /// the cursor on.
        /// </summary>
        public int FirstColumn { get; }

        /// <summary>
        /// Meaningful only before the first read. A '#' later in a line starts no comment; after a
        /// complete event, End reports it as unexpected.
        /// </summary>
        public bool IsBlankOrComment => _at >= _text.Length || _text[_at] == '#';

        public InputScriptException Error(int column, string problem) => new(_source, _line, column, problem);

        /// <summary>
        /// Returns the next word with its one-based column. When nothing is left, the error points
        /// just past the last character.
        /// </summary>
        public (string Token, int Column) Next(string expected)
        {
            SkipSpace();
            if (_at >= _text.Length) throw Error(_text.Length + 1, $"expected {expected} at the end of the line");
            int start = _at;
            while (_at < _text.Length && !char.IsWhiteSpace(_text[_at])) _at++;
            return (_text[start.._at], start + 1);
        }

        public Vector2 Point(string xName, string yName) => new(Number(xName), Number(yName));

        private float Number(string what)
        {
            var (token, column) = Next(what);
            // Unlike times, these numbers may have an exponent: "1e2" is 100.
            if (!float.TryParse(token, NumberStyles.Float, CultureInfo.InvariantCulture, out float v) || !float.IsFinite(v))
                throw Error(column, $"expected {what}, got '{token}'");
            return v;
        }

        public int MouseButton()
        {
            var (token, column) = Next("a mouse button (left, right or middle)");
            // The match is case-sensitive, so "Left" is refused.
            int i = Array.IndexOf(ButtonNames, token);
            if (i < 0) throw Error(column, $"unknown mouse button '{token}' (expected left, right or middle)");
            return i;
        }

        public string QuotedRest()
        {
            SkipSpace();
            int column = _at + 1;
            if (_at >= _text.Length || _text[_at] != '"') throw Error(column, "expected a quoted text (a JSON string)");
            string rest = _text[_at..].TrimEnd();
            try
            {
                byte[] bytes = Encoding.UTF8.GetBytes(rest);
                // Only the first JSON token is read, leaving anything after the closing quote to
                // End. As the block is not marked final, an unterminated string makes Read return
                // false and ends in the error below.
                var reader = new Utf8JsonReader(bytes, isFinalBlock: false, state: default);
                if (!reader.Read() || reader.TokenType != JsonTokenType.String)
                    throw Error(column, "expected a quoted text (a JSON string)");
                string value = reader.GetString()!;
                // BytesConsumed counts UTF-8 bytes but the cursor counts chars: a quoted "é" takes
                // 4 bytes and 3 chars, so adding bytes would overshoot.
                _at += Encoding.UTF8.GetCharCount(bytes, 0, (int)reader.BytesConsumed);
                return value;
            }
            catch (JsonException e) { throw Error(column, $"expected a quoted text (a JSON string): {e.Message}"); }
            catch (InvalidOperationException e) { throw Error(column, $"expected a quoted text (a JSON string): {e.Message}"); }
        }

        public void End()
        {
            SkipSpace();
            if (_at < _text.Length)
            {
                // Takes the whole leftover word, so the message quotes it in full and points at
                // its start.
                int start = _at;
                while (_at < _text.Length && !char.IsWhiteSpace(_text[_at])) _at++;
                throw Error(start + 1, $"unexpected '{_text[start.._at]}' after the event");
            }
        }

        private void SkipSpace()
        {
            while (_at < _text.Length && (_text[_at] == ' ' || _text[_at] == '\t')) _at++;
        }
    }
}
