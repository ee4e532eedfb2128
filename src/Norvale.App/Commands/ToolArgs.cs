using System.CommandLine;

namespace Norvale.App.Commands;

/// <summary>
/// What System.CommandLine parsed for one command, read by option name: the words in the order the command
/// declares them, flags, values and numbers (already checked against their ranges while parsing).
/// </summary>
public sealed class ToolArgs
{
    private readonly ParseResult _result;

    internal ToolArgs(ParseResult result)
    {
        _result = result;
        Positionals = result.CommandResult.Command.Arguments.SelectMany(a => result.GetResult(a)?.Tokens.Select(t => t.Value) ?? []).ToList();
    }

    /// <summary>The command or action the line named ("prefs", or "set" for `prefs set`).</summary>
    public string Action => _result.CommandResult.Command.Name;

    /// <summary>The words given for the command's arguments, in their order (a list argument adds each of its words).</summary>
    public IReadOnlyList<string> Positionals { get; }

    public bool Flag(string name) => _result.GetValue<bool>(name);

    public string? Value(string name) => _result.GetValue<string?>(name);

    /// <summary>The value of an option the work needs.</summary>
    public string Required(string name) => Value(name) ?? throw new UsageException($"option {name} is required");

    /// <summary>A whole-number option, or <paramref name="fallback"/> when it is not given.</summary>
    public long Integer(string name, long fallback) => _result.GetValue<long?>(name) ?? fallback;

    /// <summary>A whole-number option, or null when it is not given.</summary>
    public long? OptionalInteger(string name) => _result.GetValue<long?>(name);

    /// <summary>A number option, or null when it is not given.</summary>
    public float? Number(string name) => _result.GetValue<float?>(name);
}
