/*
 * Turns a game folder into a package by building everything in a staging folder and moving it to
 * OUT_DIR as the last step. Execute first checks all options, then passes one mutable list of
 * relative paths along: GameFiles fills it, TakeBundles removes the files of bundle folders,
 * CopyFiles copies what is left, and WriteBundles adds the archives. WriteFileList hashes the
 * staged files, and its lines also feed BuildChunks. That order matters, because each step relies
 * on what the list and the staging folder hold by then.
 */
using System.Globalization;
using System.Text.RegularExpressions;

namespace Norvale.App.Commands;

/// <summary>
/// `norvale pack GAME_DIR OUT_DIR`: builds the packaged (read-only) files of the game — a copy of the game's
/// files with the update list "files.txt", the package index "files.index" + "main.txt", and on request the
/// chunk package and the OBB archive. The output is built in a staging folder beside OUT_DIR and renamed
/// into place at the end, so an interrupted run never leaves half a package.
/// </summary>
public sealed partial class PackCommand : ToolCommand
{
    /// <summary>
    /// Compared with the whole relative path, so a game may hold "lua/files.txt" but not
    /// "files.txt" at its top.
    /// </summary>
    private static readonly string[] Reserved = [PackageList.FileName, FileHelper.BinFileName, FileHelper.MainFileName, FileHelper.ObbMd5FileName];

    public override string Name => "pack";
    public override string Summary => "build the packaged files (files.txt, files.index, chunks, OBB) from a game folder";

    protected override void Define(System.CommandLine.Command command)
    {
        command.Add(ToolOptions.Word("GAME_DIR", "the game folder to pack (laid out like game/)"));
        command.Add(ToolOptions.Word("OUT_DIR", "the folder to write the package into"));
        // The limits keep the stamp at exactly ten digits.
        command.Add(ToolOptions.Whole("--time", "UNIX", "list time stamp (10-digit Unix seconds; default: now)", 1_000_000_000, 9_999_999_999));
        command.Add(ToolOptions.Flag("--force", "replace an existing OUT_DIR (and --chunks folder)"));
        command.Add(ToolOptions.Text("--chunks", "DIR", "also write the shuffled, scrambled chunk package of the files into DIR"));
        command.Add(ToolOptions.Text("--obb", "DIR", "also write the OBB archive of OUT_DIR into DIR (\"main_obb_md5.txt\" goes to OUT_DIR)"));
        command.Add(ToolOptions.Text("--build-code", "CODE", "OBB build code (digits; required with --obb)"));
        command.Add(ToolOptions.Text("--package", "NAME", "OBB package name, e.g. org.example.game (required with --obb)"));
        command.Add(ToolOptions.Flag("--patch-obb", "name the archive \"patch.…\" instead of \"main.…\""));
        command.Add(ToolOptions.Flag(DevKeyFlag, "pack although encrypted settings would use the built-in development key and IV"));
    }

    /// <summary>Packs although encrypted settings would use the built-in development key and IV.</summary>
    public const string DevKeyFlag = "--dev-key";

    public override string Details => """
        A folder of GAME_DIR holding "bundle.json" ({"dependencies": ["other.bundle"], "scenes": false}) is packed
        as one archive FOLDER.bundle instead of as loose files.

        Copies every file of GAME_DIR (without .meta and .DS_Store files, and without its development folders
        tests/ and tools/) into OUT_DIR and writes beside them:
          files.txt     the update list, one line "path|md5|size|time" per file
          files.index   the binary package index, and main.txt with its MD5 and the build time

        The development key and IV that --dev-key allows are public, so a release needs its own: CryptoKey and
        CryptoIv in GAME_DIR/settings/deployment.json, or NORVALE_CRYPTO_KEY and NORVALE_CRYPTO_IV.

        exit codes: 0 done, 1 the packing failed, 2 wrong command line

        """;

    private protected override int Execute(ToolArgs args)
    {
        string game = ExistingFolder(args.Positionals[0], "GAME_DIR");
        string output = Path.TrimEndingDirectorySeparator(Path.GetFullPath(args.Positionals[1]));
        bool force = args.Flag("--force");
        // Checked both ways: an output inside the game would become part of the next pack's input,
        // and a game inside the output would be lost when --force replaces that folder.
        if (IsWithin(output, game) || IsWithin(game, output))
            throw new UsageException($"OUT_DIR '{args.Positionals[1]}' and GAME_DIR '{args.Positionals[0]}' must not contain each other");
        // Done before any copying, so that a refusal costs no work.
        CheckReplaceable(output, "OUT_DIR", force);
        // Read once, so that all files of a package carry the same stamp.
        long time = args.Integer("--time", DateTimeOffset.UtcNow.ToUnixTimeSeconds());

        string? chunks = args.Value("--chunks") is { } c ? Path.TrimEndingDirectorySeparator(Path.GetFullPath(c)) : null;
        if (chunks is not null)
        {
            // The chunk folder is replaced as a whole, just as OUT_DIR is, so none of the three
            // folders may contain another.
            if (IsWithin(chunks, game) || IsWithin(chunks, output) || IsWithin(game, chunks) || IsWithin(output, chunks))
                throw new UsageException("the --chunks folder must lie outside GAME_DIR and OUT_DIR");
            CheckReplaceable(chunks, "the --chunks folder", force);
        }
        string? obb = args.Value("--obb") is { } o ? Path.TrimEndingDirectorySeparator(Path.GetFullPath(o)) : null;
        string? buildCode = args.Value("--build-code"), package = args.Value("--package");
        // Without --obb these options would have no effect; refusing them shows the user that
        // --obb was forgotten.
        if (obb is null && (buildCode is not null || package is not null || args.Flag("--patch-obb")))
            throw new UsageException("--build-code, --package and --patch-obb belong to --obb");
        if (obb is not null)
        {
            // Only one direction is tested, because the OBB folder is created or added to, not
            // replaced: with OUT_DIR "/b/out", an --obb folder "/b" is accepted.
            if (IsWithin(obb, output) || IsWithin(obb, game))
                throw new UsageException("the --obb folder must lie outside GAME_DIR and OUT_DIR");
            buildCode = args.Required("--build-code");
            package = args.Required("--package");
            if (!BuildCodePattern().IsMatch(buildCode)) throw new UsageException($"--build-code must be digits, not '{buildCode}'");
            if (!PackageNamePattern().IsMatch(package))
                throw new UsageException($"--package must be a name like org.example.game, not '{package}'");
        }

        // A package is what players get: one whose settings anyone can decrypt is refused unless asked for.
        if (!args.Flag(DevKeyFlag) && DeploymentSettings.LoadPackaged(game).UsesDevelopmentCrypto)
            throw new InvalidOperationException($"encrypted settings of this package would use the built-in development key and IV, which anyone can read in the program: {DeploymentSettings.DevelopmentCryptoAdvice}, or pass {DevKeyFlag} for a development package");

        var files = GameFiles(game);
        var bundles = TakeBundles(game, files); // bundles: marked folders become archives
        string staging = StagingFolderFor(output);
        try
        {
            // Has to run before WriteBundles, which adds the archives to the list: they exist only
            // in staging, and a copy from the game folder would not find them.
            CopyFiles(game, staging, files);
            WriteBundles(game, staging, bundles, files); // bundles
            // Bundles built from marked folders of the game join the package here, before the lists are written,
            // so that they are listed and indexed like every other file.
            var list = WriteFileList(staging, files, time);
            using (var bar = new ProgressBar(Messages, "index", 1, "step"))
            {
                FileHelper.BuildIndexFile(staging + "/");
                bar.Advance();
            }
            // Chunks and OBB are made from staging before it is moved, so a failure in either
            // leaves OUT_DIR as it was.
            if (chunks is not null) BuildChunks(staging, list, chunks);
            if (obb is not null)
            {
                Directory.CreateDirectory(obb);
                using var bar = new ProgressBar(Messages, "obb", 1, "archive");
                // The archive writer logs every file; the progress bar says enough on a terminal.
                var level = Engine.Core.Log.MinimumLevel;
                // The log level belongs to the whole process, so the finally puts it back even
                // when the archive writer throws.
                Engine.Core.Log.MinimumLevel = Engine.Core.LogLevel.Warning;
                // The last argument is true for a "main.…" archive and false for a "patch.…" one.
                try { FileHelper.CreateObbFile(staging + "/", buildCode!, package!, obb, !args.Flag("--patch-obb")); }
                finally { Engine.Core.Log.MinimumLevel = level; }
                bar.Advance();
            }
            MoveIntoPlace(staging, output);
        }
        finally
        {
            // After a successful move the folder is gone and nothing happens here; after a failure
            // this removes the unfinished package.
            if (Directory.Exists(staging)) Directory.Delete(staging, recursive: true);
        }
        // Sums the loose files and bundle archives at their final place. A bundle counts as one
        // file, and files.txt, files.index and main.txt are not counted, as they never enter the
        // list.
        long bytes = files.Sum(f => new FileInfo(Path.Combine(output, f)).Length);
        // The invariant culture keeps the decimal point: 2621440 bytes print as "2.5 MiB"
        // everywhere.
        Output.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"packed {files.Count} files ({bytes / 1048576.0:0.0} MiB) into {output}, list time {time}"));
        return 0;
    }

    private static void CheckReplaceable(string folder, string what, bool force)
    {
        // A file in the way is refused even with --force, which replaces folders only. A missing
        // or empty folder passes without it.
        if (File.Exists(folder)) throw new UsageException($"{what} '{folder}' is a file");
        if (Directory.Exists(folder) && Directory.EnumerateFileSystemEntries(folder).Any() && !force)
            throw new UsageException($"{what} '{folder}' exists and is not empty; --force replaces it");
    }

    /// <summary>Top-level folders of a game folder that serve its developers (Lua tests, content generators), not its players.</summary>
    public static readonly string[] DevelopmentFolders = ["tests", "tools"];

    // The game's files as relative paths, refusing names the package formats cannot carry.
    private List<string> GameFiles(string game)
    {
        // Must come before the listing, which turns a backslash into "/" and so hides the names
        // this looks for. It also covers tests/ and tools/, which are dropped only afterwards.
        RefuseBackslashNames(game);
        var files = FileHelper.ListFiles(game + "/");
        // The added "/" limits this to whole top-level names: "tools/gen.lua" is dropped, while
        // "toolset/a.lua" and "lua/tests/a.lua" stay.
        files.RemoveAll(rel => DevelopmentFolders.Any(folder => rel.StartsWith(folder + "/", StringComparison.Ordinal)));
        foreach (string rel in files)
        {
            if (PackagePath.Problem(rel) is { } problem) throw new InvalidDataException($"{rel}: {problem}");
            // A list line is "path|md5|size|time", so a '|' in a name would shift the fields and a
            // line break would split the entry.
            if (rel.IndexOfAny(['|', '\n', '\r']) >= 0)
                throw new InvalidDataException($"'{rel}': file names with '|' or line breaks cannot be listed");
            if (Reserved.Contains(rel))
                throw new InvalidDataException($"GAME_DIR holds '{rel}', a name the package writes itself");
            // Only a warning, since the file is still copied and listed; the test looks for the
            // text anywhere in the path, so "docs/main.txt.bak" is reported too.
            if (rel.Contains(FileHelper.MainFileName, StringComparison.Ordinal))
                Messages.WriteLine($"norvale pack: warning: '{rel}' is listed in files.txt but left out of files.index (names holding \"main.txt\" are)");
        }
        return files;
    }

    // Where "/" is the only separator a backslash is an ordinary character of a name, but the package formats
    // (and the listing, which turns it into "/") read it as a separator: such a name is refused up front rather
    // than failing later as a path that does not exist.
    private static void RefuseBackslashNames(string game)
    {
        // With '\\' as the directory separator no name can contain one, so there is nothing to
        // look for.
        if (Path.DirectorySeparatorChar == '\\') return;
        foreach (string entry in Directory.EnumerateFileSystemEntries(game, "*", SearchOption.AllDirectories))
        {
            // Testing the last part of the path is enough, because parent folders are entries of
            // the same walk.
            if (!Path.GetFileName(entry).Contains('\\')) continue;
            string rel = Path.GetRelativePath(game, entry);
            throw new InvalidDataException($"'{rel}': file and folder names with '\\' cannot be packed ('/' is the only separator of the package formats)");
        }
    }

    private void CopyFiles(string from, string to, List<string> files)
    {
        // Progress is measured in bytes, so one large file moves the bar as far as many small ones
        // of the same total size.
        long total = files.Sum(f => new FileInfo(Path.Combine(from, f)).Length);
        using var bar = new ProgressBar(Messages, "copy", total, "bytes");
        foreach (string rel in files)
        {
            string target = Path.Combine(to, rel);
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            // Copies without overwriting, so a target that already exists raises an error.
            File.Copy(Path.Combine(from, rel), target);
            bar.Advance(new FileInfo(target).Length);
        }
    }

    /// <summary>
    /// Hashes the staged copies rather than the game's own files, so the list describes what is
    /// shipped, bundle archives included.
    /// </summary>
    private List<PackageListLine> WriteFileList(string staging, List<string> files, long time)
    {
        var lines = new PackageListLine[files.Count];
        string stamp = time.ToString(CultureInfo.InvariantCulture);
        using (var bar = new ProgressBar(Messages, "md5", files.Count, "files"))
        {
            // Each pass writes only its own slot of the array, so no lock is needed and the lines
            // keep the order of the files whichever hash ends first. The progress bar is advanced
            // from several threads at once.
            Parallel.For(0, files.Count, i =>
            {
                string path = Path.Combine(staging, files[i]);
                lines[i] = new PackageListLine(files[i], Md5Hex.OfFile(path), new FileInfo(path).Length, stamp);
                bar.Advance();
            });
        }
        SafeFile.WriteAllText(Path.Combine(staging, PackageList.FileName), PackageList.Format(lines));
        return [.. lines];
    }

    /// <summary>
    /// Copies the listed files into a work folder of its own, has GenBinary turn that into the
    /// chunk package, and moves the result into place, so a failed run does not leave a partial
    /// chunk folder.
    /// </summary>
    private void BuildChunks(string staging, List<PackageListLine> list, string chunks)
    {
        string work = StagingFolderFor(chunks);
        try
        {
            var lines = list.Select(l => l.ToString()).ToList();
            var listFile = new FileInfo(Path.Combine(staging, PackageList.FileName));
            // files.txt cannot list its own MD5, so its line is added here for the chunk package
            // only. It borrows the time of the first file, or an empty one when the game has no
            // files.
            lines.Add(new PackageListLine(PackageList.FileName, Md5Hex.OfFile(listFile.FullName), listFile.Length,
                list.Count > 0 ? list[0].Time : "").ToString());
            foreach (var line in lines)
            {
                // The path ends at the first '|', which is certain because GameFiles refuses names
                // that hold one: "lua/a.lua|…" gives "lua/a.lua".
                string rel = line[..line.IndexOf('|')];
                string target = Path.Combine(work, rel);
                Directory.CreateDirectory(Path.GetDirectoryName(target)!);
                File.Copy(Path.Combine(staging, rel), target);
            }
            File.WriteAllText(Path.Combine(work, FileHelper.BinFileName), string.Join("\n", lines) + "\n");
            using (var bar = new ProgressBar(Messages, "chunks", 1, "package"))
            {
                // Static state of FileHelper, set before GenBinary runs. The parent of the work
                // folder lies outside the files being packed.
                FileHelper.TempFolder = Path.GetDirectoryName(work)!;
                // GenBinary reports failure by returning false; the exception keeps the move below
                // from publishing an incomplete package.
                if (!FileHelper.GenBinary(work + "/")) throw new InvalidDataException("the chunk package could not be written");
                bar.Advance();
            }
            MoveIntoPlace(work, chunks);
        }
        finally
        {
            if (Directory.Exists(work)) Directory.Delete(work, recursive: true);
        }
    }

    /// <summary>
    /// One to ten ASCII digits: "42" passes, "1.2" and an empty code do not.
    /// </summary>
    [GeneratedRegex("^[0-9]{1,10}$")]
    private static partial Regex BuildCodePattern();

    /// <summary>
    /// Parts joined by dots, each starting with a letter: "org.example.game" and plain "game" pass,
    /// "org.1game" and "org..game" do not.
    /// </summary>
    [GeneratedRegex("^[A-Za-z][A-Za-z0-9_]*(\\.[A-Za-z][A-Za-z0-9_]*)*$")]
    private static partial Regex PackageNamePattern();
}
