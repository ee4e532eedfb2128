using System.CommandLine;
using System.CommandLine.Help;
using System.CommandLine.Invocation;
using System.CommandLine.Parsing;

namespace Norvale.App.Commands;

/// <summary>
/// The `norvale` command line: every tool command under one System.CommandLine root. It prints the generated
/// help (commands and options with their descriptions, then the command's own notes), and turns a command line
/// that cannot be run into one line on standard error — "norvale CMD: what is wrong", with a suggestion for a
/// misspelt command or option — and exit code 2, before the command starts.
/// </summary>
public static class ToolParser
{
    /// <summary>The exit code of a command line that cannot be run as given.</summary>
    public const int UsageExitCode = 2;

    private static readonly ParserConfiguration Configuration = new()
    {
        // "-abc" is not "-a -b -c" here, and "@name" is a value like any other (a text to wait for, a file
        // name), not a file of more arguments.
        EnablePosixBundling = false,
        ResponseFileTokenReplacer = null,
    };

    /// <summary>Parses and runs <paramref name="args"/> against <paramref name="commands"/>; returns the exit code.</summary>
    public static int Run(IReadOnlyList<ToolCommand> commands, IReadOnlyList<string> args, TextWriter output, TextWriter error)
    {
        // What a command reports goes where the parser's own messages go.
        foreach (var command in commands) (command.Output, command.Messages) = (output, error);
        return RunAs(commands, args, output, error);
    }

    // Runs with the commands' writers as they are (a command run on its own already writes where asked).
    internal static int RunAs(IReadOnlyList<ToolCommand> commands, IReadOnlyList<string> args, TextWriter output, TextWriter error)
    {
        var root = Build(commands);
        var result = root.Parse(args, Configuration);
        if (UsageError(result) is { } line)
        {
            error.WriteLine(line);
            return UsageExitCode;
        }
        var invocation = new InvocationConfiguration
        {
            Output = output,
            Error = error,
            // A failure the command does not report itself is a fault of the program: it ends the process
            // with its stack trace, as it would without a parser in between.
            EnableDefaultExceptionHandler = false,
            // The servers stop on Ctrl+C and SIGTERM themselves, after their own clean-up.
            ProcessTerminationTimeout = null,
        };
        return result.Invoke(invocation);
    }

    /// <summary>The parsed command line, without running it (for tests and tools that look at what a line means).</summary>
    public static ParseResult Parse(IReadOnlyList<ToolCommand> commands, IReadOnlyList<string> args) =>
        Build(commands).Parse(args, Configuration);

    /// <summary>The one-line description of what is wrong with a command line, or null when it can run.</summary>
    public static string? UsageError(ParseResult result) =>
        result.Action is ParseErrorAction ? $"{Prefix(result)}: {Problem(result)}" : null;

    private static RootCommand Build(IReadOnlyList<ToolCommand> commands)
    {
        var root = new RootCommand("The Norvale game host: plays the game, serves it and builds its packages and updates.")
        {
            HelpName = "norvale",
        };
        // Directives ("[suggest]", "[diagram]") would give a leading "[…]" word a meaning of its own.
        root.Directives.Clear();
        var notes = new Dictionary<Command, string>();
        foreach (var tool in commands.OrderBy(c => c.Name, StringComparer.Ordinal))
        {
            var command = tool.CreateCommand();
            root.Add(command);
            notes[command] = tool.Details;
        }
        notes[root] = "Run 'norvale COMMAND --help' for a command's options and exit codes.\n";
        var help = root.Options.OfType<HelpOption>().Single();
        help.Action = new NotedHelp((HelpAction)help.Action!, notes);

        var helpCommand = new Command("help", "show the help of the tool or of one command") { Hidden = true };
        var topic = ToolOptions.OptionalWord("COMMAND", "the command to describe");
        helpCommand.Add(topic);
        helpCommand.SetAction(r =>
        {
            string? name = r.GetValue(topic);
            if (name is not null && !root.Subcommands.Any(c => c.Name == name && !c.Hidden))
            {
                var names = root.Subcommands.Where(c => !c.Hidden).Select(c => c.Name);
                r.InvocationConfiguration.Error.WriteLine($"norvale: unknown command '{name}'{Suggestion(name, names)}; 'norvale --help' lists the commands");
                return UsageExitCode;
            }
            return root.Parse(name is null ? ["--help"] : [name, "--help"], Configuration).Invoke(r.InvocationConfiguration);
        });
        root.Add(helpCommand);

        // Without a command there is nothing to run: the overview, and the exit code of a wrong command line.
        root.SetAction(r =>
        {
            root.Parse(["--help"], Configuration).Invoke(r.InvocationConfiguration);
            return UsageExitCode;
        });
        return root;
    }

    /// <summary>Every option a command accepts: its own and those its parents pass down (--help).</summary>
    internal static IEnumerable<Option> OptionsOf(Command command) =>
        command.Options.Concat(command.Parents.OfType<Command>().SelectMany(p => OptionsOf(p).Where(o => o.Recursive)));

    // "norvale" for the tool itself, "norvale play" for a command (and for a command's actions, such as prefs set).
    private static string Prefix(ParseResult result)
    {
        SymbolResult? top = result.CommandResult;
        while (top?.Parent is CommandResult parent && parent.Parent is not null) top = parent;
        return top is CommandResult { Parent: not null } command ? $"norvale {command.Command.Name}" : "norvale";
    }

    private static string Problem(ParseResult result)
    {
        var command = result.CommandResult.Command;
        if (result.UnmatchedTokens.Count > 0)
        {
            string token = result.UnmatchedTokens[0];
            if (token.Length > 1 && token.StartsWith('-'))
                return $"unknown option '{token}'{Suggestion(token, OptionsOf(command).Where(o => !o.Hidden).SelectMany(o => o.Aliases.Prepend(o.Name)))}";
            var actions = command.Subcommands.Where(c => !c.Hidden).Select(c => c.Name).ToList();
            if (actions.Count > 0)
                return command is RootCommand
                    ? $"unknown command '{token}'{Suggestion(token, actions)}; 'norvale --help' lists the commands"
                    : $"unknown action '{token}' ({string.Join(", ", actions)}){Suggestion(token, actions)}";
            return $"unexpected argument '{token}'";
        }
        var missing = command.Arguments
            .Where(a => a.Arity.MinimumNumberOfValues > (result.GetResult(a)?.Tokens.Count ?? 0))
            .Select(a => a.Name).ToList();
        if (missing.Count > 0) return $"missing {string.Join(" ", missing)}";
        foreach (var error in result.Errors)
        {
            if (error.SymbolResult is OptionResult option)
            {
                if (option.Tokens.Count == 0 && option.Option.Arity.MinimumNumberOfValues > 0) return $"{option.Option.Name} needs a value";
                if (option.Tokens.Count > option.Option.Arity.MaximumNumberOfValues) return $"{option.Option.Name} is given twice";
            }
            return error.Message;
        }
        return "the command line cannot be run";
    }

    /// <summary>" (did you mean 'play'?)" for the names closest to a misspelt <paramref name="word"/>, or "".</summary>
    internal static string Suggestion(string word, IEnumerable<string> names)
    {
        string bare = word.TrimStart('-');
        // A slip of one key in a short name, two in a longer one; or the start of a longer name.
        int allowed = bare.Length <= 4 ? 1 : 2;
        var close = names.Distinct(StringComparer.Ordinal)
            .Select(n => (Name: n, Distance: Distance(word, n)))
            .Where(c => c.Distance <= allowed || (bare.Length >= 3 && c.Name.StartsWith(word, StringComparison.Ordinal)))
            .OrderBy(c => c.Distance).ThenBy(c => c.Name, StringComparer.Ordinal)
            .ToList();
        if (close.Count == 0) return "";
        var best = close.Where(c => c.Distance == close[0].Distance).Take(3).Select(c => $"'{c.Name}'").ToList();
        return $" (did you mean {string.Join(" or ", best)}?)";
    }

    // Edits between two words, a swap of neighbours counting as one ("plya" is one from "play").
    private static int Distance(string a, string b)
    {
        var d = new int[a.Length + 1, b.Length + 1];
        for (int i = 0; i <= a.Length; i++) d[i, 0] = i;
        for (int j = 0; j <= b.Length; j++) d[0, j] = j;
        for (int i = 1; i <= a.Length; i++)
        for (int j = 1; j <= b.Length; j++)
        {
            int cost = a[i - 1] == b[j - 1] ? 0 : 1;
            d[i, j] = Math.Min(Math.Min(d[i - 1, j] + 1, d[i, j - 1] + 1), d[i - 1, j - 1] + cost);
            if (i > 1 && j > 1 && a[i - 1] == b[j - 2] && a[i - 2] == b[j - 1]) d[i, j] = Math.Min(d[i, j], d[i - 2, j - 2] + 1);
        }
        return d[a.Length, b.Length];
    }

    // The generated help, then the command's own notes (what it writes, its exit codes).
    private sealed class NotedHelp(HelpAction generated, IReadOnlyDictionary<Command, string> notes) : SynchronousCommandLineAction
    {
        public override bool ClearsParseErrors => true;

        public override int Invoke(ParseResult parseResult)
        {
            generated.Invoke(parseResult);
            if (notes.TryGetValue(parseResult.CommandResult.Command, out var text) && text.Length > 0)
                parseResult.InvocationConfiguration.Output.Write(text.EndsWith('\n') ? text : text + "\n");
            return 0;
        }
    }
}
