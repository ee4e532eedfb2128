/*
 * Packs a small game into a plain folder, a chunk package and an obb, then reads them back through
 * the game's own extraction routines. One theory runs the readers on intact output and another
 * damages a file first; both take their rows from the same table. Read starts the chosen reader,
 * runs the loop until an end is reported and returns success or failure. The damage is done
 * between packing and reading. Paths and the log switch are static, so Dispose restores them for
 * later tests.
 */
using Engine.Core;
using Engine.Device;
using Norvale.App.Commands;

namespace Norvale.Tests.Update;

/// <summary>
/// The containers and lists `norvale pack` writes, read the way a game run reads them (routines on the game
/// manager, the engine log switched off as in a release run): intact they unpack, and one damaged byte fails the
/// read with its failure report and an error line instead of a "done" with a wrong file.
/// </summary>
[Collection(WorldCollection.Name)]
public sealed class DamagedContainerTests : IDisposable
{
    private readonly UpdateRig _rig = new();
    private readonly string _packaged, _chunks, _obb;
    /// <summary>
    /// The low eight bits of i * 7 + i / 256. The first term repeats every 256 bytes and the second
    /// shifts each such block by one, so byte 0 is 0 and byte 256 is 1. No two blocks are alike,
    /// and a misplaced block would show.
    /// </summary>
    private static readonly byte[] Data = Enumerable.Range(0, 20000).Select(i => (byte)(i * 7 + i / 256)).ToArray();

    public DamagedContainerTests()
    {
        string game = Path.Combine(_rig.Root, "game");
        Directory.CreateDirectory(Path.Combine(game, "lua"));
        Directory.CreateDirectory(Path.Combine(game, "res"));
        File.WriteAllText(Path.Combine(game, "lua", "Main.lua"), "function Main() end");
        File.WriteAllBytes(Path.Combine(game, "res", "data.bin"), Data);
        // The slash at the end is needed because file names are appended to these folders by plain
        // concatenation.
        _packaged = Path.Combine(_rig.Root, "packaged") + "/";
        _chunks = Path.Combine(_rig.Root, "chunks") + "/";
        _obb = Path.Combine(_rig.Root, "obb") + "/";
        var pack = new PackCommand { Messages = TextWriter.Null, Output = TextWriter.Null };
        // The build code and the package name come back in the name of the obb file, so ObbFile
        // must change together with them.
        Assert.Equal(0, pack.Run([game, _packaged, "--time", "1700000000", "--chunks", _chunks, "--obb", _obb,
            "--build-code", "3", "--package", "org.example.game", PackCommand.DevKeyFlag]));
        Application.StreamingAssetsPath = _packaged;
        FileHelper.StreamingFolder = _packaged;
        // Switched off after packing. The error lines that the tests look for must therefore reach
        // the log even with it off.
        Log.Enabled = false; // as the boot leaves it in a release run
    }

    public void Dispose()
    {
        Log.Enabled = true;
        FileHelper.StreamingFolder = null;
        Application.StreamingAssetsPath = Path.Combine(AppContext.BaseDirectory, "StreamingAssets");
        _rig.Dispose();
    }

    private string ObbFile => _obb + "main.3.org.example.game.obb";

    /// <summary>
    /// Changes one bit of one byte and keeps the length, so the damage shows in the content and not
    /// in the size. The callback turns the file length into an index: n - 1 is the last byte, n / 2
    /// the middle one. The file must not be empty.
    /// </summary>
    private static void Flip(string path, Func<long, long> offset)
    {
        byte[] bytes = File.ReadAllBytes(path);
        bytes[offset(bytes.Length)] ^= 0x10;
        File.WriteAllBytes(path, bytes);
    }

    /// <summary>
    /// Keeps the first half, rounded down, so a reader runs out of bytes before the sizes it was
    /// promised.
    /// </summary>
    private static void CutInHalf(string path) => File.WriteAllBytes(path, File.ReadAllBytes(path)[..(int)(new FileInfo(path).Length / 2)]);

    /// <summary>
    /// The file named by the MD5 of entryKey is left out, and what remains must be one chunk
    /// package. Single throws if the game ever packs into more than one.
    /// </summary>
    private string Chunk => Directory.GetFiles(_chunks).Single(f => Path.GetFileName(f) != Md5Hex.OfText(FileHelper.entryKey));

    private void Damage(string container)
    {
        switch (container)
        {
            case "chunk package":
                Flip(Chunk, n => n - 1); // the last byte: data of the chunk's last file
                break;
            case "truncated chunk package":
                CutInHalf(Chunk);
                break;
            case "obb":
                Flip(ObbFile, n => n / 2);
                break;
            case "truncated obb without its md5 file":
                // With this file present the reader compares checksums and reports the md5.
                // Without it, the cut has to be noticed while unpacking.
                File.Delete(_packaged + "main_obb_md5.txt");
                CutInHalf(ObbFile);
                break;
            case "files.index":
                Flip(_packaged + "files.index", n => n - 1);
                break;
            default: // a packaged file that files.txt and files.index list
                Flip(_packaged + "res/data.bin", n => n / 2);
                break;
        }
    }

    /// <summary>
    /// Each row gives the reader to run, the container to damage and a piece of the error line
    /// expected. The reader names are matched by Read and the container names by Damage, where an
    /// unknown name falls to the default case without an error.
    /// </summary>
    public static TheoryData<string, string, string> Readers => new()
    {
        { "chunk package", "chunk package", "unpacks to md5" },
        { "chunk package", "truncated chunk package", "remain" },
        { "obb", "obb", "is damaged: its md5 is" },
        { "obb", "truncated obb without its md5 file", "remain" },
        { "files.txt copy", "packaged file", "lists" },
        { "files.txt copy through requests", "packaged file", "lists" },
        { "files.index copy", "packaged file", "files.index says" },
        { "files.index copy", "files.index", "main.txt says" },
    };

    // Runs one reader as the game does; true when it reported success, false when it reported failure.
    private bool Read(string reader, string output)
    {
        var progress = new List<(float Fraction, bool Finished)>();
        Action<float, bool> report = (f, done) => progress.Add((f, done));
        switch (reader)
        {
            case "chunk package":
                _rig.Manager.StartRoutine(FileHelper.ReadBinary(_chunks, output, report));
                break;
            case "obb":
                _rig.Manager.StartRoutine(FileHelper.ExtractObbFile(ObbFile, report));
                break;
            case "files.index copy":
                _rig.Manager.StartRoutine(FileHelper.OnExtractResource(_rig.Manager, report));
                break;
            default:
                // The two files.txt readers differ in this switch alone, which is taken from the
                // end of the row's name.
                _rig.Manager.m_copyThroughRequests = reader.EndsWith("through requests", StringComparison.Ordinal);
                _rig.Manager.CheckExtractResource(_rig.Report);
                _rig.RunUntil(() => _rig.Calls.Any(c => c.Ok || c.Message == GameManager.ExtractFailedText));
                // The end must be reported exactly once, as success or as failure, and the checks
                // below require it to be the last call with a value of 1.
                Assert.Single(_rig.Calls, c => c.Ok || c.Message == GameManager.ExtractFailedText);
                bool ok = _rig.Calls[^1] == (true, GameManager.ExtractDoneText, 1f);
                if (!ok) Assert.Equal((false, GameManager.ExtractFailedText, 1f), _rig.Calls[^1]);
                return ok;
        }
        _rig.RunUntil(() => progress.Any(p => p.Finished));
        Assert.Single(progress, p => p.Finished);
        // Nothing may be reported after the finish. A failure is finished too and is told apart by
        // the fraction FAILED, while success must be exactly 1.
        Assert.Equal(progress.Last(p => p.Finished), progress[^1]);
        if (progress[^1].Fraction == FileHelper.FAILED) return false;
        Assert.Equal((1f, true), progress[^1]);
        return true;
    }

    /// <summary>
    /// A missing folder counts as empty, because a failed read may end before it creates one.
    /// </summary>
    private string[] Written(string folder) =>
        Directory.Exists(folder) ? FileHelper.ListFiles(folder).Where(f => f != "engine_version").ToArray() : [];

    [Theory]
    [MemberData(nameof(Readers))]
    public void An_intact_container_unpacks_every_file_as_packed(string reader, string damaged, string message)
    {
        // The rows are shared with the damage test, so these two columns go unused here and a
        // reader that has several rows runs once for each.
        _ = (damaged, message);
        string output = Path.Combine(_rig.Root, "out") + "/";
        Assert.True(Read(reader, output));
        // The chunk reader is given an output folder; the other readers write into the rig's data
        // folder.
        string folder = reader == "chunk package" ? output : _rig.Data;
        Assert.Equal(Data, File.ReadAllBytes(folder + "res/data.bin"));
        Assert.Equal(File.ReadAllText(_packaged + "lua/Main.lua"), File.ReadAllText(folder + "lua/Main.lua"));
        Assert.False(_rig.Log.Contains("LogE:"));
    }

    [Theory]
    [MemberData(nameof(Readers))]
    public void One_damaged_byte_fails_the_read_with_its_failure_report_and_an_error_line(string reader, string damaged, string message)
    {
        // The constructor has already packed the game, so the damage hits finished files and the
        // checksums recorded for them stay as they were.
        Damage(damaged);
        string output = Path.Combine(_rig.Root, "out") + "/";
        Assert.False(Read(reader, output));
        // Exactly one matching error line is required: a missing one would hide the failure, and a
        // second would mean that it was reported twice.
        Assert.Single(_rig.Log.Lines, l => l.Level == LogLevel.Error && l.Message.StartsWith("LogE:", StringComparison.Ordinal)
                                           && l.Message.Contains(message, StringComparison.Ordinal));
        // Nothing that marks the read complete (the list, the unpacked index, main.txt), and never the damaged content.
        string folder = reader == "chunk package" ? output : _rig.Data;
        if (reader.StartsWith("files.txt", StringComparison.Ordinal)) Assert.DoesNotContain("files.txt", Written(_rig.Data));
        Assert.DoesNotContain("files.index", Written(folder));
        Assert.DoesNotContain("main.txt", Written(_rig.Data));
        // The file may be absent, or present from an intact source, but if it exists it must hold
        // the packed bytes.
        if (File.Exists(folder + "res/data.bin")) Assert.Equal(Data, File.ReadAllBytes(folder + "res/data.bin"));
    }

    [Fact]
    public void A_script_waiting_on_a_damaged_chunk_package_hears_of_the_failure()
    {
        Damage("chunk package");
        using var host = GameLua.CreateHost(null, []);
        host.State.SetGlobal("gm", _rig.Manager);
        // The Lua callback keeps finished reports and skips plain progress, so the count below is
        // the number of times an end was reported.
        host.State.DoString($$"""
            reports = {}
            gm:StartRoutine(Norvale.FileHelper.ReadBinary("{{_chunks}}", "{{_rig.Root}}/out/", function(fraction, finished)
              if finished then reports[#reports + 1] = fraction end
            end))
            """, "damaged-chunks");
        _rig.RunUntil(() => host.State.DoString<int>("return #reports", "count") > 0);
        Assert.Equal(1, host.State.DoString<int>("return #reports", "count"));
        // Failure reaches the script as -1, the same number it can read from FileHelper.FAILED, so
        // a script can compare against the constant.
        Assert.Equal(-1.0, host.State.DoString<double>("return reports[1]", "first"));
        Assert.Equal(-1.0, host.State.DoString<double>("return Norvale.FileHelper.FAILED", "constant"));
        Assert.True(_rig.Log.Contains("LogE:ReadBinary:", LogLevel.Error));
    }
}
