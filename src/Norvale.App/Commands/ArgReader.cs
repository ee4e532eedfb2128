/*
 * Reads a command's options by consuming them: each lookup removes what it matched from a private
 * copy of the arguments. Int and Float fetch their text through Value, then parse and range-check
 * it. Rest must come last, because any "--" word still in the list by then counts as unknown.
 */
using System.Globalization;

namespace Norvale.App.Commands;

/// <summary>A small option reader: "--name value" and "--flag"; anything it does not know is an error.</summary>
public sealed class ArgReader
{
    private readonly List<string> _args;
    private readonly string _command;

    public ArgReader(string command, IEnumerable<string> args)
    {
        _command = command;
        _args = args.ToList();
    }

    public bool Flag(string name)
    {
        int i = _args.IndexOf(name);
        if (i < 0) return false;
        // Removes one occurrence, so a repeated flag stays behind and Rest refuses it.
        _args.RemoveAt(i);
        return true;
    }

    public string? Value(string name)
    {
        int i = _args.IndexOf(name);
        if (i < 0) return null;
        // A following "--" word is taken for the next option, not a value; a single dash passes,
        // so "--x -5" yields "-5".
        if (i + 1 >= _args.Count || _args[i + 1].StartsWith("--", StringComparison.Ordinal))
            throw new UsageException($"{_command}: {name} needs a value");
        var value = _args[i + 1];
        _args.RemoveRange(i, 2);
        return value;
    }

    public int? Int(string name, int min = int.MinValue)
    {
        var text = Value(name);
        if (text is null) return null;
        if (!int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out int v) || v < min)
            throw new UsageException($"{_command}: {name} expects a whole number{(min > int.MinValue ? $" ≥ {min}" : "")}, got '{text}'");
        return v;
    }

    public float? Float(string name, float min = float.MinValue)
    {
        var text = Value(name);
        if (text is null) return null;
        // The finite check is needed because NaN < min is false and would slip through the range
        // test.
        if (!float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out float v) || !float.IsFinite(v) || v < min)
            throw new UsageException($"{_command}: {name} expects a number{(min > float.MinValue ? $" ≥ {min}" : "")}, got '{text}'");
        return v;
    }

    /// <summary>The arguments left after the options were taken; options nobody asked for are refused.</summary>
    public IReadOnlyList<string> Rest()
    {
        var unknown = _args.FirstOrDefault(a => a.StartsWith("--", StringComparison.Ordinal));
        if (unknown is not null) throw new UsageException($"{_command}: unknown option '{unknown}'");
        return _args;
    }
}
