using System.CommandLine;

namespace Norvale.App.Commands;

/// <summary>
/// Shared frame of the tool's commands: declares the command's words and options for the parser, prints its
/// --help, and turns failures into exit codes — 0 done, 1 the work failed (a message on standard error),
/// 2 the command line is wrong (one line on standard error).
/// </summary>
public abstract class ToolCommand : IToolCommand
{
    private TextWriter? _messages, _output;

    public abstract string Name { get; }
    public abstract string Summary { get; }

    /// <summary>What --help says after the options: what the command writes, its exit codes.</summary>
    public abstract string Details { get; }

    /// <summary>Where progress bars and messages go (standard error unless a test redirects it).</summary>
    public TextWriter Messages { get => _messages ?? Console.Error; set => _messages = value; }

    /// <summary>Where results and the help go (standard output unless a test redirects it).</summary>
    public TextWriter Output { get => _output ?? Console.Out; set => _output = value; }

    /// <summary>Declares the command's words and options on <paramref name="command"/>.</summary>
    protected abstract void Define(Command command);

    /// <summary>Does the work of a command line that parsed; returns the exit code.</summary>
    private protected abstract int Execute(ToolArgs args);

    /// <summary>
    /// Failures reported as "norvale NAME: error: …" with exit code 1. A command that runs the game reports its
    /// own and lets anything else end the process with its stack trace.
    /// </summary>
    protected virtual bool IsWorkFailure(Exception e) =>
        e is IOException or InvalidDataException or UnauthorizedAccessException or System.Net.Sockets.SocketException or InvalidOperationException;

    /// <summary>A fresh parser definition of this command, bound to its work.</summary>
    public Command CreateCommand()
    {
        var command = new Command(Name, Summary);
        Define(command);
        command.SetAction(Invoke);
        foreach (var action in command.Subcommands) action.SetAction(Invoke);
        return command;
    }

    /// <summary>Runs with the arguments after the command's name; returns the process exit code.</summary>
    public int Run(string[] args) => ToolParser.RunAs([this], [Name, .. args], Output, Messages);

    private int Invoke(ParseResult result)
    {
        try { return Execute(new ToolArgs(result)); }
        catch (UsageException e)
        {
            Messages.WriteLine($"norvale {Name}: {e.Message}");
            return ToolParser.UsageExitCode;
        }
        catch (Exception e) when (IsWorkFailure(e))
        {
            Messages.WriteLine($"norvale {Name}: error: {e.Message}");
            return 1;
        }
    }

    /// <summary>The full path of an existing folder argument.</summary>
    protected static string ExistingFolder(string arg, string what)
    {
        string full = Path.GetFullPath(arg);
        if (File.Exists(full)) throw new UsageException($"{what} '{arg}' is a file, not a folder");
        if (!Directory.Exists(full)) throw new UsageException($"{what} '{arg}' does not exist");
        return Path.TrimEndingDirectorySeparator(full);
    }

    /// <summary>True when <paramref name="inner"/> is <paramref name="outer"/> or lies below it.</summary>
    protected static bool IsWithin(string inner, string outer) =>
        inner == outer || inner.StartsWith(outer + Path.DirectorySeparatorChar, StringComparison.Ordinal);

    /// <summary>A fresh working folder beside <paramref name="target"/>, renamed into place when the work is done.</summary>
    protected static string StagingFolderFor(string target)
    {
        string parent = Path.GetDirectoryName(target) ?? throw new UsageException($"'{target}' has no parent folder");
        Directory.CreateDirectory(parent);
        string staging = Path.Combine(parent, "." + Path.GetFileName(target) + ".tmp-" + Guid.NewGuid().ToString("N")[..8]);
        Directory.CreateDirectory(staging);
        return staging;
    }

    /// <summary>Moves a finished staging folder to <paramref name="target"/>, replacing what was there.</summary>
    protected static void MoveIntoPlace(string staging, string target)
    {
        if (Directory.Exists(target))
        {
            string old = target + ".old-" + Guid.NewGuid().ToString("N")[..8];
            Directory.Move(target, old);
            Directory.Move(staging, target);
            Directory.Delete(old, recursive: true);
        }
        else Directory.Move(staging, target);
    }
}
