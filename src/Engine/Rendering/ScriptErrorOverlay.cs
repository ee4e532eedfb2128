using System.Numerics;
using Engine.Core;
using Engine.Host;
using Engine.Lua;
using Raylib_cs;
using Color = Engine.Math.Color;

namespace Engine.Rendering;

/// <summary>
/// In a window, a Lua error that reached the host is shown over the game — where it was caught, the message,
/// its file:line and the traceback — until a click or Enter dismisses it. The game goes on underneath, and
/// the error is in the log as well; further errors while one is shown are counted, and the next one after a
/// dismissal is shown in its turn.
/// </summary>
public sealed class ScriptErrorOverlay : IScreenDrawer
{
    public static readonly ScriptErrorOverlay Instance = new();

    private const int FontSize = 18, Margin = 24, Padding = 18;
    private readonly object _lock = new();
    private ScriptError? _shown;
    private int _more;
    // The shown error laid out for one screen width and count of further errors: wrapping measures every
    // character, which is not worth doing every frame.
    private (ScriptError Error, int Width, int More, List<(string, Color)> Lines)? _layout;

    private ScriptErrorOverlay() => ScriptErrors.Raised += Show;

    public int DrawOrder => int.MaxValue - 2;

    /// <summary>The error on screen, or null.</summary>
    public ScriptError? Shown
    {
        get { lock (_lock) return _shown; }
    }

    /// <summary>Errors raised while the shown one was up.</summary>
    public int More
    {
        get { lock (_lock) return _more; }
    }

    public void Show(ScriptError error)
    {
        lock (_lock)
        {
            if (_shown is null) _shown = error;
            else _more++;
        }
    }

    public void Dismiss()
    {
        lock (_lock)
        {
            _shown = null;
            _more = 0;
        }
    }

    public void Draw(World world, int screenWidth, int screenHeight)
    {
        var error = Shown;
        if (error is null) return;
        if (Input.Input.GetKeyDown(Input.Key.Enter) || Input.Input.GetMouseButtonDown(0))
        {
            Dismiss();
            return;
        }
        var font = Font.Default;
        int more = More;
        if (_layout is not { } cached || cached.Error != error || cached.Width != screenWidth || cached.More != more)
            _layout = (error, screenWidth, more, Layout(font, error, more, screenWidth - 2 * (Margin + Padding)));
        var lines = _layout.Value.Lines;

        float lineHeight = FontSize * 1.3f;
        int maxLines = System.Math.Max(2, (int)((screenHeight - 2 * (Margin + Padding)) / lineHeight));
        if (lines.Count > maxLines) lines = [.. lines.Take(maxLines - 2), ("…", Color.White), lines[^1]];
        int height = (int)(lines.Count * lineHeight) + 2 * Padding;
        Raylib.DrawRectangle(0, 0, screenWidth, screenHeight, new Raylib_cs.Color(0, 0, 0, 140));
        Raylib.DrawRectangle(Margin, Margin, screenWidth - 2 * Margin, height, new Raylib_cs.Color(40, 12, 14, 235));
        Raylib.DrawRectangle(Margin, Margin, 6, height, new Raylib_cs.Color(230, 80, 70, 255));
        float y = Margin + Padding;
        foreach (var (text, colour) in lines)
        {
            font.Draw(text, new Vector2(Margin + Padding, y), FontSize, colour);
            y += lineHeight;
        }
    }

    private static List<(string, Color)> Layout(Font font, ScriptError error, int more, float width)
    {
        var lines = new List<(string Text, Color Colour)>();
        void Add(string text, Color colour)
        {
            foreach (string line in text.Replace("\t", "  ").Split('\n'))
                foreach (string piece in Wrap(font, line, width)) lines.Add((piece, colour));
        }
        Add("Lua error" + (error.Location.Length > 0 ? " at " + error.Location : ""), new Color(1f, 0.45f, 0.4f));
        Add(error.Where, new Color(0.7f, 0.75f, 0.8f));
        Add(error.Message, Color.White);
        if (error.Traceback.Length > 0) Add(error.Traceback, new Color(0.75f, 0.8f, 0.85f));
        Add((more > 0 ? $"{more} more error{(more == 1 ? "" : "s")} since; " : "") + "click or press Enter to dismiss (the error is also in the log)", new Color(0.55f, 0.6f, 0.65f));
        return lines;
    }

    // Breaks a line into pieces no wider than the panel.
    private static IEnumerable<string> Wrap(Font font, string line, float width)
    {
        if (line.Length == 0 || font.Measure(line, FontSize).X <= width)
        {
            yield return line;
            yield break;
        }
        int start = 0;
        while (start < line.Length)
        {
            int end = start + 1;
            while (end < line.Length && font.Measure(line.AsSpan(start, end + 1 - start), FontSize).X <= width) end++;
            yield return line[start..end];
            start = end;
        }
    }
}
