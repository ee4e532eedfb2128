/*
 * Parses a command line in one pass against the option names the command declares, then answers
 * lookups from the result. Parse sorts each word into positionals, flags or values and throws
 * UsageException on the first one it cannot place. The lookups consume nothing, so they can be
 * called in any order and repeatedly. ExpectPositionals is a separate check that the command has
 * to call itself.
 */
namespace Norvale.App.Commands;

/// <summary>The parsed command line of one tool command: positional words, "--name VALUE" options and flags.</summary>
internal sealed class CommandArgs
{
    private readonly Dictionary<string, string> _values = new(StringComparer.Ordinal);
    private readonly HashSet<string> _flags = new(StringComparer.Ordinal);

    public List<string> Positionals { get; } = new();

    public bool Help => _flags.Contains("--help");

    /// <summary>Parses <paramref name="args"/>; unknown options, a missing value or a repeated option raise <see cref="UsageException"/>.</summary>
    public static CommandArgs Parse(string[] args, IReadOnlyCollection<string> valueOptions, IReadOnlyCollection<string> flags)
    {
        var parsed = new CommandArgs();
        bool onlyPositionals = false;
        for (int i = 0; i < args.Length; i++)
        {
            string a = args[i];
            if (onlyPositionals || !a.StartsWith("--", StringComparison.Ordinal) || a == "-")
            {
                parsed.Positionals.Add(a);
                continue;
            }
            // A bare "--" is dropped and turns the later words into positionals, even those
            // starting with dashes.
            if (a == "--") { onlyPositionals = true; continue; }
            string name = a;
            string? value = null;
            int eq = a.IndexOf('=');
            // Splits at the first '=' only: "--out=a=b" gives "--out" and "a=b". "--out=" gives an
            // empty value, not null, so the next word is not consumed.
            if (eq > 0) (name, value) = (a[..eq], a[(eq + 1)..]);
            if (name is "--help" or "-h" || flags.Contains(name))
            {
                if (value is not null) throw new UsageException($"option {name} takes no value");
                parsed._flags.Add(name == "-h" ? "--help" : name);
            }
            else if (valueOptions.Contains(name))
            {
                if (value is null)
                {
                    if (i + 1 >= args.Length) throw new UsageException($"option {name} needs a value");
                    // Takes the next word whatever it looks like, even one starting with "--", and
                    // steps past it so the loop does not read it again.
                    value = args[++i];
                }
                if (!parsed._values.TryAdd(name, value)) throw new UsageException($"option {name} is given twice");
            }
            else throw new UsageException($"unknown option '{name}'");
        }
        return parsed;
    }

    public bool Flag(string name) => _flags.Contains(name);

    public string? Value(string name) => _values.GetValueOrDefault(name);

    /// <summary>The value of a required option.</summary>
    public string Required(string name) =>
        _values.TryGetValue(name, out var v) ? v : throw new UsageException($"option {name} is required");

    /// <summary>An integer option within [<paramref name="min"/>, <paramref name="max"/>], or <paramref name="fallback"/>.</summary>
    public long Integer(string name, long fallback, long min, long max)
    {
        // The fallback is returned as is, without the range check.
        if (!_values.TryGetValue(name, out var text)) return fallback;
        // NumberStyles.None admits digits only, so signs and spaces are refused: "-5" fails here
        // even when min is negative.
        if (!long.TryParse(text, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out long n))
            throw new UsageException($"option {name} must be a whole number, not '{text}'");
        if (n < min || n > max) throw new UsageException($"option {name} must be within {min}..{max}, not {n}");
        return n;
    }

    /// <summary>Checks the number of positional words.</summary>
    public void ExpectPositionals(params string[] names)
    {
        // Names the words still lacking: with names "in", "out" and one word given, the message is
        // "missing out".
        if (Positionals.Count < names.Length)
            throw new UsageException($"missing {string.Join(" ", names[Positionals.Count..])}");
        if (Positionals.Count > names.Length)
            throw new UsageException($"unexpected argument '{Positionals[names.Length]}'");
    }
}
