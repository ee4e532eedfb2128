/*
 * Unpacks a starter game that travels inside the program as embedded resources. Files reads those
 * resources into memory as pairs of relative path and content, and Execute writes them below DIR
 * once it has made sure that nothing there can be overwritten. The layout on disk comes from the
 * resource names alone, so a file added under the prefix is written without a change here.
 */
using System.Reflection;

namespace Norvale.App.Commands;

/// <summary>
/// `norvale new DIR`: writes a minimal game folder laid out like game/ — a start scene with a camera, a floor,
/// a hero and the on-screen joystick, and a start script that moves the hero under the joystick and fires one
/// kind of bullet — ready for `norvale play --game DIR`.
/// </summary>
public sealed class NewCommand : ToolCommand
{
    /// <summary>
    /// Marks the resources that belong to the starter; Files picks by it and then cuts it off, so
    /// "starter/lua/Main.lua" becomes "lua/Main.lua".
    /// </summary>
    private const string Prefix = "starter/";

    public override string Name => "new";
    public override string Summary => "write a minimal game folder to start from (run it with: play --game DIR)";

    protected override void Define(System.CommandLine.Command command) =>
        command.Add(ToolOptions.Word("DIR", "the folder to write the game into (new or empty)"));

    public override string Details => """
        Writes a small game folder laid out like game/ into DIR (which must not exist or be empty):
          lua/Main.lua                 the start script: the joystick (or WASD, the arrow keys) moves the hero,
                                       which fires a shot every half second
          lua/hero.lua, lua/shot.lua   the hero's movement; the bullet kind (its flight record)
          scenes/start.json            camera, floor, hero, joystick canvas, panel canvas and the boot component
          resources/Prefabs/shot.json  the bullet's look
          settings/hub.json, settings/project.json
          tests/hero_test.lua          a Lua test (norvale test-lua DIR)
        Then:  norvale play --game DIR [--watch]     and the tutorial: docs/making-a-game.md

        exit codes: 0 written, 1 DIR cannot be written, 2 wrong command line or DIR is not empty

        """;

    /// <summary>The starter's files: path below the game folder → content.</summary>
    public static IReadOnlyList<(string Path, byte[] Content)> Files()
    {
        var assembly = typeof(NewCommand).Assembly;
        var files = new List<(string, byte[])>();
        // Ordinal order makes the list the same under every culture.
        foreach (string name in assembly.GetManifestResourceNames().Where(n => n.StartsWith(Prefix, StringComparison.Ordinal)).Order(StringComparer.Ordinal))
        {
            using var stream = assembly.GetManifestResourceStream(name)!;
            using var bytes = new MemoryStream();
            stream.CopyTo(bytes);
            // Resource names may hold backslashes as separators; with "/" the paths work on each
            // platform.
            files.Add((name[Prefix.Length..].Replace('\\', '/'), bytes.ToArray()));
        }
        return files;
    }

    private protected override int Execute(ToolArgs args)
    {
        // The trailing separator has to go first: File.Exists returns false for a path that ends
        // in one, so "game.txt/" would slip past the check for a file.
        string dir = Path.TrimEndingDirectorySeparator(Path.GetFullPath(args.Positionals[0]));
        if (File.Exists(dir)) throw new UsageException($"DIR '{args.Positionals[0]}' is a file");
        // A missing folder and an empty one both pass; a single entry, even a hidden one, is
        // enough to refuse.
        if (Directory.Exists(dir) && Directory.EnumerateFileSystemEntries(dir).Any())
            throw new UsageException($"DIR '{args.Positionals[0]}' is not empty; give a new folder");
        var files = Files();
        // Missing resources are a fault of the build and not of the command line, so this is no
        // UsageException. It is tested before a folder is created.
        if (files.Count == 0) throw new InvalidOperationException("this build carries no starter game");
        foreach (var (path, content) in files)
        {
            string target = Path.Combine(dir, path);
            // Creates DIR itself as well as the sub-folders, and does nothing for those that
            // exist.
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.WriteAllBytes(target, content);
        }
        // Shows DIR as the user typed it in the suggested command, but the full path as the place
        // written to.
        Messages.WriteLine($"wrote a new game into {dir} ({files.Count} files); run it with: norvale play --game {args.Positionals[0]}");
        return 0;
    }
}
