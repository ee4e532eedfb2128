/*
 * Runs the first-start copy from a packaged folder to the data folder and checks what lands there
 * and what is reported. Package writes files with a matching files.txt, and Extract runs
 * CheckExtractResource until a success or failure report arrives. The data folder's own files.txt
 * and engine_version decide whether a start copies at all, so a failed run must leave no list
 * behind. The tests also cover the clean-up of temporary files, the refusal of bad list entries,
 * and two other ways of copying: through requests and by index.
 */
using System.Text;
using Engine.Core;
using Engine.Device;

namespace Norvale.Tests.Update;

/// <summary>First-run extraction from a packaged folder into the data folder.</summary>
[Collection(WorldCollection.Name)]
public sealed class ExtractTests : IDisposable
{
    /// <summary>
    /// Ten digits, used both as the time of each list line and, repeated, as the prefix that
    /// extraction strips.
    /// </summary>
    private const string Time = "1700000000";
    private readonly UpdateRig _rig = new();
    private readonly string _packaged;

    public ExtractTests()
    {
        _packaged = Path.Combine(_rig.Root, "packaged") + "/";
        Directory.CreateDirectory(_packaged);
        // The path is static, so Dispose must put the default back for the tests that follow.
        Application.StreamingAssetsPath = _packaged;
    }

    public void Dispose()
    {
        Application.StreamingAssetsPath = Path.Combine(AppContext.BaseDirectory, "StreamingAssets");
        _rig.Dispose();
    }

    /// <summary>
    /// Writes the files and a list whose hashes cover the bytes as packaged, including any time
    /// prefix. The list is replaced on each call, but files from an earlier call stay.
    /// </summary>
    private void Package(params (string Path, byte[] Bytes)[] files)
    {
        var list = new StringBuilder();
        foreach (var (path, bytes) in files)
        {
            string file = Path.Combine(_packaged, path);
            Directory.CreateDirectory(Path.GetDirectoryName(file)!);
            File.WriteAllBytes(file, bytes);
            list.Append(UpdateRig.Line(path, bytes, long.Parse(Time))).Append('\n');
        }
        File.WriteAllText(_packaged + "files.txt", list.ToString());
    }

    private void Extract()
    {
        // Old reports must go first: the last one of an earlier run would satisfy the wait below
        // before the new run had done anything.
        _rig.Calls.Clear();
        _rig.Manager.CheckExtractResource(_rig.Report);
        _rig.RunUntil(() => _rig.Calls.Any(c => c.Ok || c.Message == GameManager.ExtractFailedText));
    }

    [Fact]
    public void A_first_run_copies_everything_strips_the_time_prefix_and_a_second_run_copies_nothing()
    {
        // The full prefix is the time three times over, 30 bytes in all.
        byte[] prefix = Encoding.ASCII.GetBytes(Time + Time + Time);
        Package(("lua/Main.lua", [.. prefix, .. "print(1)"u8.ToArray()]),
                ("partial.bin", [.. prefix.AsSpan(0, 12).ToArray(), 1, 2, 3]),
                ("a/b/c.txt", "plain"u8.ToArray()));

        Extract();

        Assert.Equal("print(1)", File.ReadAllText(_rig.Data + "lua/Main.lua"));
        Assert.Equal(15, File.ReadAllBytes(_rig.Data + "partial.bin").Length);
        Assert.Equal("plain", File.ReadAllText(_rig.Data + "a/b/c.txt"));
        Assert.Equal(File.ReadAllText(_packaged + "files.txt"), File.ReadAllText(_rig.Data + "files.txt"));
        Assert.Equal(Application.EngineVersion, File.ReadAllText(_rig.Data + "engine_version"));
        Assert.Equal((true, GameManager.ExtractDoneText, 1f), _rig.Calls[^1]);
        Assert.All(_rig.Calls.SkipLast(1), c => Assert.Equal((false, GameManager.ExtractingText), (c.Ok, c.Message)));
        var progress = _rig.Calls.SkipLast(1).Select(c => c.Value).ToList();
        // Equal to its own sorted copy, so the progress values never fall.
        Assert.Equal(progress.Order(), progress);
        Assert.Equal(3f / 4, progress[^1], 3); // three files of four lines: the empty one after the last counts

        // The deleted file is the probe: if it is still missing after the next run, that run
        // copied nothing.
        File.Delete(_rig.Data + "a/b/c.txt");
        Extract();
        Assert.Equal([(true, GameManager.NoExtractText, 1f)], _rig.Calls);
        Assert.False(File.Exists(_rig.Data + "a/b/c.txt"));

        // Another engine version copies again.
        File.WriteAllText(_rig.Data + "engine_version", "an older engine");
        Extract();
        Assert.True(File.Exists(_rig.Data + "a/b/c.txt"));
        Assert.Equal(Application.EngineVersion, File.ReadAllText(_rig.Data + "engine_version"));
    }

    [Fact]
    public void A_start_that_needs_no_copy_still_removes_the_temporaries_an_ended_run_left()
    {
        // The run that repaired a killed extraction took a leftover for one of its own writes (it ended just
        // before that run began); the next start, which copies nothing, removes it.
        Package(("res/a.bin", [1, 2, 3]));
        Extract();
        Assert.Equal((true, GameManager.ExtractDoneText, 1f), _rig.Calls[^1]);
        // A temporary is known by its name, twelve lower-case hexadecimal digits before .part, and
        // counts as left over only if it was last written before this run. The two files here
        // differ in that time alone.
        string leftover = _rig.Data + "res/b.bin.0123456789ab.part";
        File.WriteAllBytes(leftover, [9]);
        File.SetLastWriteTimeUtc(leftover, DateTime.UtcNow.AddHours(-1));
        string live = _rig.Data + "res/c.bin.ba9876543210.part";
        File.WriteAllBytes(live, [9]); // written now, as a writer of this run would: kept

        Extract();

        Assert.Equal([(true, GameManager.NoExtractText, 1f)], _rig.Calls);
        Assert.False(File.Exists(leftover));
        Assert.True(File.Exists(live));
    }

    [Theory]
    [InlineData("../escape.txt")]
    [InlineData("/tmp/escape.txt")]
    [InlineData("sub\\..\\..\\escape.txt")]
    [InlineData("C:/escape.txt")]
    public void A_listed_path_that_leaves_its_folder_fails_the_extraction_and_writes_nothing_outside(string path)
    {
        Package(("ok.txt", "ok"u8.ToArray()));
        // The bad entry follows a good one and is well formed apart from its path, so only the
        // path can be the cause of the refusal.
        File.AppendAllText(_packaged + "files.txt", $"{path}|{UpdateRig.Md5([1])}|1|{Time}\n");

        Extract();

        Assert.Equal((false, GameManager.ExtractFailedText, 1f), _rig.Calls[^1]);
        Assert.False(File.Exists(Path.Combine(_rig.Root, "escape.txt")));
        Assert.False(File.Exists(_rig.Data + "files.txt"), "without the list the next start extracts again");
        Assert.True(_rig.Log.Contains("refused entry path"));
    }

    [Fact]
    public void A_list_without_time_stamp_or_a_missing_packaged_file_fails_the_extraction()
    {
        // Two fields only, so there is no time to read from the list.
        File.WriteAllText(_packaged + "files.txt", "a.txt|x\n");
        Extract();
        Assert.Equal((false, GameManager.ExtractFailedText, 1f), _rig.Calls[^1]);

        Package(("a.txt", "a"u8.ToArray()));
        // The list still names the file, so the copy itself fails this time, not the reading of
        // the list.
        File.Delete(_packaged + "a.txt");
        Extract();
        Assert.Equal((false, GameManager.ExtractFailedText, 1f), _rig.Calls[^1]);
        Assert.False(File.Exists(_rig.Data + "files.txt"));
    }

    [Fact]
    public void The_index_driven_copier_copies_every_indexed_file_and_main_txt()
    {
        Package(("lua/a.lua", "a"u8.ToArray()), ("res/b.bin", [1, 2, 3]));
        // Writes main.txt, the index this copier follows in place of files.txt; Package does not
        // create it.
        FileHelper.BuildIndexFile(_packaged);
        FileHelper.StreamingFolder = _packaged;
        var reports = new List<(float, bool)>();
        // The copier is a coroutine and needs the manager to run it; the flag in its callback
        // marks the last report.
        _rig.Manager.StartRoutine(FileHelper.OnExtractResource(_rig.Manager, (f, done) => reports.Add((f, done))));
        _rig.RunUntil(() => reports.Any(r => r.Item2));

        Assert.Equal("a", File.ReadAllText(_rig.Data + "lua/a.lua"));
        Assert.Equal([1, 2, 3], File.ReadAllBytes(_rig.Data + "res/b.bin"));
        Assert.Equal(File.ReadAllText(_packaged + "main.txt"), File.ReadAllText(_rig.Data + "main.txt"));
        Assert.Equal((1f, true), reports[^1]);
    }

    [Fact]
    public void Copies_through_requests_keep_at_most_fifty_in_flight()
    {
        // More than twice the cap, so the copier has to wait for finished requests before it can
        // start the rest.
        Package(Enumerable.Range(0, 120).Select(i => ($"f/{i:D3}.bin", new byte[] { (byte)i })).ToArray());
        _rig.Manager.m_copyThroughRequests = true;
        int most = 0;
        _rig.Manager.CheckExtractResource(_rig.Report);
        _rig.RunUntil(() =>
        {
            // Sampled each time the condition is evaluated, which gives the highest count seen
            // while the copy ran.
            most = Math.Max(most, GameManager.extract_count);
            return _rig.Calls.Any(c => c.Ok);
        });
        // The lower bound matters too: a peak of zero would mean the copies never went through the
        // counted requests.
        Assert.InRange(most, 1, 50);
        Assert.Equal((true, GameManager.ExtractDoneText, 1f), _rig.Calls[^1]);
        Assert.All(Enumerable.Range(0, 120), i => Assert.Equal([(byte)i], File.ReadAllBytes(_rig.Data + $"f/{i:D3}.bin")));
    }

    [Fact]
    public void A_repairing_start_removes_the_temporaries_a_killed_extraction_left_and_nothing_else()
    {
        Package(("lua/Main.lua", "print(1)"u8.ToArray()));
        string[] stale = ["lua/Main.lua.0123456789ab.part", "res/big.bin.abcdef012345.part", "downloadCache0/x.bin.fedcba987654.part"];
        // Each misses the pattern in one way: no digits at all, no digits after the file name,
        // upper-case digits, and another ending. They are as old as the stale ones, so only their
        // names save them.
        string[] foreign = ["notours.part", "lua/a.lua.part", "lua/b.lua.ABCDEF012345.part", "prefs.json.0123456789ab.tmp"];
        string[] fresh = ["now.bin.00112233aabb.part"]; // written during this run: a writer may still be at it
        var killedRun = DateTime.UtcNow.AddHours(-1);
        foreach (string name in stale.Concat(foreign).Concat(fresh))
        {
            string file = _rig.Data + name;
            Directory.CreateDirectory(Path.GetDirectoryName(file)!);
            File.WriteAllText(file, "half");
            // Dated an hour back, before this run began; the fresh file keeps its current time.
            if (!fresh.Contains(name)) File.SetLastWriteTimeUtc(file, killedRun);
        }

        Extract();

        Assert.Equal((true, GameManager.ExtractDoneText, 1f), _rig.Calls[^1]);
        Assert.All(stale, name => Assert.False(File.Exists(_rig.Data + name), name));
        Assert.All(foreign.Concat(fresh), name => Assert.True(File.Exists(_rig.Data + name), name));
        Assert.True(_rig.Log.Contains("removed 3 temporary files"));
        // Also catches temporaries of the extraction itself, which must be gone once it has
        // finished.
        Assert.Empty(Directory.GetFiles(_rig.Data, "*.part", SearchOption.AllDirectories).Except(foreign.Concat(fresh).Select(n => _rig.Data + n)));
    }

    // The packaged a.txt holds "a" (md5 0cc175b9c0f1b6a831c399e269772661).
    [Theory]
    [InlineData("a.txt|0CC175B9C0F1B6A831C399E269772661|1|1700000000", "is not 32 lower-case hexadecimal digits")]
    [InlineData("a.txt|0cc175b9|1|1700000000", "is not 32 lower-case hexadecimal digits")]
    [InlineData("a.txt||1|1700000000", "is not 32 lower-case hexadecimal digits")]
    [InlineData("a.txt|92eb5ffee6ae2fec3ad71c777531578f|1|1700000000", "lists 92eb5ffee6ae2fec3ad71c777531578f")]
    public void A_listed_md5_that_is_malformed_or_does_not_match_fails_the_extraction(string line, string message)
    {
        File.WriteAllText(_packaged + "a.txt", "a");
        File.WriteAllText(_packaged + "files.txt", line + "\n");
        // Both ways of copying must refuse the same lines. The log is cleared on each pass so that
        // a message from the first cannot satisfy the second.
        foreach (bool requests in new[] { false, true })
        {
            _rig.Log.Clear();
            _rig.Manager.m_copyThroughRequests = requests;
            Extract();
            Assert.Equal((false, GameManager.ExtractFailedText, 1f), _rig.Calls[^1]);
            Assert.DoesNotContain(_rig.Calls, c => c.Ok);
            Assert.True(_rig.Log.Contains(message, LogLevel.Error), $"requests={requests}: {string.Join(" / ", _rig.Log.Lines)}");
            Assert.False(File.Exists(_rig.Data + "files.txt"));
            // The file itself must be absent too, so that content which failed its check is never
            // left under its final name.
            Assert.False(File.Exists(_rig.Data + "a.txt"));
        }
    }
}
