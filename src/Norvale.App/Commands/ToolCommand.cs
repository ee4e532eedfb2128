namespace Norvale.App.Commands;

/// <summary>
/// Shared frame of the file tools: parses the options, prints --help, and turns failures into exit codes —
/// 0 done, 1 the work failed (a message on standard error), 2 the command line is wrong.
/// </summary>
public abstract class ToolCommand : IToolCommand
{
    public abstract string Name { get; }
    public abstract string Summary { get; }

    /// <summary>The full --help text.</summary>
    protected abstract string Help { get; }

    protected virtual IReadOnlyCollection<string> ValueOptions => [];
    protected virtual IReadOnlyCollection<string> FlagOptions => [];

    /// <summary>Where progress bars and messages go (standard error unless a test redirects it).</summary>
    public TextWriter Messages { get; set; } = Console.Error;

    /// <summary>Where results go (standard output unless a test redirects it).</summary>
    public TextWriter Output { get; set; } = Console.Out;

    public int Run(string[] args)
    {
        CommandArgs parsed;
        try
        {
            parsed = CommandArgs.Parse(args, ValueOptions, FlagOptions);
            if (parsed.Help)
            {
                Output.Write(Help);
                return 0;
            }
            return Execute(parsed);
        }
        catch (UsageException e)
        {
            Messages.WriteLine($"norvale {Name}: {e.Message}");
            Messages.WriteLine($"run 'norvale {Name} --help' for the usage");
            return 2;
        }
        catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException
                                      or System.Net.Sockets.SocketException or InvalidOperationException)
        {
            Messages.WriteLine($"norvale {Name}: error: {e.Message}");
            return 1;
        }
    }

    private protected abstract int Execute(CommandArgs args);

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
