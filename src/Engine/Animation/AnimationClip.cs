/*
 * Holds an animation clip, its curves and timed events, and builds one from JSON. Load reads the
 * file and calls Parse, which opens the document and hands its root to FromJson; that reads each
 * curve and event and passes them to the constructor. The readers share a function that builds an
 * InvalidDataException from the place in the JSON and a message, so an error names both the clip
 * and the spot, such as curves[1].keys[0]. The constructor settles length and event order for
 * clips made in code as well.
 */
using System.Globalization;
using System.Text.Json;

namespace Engine.Animation;

/// <summary>
/// Curves and events over <see cref="Length"/> seconds. JSON form:
/// <c>{"name": "atk", "length": 1, "loop": false, "curves": [{"path": "Arm", "property": "localEulerAngles",
/// "keys": [[0, 0, 0, 0], [0.5, 0, 90, 0]], "interpolation": "linear" | "constant"}],
/// "events": [{"time": 0.3, "function": "atk", "stringParameter" | "floatParameter" | "intParameter": …}]}</c>.
/// Properties: localPosition, localEulerAngles, localRotation (x, y, z, w), localScale (each also with
/// ".x", ".y", ".z"), color (r, g, b, a; also ".r" … ".a") and active. Each key row is the time, then the values.
/// </summary>
public sealed class AnimationClip
{
    /// <summary>
    /// Clip files may hold comments and trailing commas, which strict JSON forbids.
    /// </summary>
    private static readonly JsonDocumentOptions s_options = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };

    public AnimationClip(string name, float length, bool loop, IEnumerable<AnimationCurve> curves, IEnumerable<AnimationEvent>? events = null)
    {
        Name = name ?? throw new ArgumentNullException(nameof(name));
        // Copied into an array, so later changes to the caller's collection do not reach the clip.
        CurveArray = curves.ToArray();
        // OrderBy is stable, so events with the same time keep the order they were given in.
        EventArray = (events ?? []).OrderBy(e => e.Time).ToArray();
        float end = CurveArray.Length == 0 ? 0f : CurveArray.Max(c => c.EndTime);
        // A zero or negative length counts as missing. With curves ending at 0.5 and 1.2, no
        // length gives 1.2, while a length of 1 stays 1 although keys lie beyond it. Without
        // curves or a length, the result is 0; events do not extend it.
        Length = length > 0f ? length : end;
        Loop = loop;
    }

    public string Name { get; }
    /// <summary>Seconds; when the file gives none, the time of the last key.</summary>
    public float Length { get; }
    public bool Loop { get; }
    public IReadOnlyList<AnimationCurve> Curves => CurveArray;
    /// <summary>Sorted by time.</summary>
    public IReadOnlyList<AnimationEvent> Events => EventArray;

    /// <summary>
    /// The same arrays that Curves and Events show as read-only lists. Code inside the assembly can
    /// write to them, and must keep the events sorted by time.
    /// </summary>
    internal readonly AnimationCurve[] CurveArray;
    internal readonly AnimationEvent[] EventArray;

    /// <summary>
    /// Callers face two kinds of failure: IOException when the file cannot be read, with denied
    /// access turned into it too, and InvalidDataException from Parse when the content is wrong.
    /// The second does not derive from the first, so catching IOException alone misses it.
    /// </summary>
    public static AnimationClip Load(string path)
    {
        string text;
        try { text = File.ReadAllText(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new IOException($"cannot read animation clip '{path}': {e.Message}", e);
        }
        return Parse(text, Path.GetFileNameWithoutExtension(path), path);
    }

    /// <summary>Parses a clip; throws <see cref="InvalidDataException"/> naming the first problem.</summary>
    public static AnimationClip Parse(string json, string defaultName = "clip", string? source = null)
    {
        source ??= defaultName;
        try
        {
            using var doc = JsonDocument.Parse(json, s_options);
            // The document is disposed on return, so FromJson must copy what it needs into strings
            // and numbers; a JsonElement kept in the clip would no longer be readable.
            return FromJson(doc.RootElement, defaultName, source);
        }
        catch (JsonException e)
        {
            throw new InvalidDataException($"animation clip '{source}': not valid JSON: {e.Message}", e);
        }
    }

    internal static AnimationClip FromJson(JsonElement root, string defaultName, string source)
    {
        // Builds the exception but leaves the throw to the caller, so it can stand in conditional
        // and ?? expressions.
        InvalidDataException Fail(string at, string msg) => new($"animation clip '{source}': {at}: {msg}");
        if (root.ValueKind != JsonValueKind.Object) throw Fail("$", "a clip must be an object");
        // A name that is not a string falls back to the default, and loop is on only for a literal
        // true. Length is stricter: it may be absent, but any other kind of value, null included,
        // is an error.
        string name = root.TryGetProperty("name", out var n) && n.ValueKind == JsonValueKind.String ? n.GetString()! : defaultName;
        float length = root.TryGetProperty("length", out var l) ? Number(l, "length", Fail) : 0f;
        bool loop = root.TryGetProperty("loop", out var lp) && lp.ValueKind == JsonValueKind.True;

        var curves = new List<AnimationCurve>();
        if (root.TryGetProperty("curves", out var cs))
        {
            if (cs.ValueKind != JsonValueKind.Array) throw Fail("curves", "must be an array");
            int i = 0;
            foreach (var c in cs.EnumerateArray()) curves.Add(ReadCurve(c, $"curves[{i++}]", Fail));
        }
        var events = new List<AnimationEvent>();
        if (root.TryGetProperty("events", out var es))
        {
            if (es.ValueKind != JsonValueKind.Array) throw Fail("events", "must be an array");
            int i = 0;
            foreach (var e in es.EnumerateArray()) events.Add(ReadEvent(e, $"events[{i++}]", Fail));
        }
        return new AnimationClip(name, length, loop, curves, events);
    }

    /// <summary>
    /// Reads one curve, where "at" is its place in the JSON for error messages. A missing path
    /// becomes an empty string and a missing interpolation means linear, but the property and at
    /// least one key are required.
    /// </summary>
    private static AnimationCurve ReadCurve(JsonElement c, string at, Func<string, string, InvalidDataException> fail)
    {
        if (c.ValueKind != JsonValueKind.Object) throw fail(at, "a curve must be an object");
        string path = c.TryGetProperty("path", out var p) && p.ValueKind == JsonValueKind.String ? p.GetString()! : "";
        if (!c.TryGetProperty("property", out var prop) || prop.ValueKind != JsonValueKind.String) throw fail(at, "needs a \"property\"");
        var (property, channel) = ParseProperty(prop.GetString()!) ?? throw fail(at + ".property", $"unknown property '{prop.GetString()}'");
        bool stepped = false;
        if (c.TryGetProperty("interpolation", out var ip))
        {
            stepped = ip.GetString() switch
            {
                "linear" => false,
                "constant" => true,
                var other => throw fail(at + ".interpolation", $"'{other}' is not linear or constant"),
            };
        }
        if (!c.TryGetProperty("keys", out var keys) || keys.ValueKind != JsonValueKind.Array || keys.GetArrayLength() == 0)
            throw fail(at, "needs \"keys\": [[time, values…], …]");
        // The number of values per key follows from the property, so it must be known before the
        // arrays are sized and the rows checked.
        int channels = AnimationCurve.ChannelsOf(property, channel);
        var times = new float[keys.GetArrayLength()];
        var values = new float[times.Length * channels];
        int k = 0;
        foreach (var row in keys.EnumerateArray())
        {
            string rowAt = $"{at}.keys[{k}]";
            if (row.ValueKind != JsonValueKind.Array || row.GetArrayLength() != channels + 1)
                throw fail(rowAt, $"a key of {prop.GetString()} is [time, {channels} value{(channels == 1 ? "" : "s")}]");
            int j = 0;
            foreach (var x in row.EnumerateArray())
            {
                float v = Number(x, rowAt, fail);
                // Values lie flat, one key after another. For three channels, the row [0.5, 0, 90,
                // 0] at k = 1 sets times[1] to 0.5, and its 90, at j = 2, goes to values[1 * 3 + 2
                // - 1], index 4.
                if (j == 0) times[k] = v; else values[k * channels + j - 1] = v;
                j++;
            }
            // Times may not go backwards, but two keys may share the same time.
            if (k > 0 && times[k] < times[k - 1]) throw fail(rowAt, $"key time {times[k]} comes before the previous key's {times[k - 1]}");
            k++;
        }
        return new AnimationCurve(path, property, channel, times, values, stepped);
    }

    /// <summary>
    /// Splits at the first dot into a property and an optional channel. "localPosition" gives
    /// channel -1, meaning all of them, "localPosition.y" gives 1, and "color.x" or
    /// "localPosition.y.z" gives null, which ReadCurve reports as an unknown property. Names are
    /// case-sensitive.
    /// </summary>
    internal static (CurveProperty, int)? ParseProperty(string text)
    {
        int dot = text.IndexOf('.');
        string head = dot < 0 ? text : text[..dot];
        string? tail = dot < 0 ? null : text[(dot + 1)..];
        CurveProperty? property = head switch
        {
            "localPosition" => CurveProperty.LocalPosition,
            "localEulerAngles" => CurveProperty.LocalEulerAngles,
            "localRotation" => CurveProperty.LocalRotation,
            "localScale" => CurveProperty.LocalScale,
            "color" => CurveProperty.Color,
            "active" => CurveProperty.Active,
            _ => null,
        };
        if (property is null) return null;
        if (tail is null) return (property.Value, -1);
        // Here -2 marks a channel the property lacks, kept apart from -1 for the whole property.
        // Rotation and active accept no channel, so any suffix on them is refused.
        int channel = property switch
        {
            CurveProperty.Color => tail switch { "r" => 0, "g" => 1, "b" => 2, "a" => 3, _ => -2 },
            CurveProperty.Active or CurveProperty.LocalRotation => -2,
            _ => tail switch { "x" => 0, "y" => 1, "z" => 2, _ => -2 },
        };
        return channel == -2 ? null : (property.Value, channel);
    }

    /// <summary>
    /// Time and a non-empty function name are required. The time is not compared with the clip's
    /// length, and sorting is left to the constructor.
    /// </summary>
    private static AnimationEvent ReadEvent(JsonElement e, string at, Func<string, string, InvalidDataException> fail)
    {
        if (e.ValueKind != JsonValueKind.Object) throw fail(at, "an event must be an object");
        if (!e.TryGetProperty("time", out var t)) throw fail(at, "needs a \"time\"");
        if (!e.TryGetProperty("function", out var f) || f.ValueKind != JsonValueKind.String || string.IsNullOrEmpty(f.GetString()))
            throw fail(at, "needs a \"function\" name");
        // Absent parameters stay null, so an event can tell "not given" from 0 or an empty string.
        string? s = e.TryGetProperty("stringParameter", out var sp) ? sp.GetString() : null;
        float? fl = e.TryGetProperty("floatParameter", out var fp) ? Number(fp, at + ".floatParameter", fail) : null;
        int? i = null;
        if (e.TryGetProperty("intParameter", out var ipar))
        {
            // Numbers such as 2.5, or ones too large for 32 bits, are refused rather than rounded
            // or cut.
            if (!ipar.TryGetInt32(out int iv)) throw fail(at + ".intParameter", "must be a whole number");
            i = iv;
        }
        return new AnimationEvent(Number(t, at + ".time", fail), f.GetString()!, s, fl, i);
    }

    /// <summary>
    /// Does not convert text: "1" in quotes fails with "expected a number, got string".
    /// </summary>
    private static float Number(JsonElement v, string at, Func<string, string, InvalidDataException> fail) =>
        v.ValueKind == JsonValueKind.Number ? v.GetSingle() : throw fail(at, $"expected a number, got {v.ValueKind.ToString().ToLower(CultureInfo.InvariantCulture)}");

    public override string ToString() => $"{Name} ({Length}s{(Loop ? ", loop" : "")})";
}
