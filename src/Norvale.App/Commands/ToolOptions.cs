using System.CommandLine;
using System.CommandLine.Parsing;
using System.Globalization;

namespace Norvale.App.Commands;

/// <summary>
/// The kinds of option and argument the tool's commands take, built on System.CommandLine with this tool's own
/// wording for a wrong value ("--port must be within 0..65535, not 70000"), so every command reports alike.
/// </summary>
internal static class ToolOptions
{
    /// <summary>An option without a value: "--force" means yes, leaving it out means no.</summary>
    public static Option<bool> Flag(string name, string description) =>
        new(name) { Description = description, Arity = ArgumentArity.Zero };

    /// <summary>An option with one text value ("--data-dir DIR").</summary>
    public static Option<string?> Text(string name, string valueName, string description)
    {
        var option = new Option<string?>(name) { Description = description, HelpName = valueName };
        option.Validators.Add(RefuseOptionAsValue);
        return option;
    }

    /// <summary>An option with one whole number within [<paramref name="min"/>, <paramref name="max"/>].</summary>
    public static Option<long?> Whole(string name, string valueName, string description, long min = long.MinValue, long max = long.MaxValue)
    {
        var option = new Option<long?>(name) { Description = description, HelpName = valueName };
        option.CustomParser = result =>
        {
            if (result.Tokens.Count != 1) return null; // a repeated option: reported as such by the parser
            string text = result.Tokens[0].Value;
            if (!long.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out long n))
            {
                result.AddError($"{name} must be a whole number, not '{text}'");
                return null;
            }
            if (n < min || n > max)
            {
                result.AddError(max is int.MaxValue or long.MaxValue ? $"{name} must be at least {min}, not {n}" : $"{name} must be within {min}..{max}, not {n}");
                return null;
            }
            return n;
        };
        option.Validators.Add(RefuseOptionAsValue);
        return option;
    }

    /// <summary>An option with one finite number of at least <paramref name="min"/>.</summary>
    public static Option<float?> Number(string name, string valueName, string description, float min)
    {
        var option = new Option<float?>(name) { Description = description, HelpName = valueName };
        option.CustomParser = result =>
        {
            if (result.Tokens.Count != 1) return null;
            string text = result.Tokens[0].Value;
            if (!float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out float v) || !float.IsFinite(v))
            {
                result.AddError($"{name} must be a number, not '{text}'");
                return null;
            }
            if (v < min)
            {
                result.AddError(string.Create(CultureInfo.InvariantCulture, $"{name} must be at least {min}, not {text}"));
                return null;
            }
            return v;
        };
        option.Validators.Add(RefuseOptionAsValue);
        return option;
    }

    /// <summary>A word on the command line that is not an option, such as GAME_DIR.</summary>
    public static Argument<string> Word(string name, string description) => new(name) { Description = description };

    /// <summary>A word that may be left out.</summary>
    public static Argument<string?> OptionalWord(string name, string description) =>
        new(name) { Description = description, Arity = ArgumentArity.ZeroOrOne };

    // "--until --headless" takes the next option's name as the value; that is a forgotten value, not a text to wait for.
    private static void RefuseOptionAsValue(OptionResult result)
    {
        if (result.Tokens.Count != 1 || result.Parent is not CommandResult command) return;
        string value = result.Tokens[0].Value;
        if (value.StartsWith('-') && ToolParser.OptionsOf(command.Command).Any(o => o.Name == value || o.Aliases.Contains(value)))
            result.AddError($"{result.Option.Name} needs a value");
    }
}
