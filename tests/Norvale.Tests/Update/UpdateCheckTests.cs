/*
 * Drives GameManager's update check from the published list to the files on the device. A typical
 * test fills the data folder with Local, writes signed lists, address replies and objects with the
 * Publish methods, calls Serve, and then lets Update step the world until a closing message is
 * reported. The outcome is read from four places: the reported Calls, the files on disk, the
 * server paths in Requests, and the log. Order matters in the setup: a reply or object is spoiled
 * after it is published, and patch paths are changed after Serve, which replaces them. The tests
 * of progress text, time versions and specific paths call GameManager directly, without a server.
 */
using System.Text;

namespace Norvale.Tests.Update;

/// <summary>The update check against a real loopback server: downloads, resume, verification, stalls and bad replies.</summary>
[Collection(WorldCollection.Name)]
public sealed class UpdateCheckTests : IDisposable
{
    /// <summary>
    /// Times for the fourth field of a list line. New is the larger, so a published list counts as
    /// later than what the device holds.
    /// </summary>
    private const long Old = 1_700_000_000, New = 1_700_000_100;
    /// <summary>
    /// xUnit builds a new instance of the class for each test, so no two tests share a rig, data
    /// folder or server.
    /// </summary>
    private readonly UpdateRig _rig = new();

    public void Dispose() => _rig.Dispose();

    private static byte[] B(string text) => Encoding.UTF8.GetBytes(text);

    /// <summary>
    /// The fixed seed gives the same bytes on every run, so sizes and MD5 names are repeatable.
    /// </summary>
    private static byte[] Big(int size, int seed)
    {
        var bytes = new byte[size];
        new Random(seed).NextBytes(bytes);
        return bytes;
    }

    [Fact]
    public void Changed_files_are_staged_verified_and_moved_and_the_new_list_written()
    {
        _rig.Local("files.txt", B(UpdateRig.Line("a.txt", B("old"), Old) + "\n"));
        _rig.Local("a.txt", B("old"));
        // same.txt is on disk but missing from the device's list, so only its content can show
        // that it needs no download.
        _rig.Local("same.txt", B("same"));
        var big = Big(1_200_000, 1);
        string list = _rig.Publish(New, ("a.txt", B("new")), ("same.txt", B("same")), ("dir/big.bin", big));
        _rig.Serve();

        _rig.Update();

        Assert.True(_rig.Said(GameManager.UpdatedText), string.Join(" / ", _rig.Calls.Select(c => c.Message)));
        Assert.Equal("new", File.ReadAllText(_rig.Data + "a.txt"));
        Assert.Equal(big, File.ReadAllBytes(_rig.Data + "dir/big.bin"));
        Assert.Equal(list, File.ReadAllText(_rig.Data + "files.txt"));
        // The staging folder itself must remain: enumerating a missing folder would throw instead
        // of passing.
        Assert.Empty(Directory.EnumerateFiles(_rig.Data + "downloadCache0", "*", SearchOption.AllDirectories));
        Assert.DoesNotContain(_rig.Requests, r => r.EndsWith("/same.txt"));
        var progress = _rig.Calls.Where(c => c.Message.StartsWith("正在下载文件:")).ToList();
        // Assert.All passes on an empty list, so this check is what proves that progress was
        // reported at all.
        Assert.NotEmpty(progress);
        // The total is dominated by big.bin: 1,200,000 / 1,048,576 is about 1.14, shown as 1.1M.
        Assert.All(progress, c => Assert.EndsWith("M/1.1M", c.Message));
        Assert.Equal(["正在校验", GameManager.DownloadedText, GameManager.UpdatedText],
            _rig.Calls.Where(c => !c.Message.StartsWith("正在下载文件:")).Select(c => c.Message));

        // The same lists again, now current on the device: nothing to fetch, time versions written.
        _rig.NewWorld();
        // NewWorld clears Calls but not Requests, so the first run's downloads have to be dropped
        // here.
        _rig.Requests.Clear();
        _rig.Update();
        Assert.Equal((true, GameManager.UpToDateText, 1f), _rig.Calls[^1]);
        Assert.Equal(New.ToString(), File.ReadAllText(_rig.Data + "BaseResource.t"));
        // Objects are named by the MD5 of their content, so the one object request allowed is the
        // list's own text. Signature requests are recorded elsewhere and don't show up here.
        Assert.DoesNotContain(_rig.Requests, r => r.Contains("objects") && !r.EndsWith(UpdateRig.Md5(B(list))));
    }

    [Fact]
    public void A_run_killed_half_way_resumes_from_the_staging_folder()
    {
        _rig.Local("files.txt", B(UpdateRig.Line("x", B("x"), Old) + "\n"));
        var a = Big(300_000, 2);
        // Same size as a.bin but another seed: with equal bytes both files would share one object
        // name, and the request checks below could not tell them apart.
        var c = Big(300_000, 3);
        _rig.Publish(New, ("a.bin", a), ("b.txt", B("bee")), ("c.bin", c));
        using var stalling = new StallingServer();
        // Must follow Publish, which writes a normal reply for c.bin. The "full" content type
        // carries a whole address, here one that never answers, so the download phase can't
        // complete.
        _rig.WriteReplyText("c.bin", $"{{\"error_code\":0,\"error_msg\":\"\",\"content_type\":\"full\",\"content\":\"{stalling.Url("c")}\"}}");
        _rig.Serve();

        // Started without Update, which would wait for a closing message while c.bin hangs.
        _rig.Manager.CheckUpdate(_rig.Report);
        string staging = _rig.Data + "downloadCache0/";
        _rig.RunUntil(() => File.Exists(staging + "a.bin") && File.Exists(staging + "b.txt"));
        // Leaves a partial download behind, to show that the next run neither uses it nor lets it
        // remain.
        File.WriteAllText(staging + "a.bin.0123456789ab.part", "half a file");
        _rig.NewWorld(); // the process dies: nothing was moved

        _rig.PublishFile("c.bin", c);
        _rig.Requests.Clear();
        _rig.Update();

        Assert.True(_rig.Said(GameManager.UpdatedText), string.Join(" / ", _rig.Calls.Select(x => x.Message)));
        Assert.Equal(a, File.ReadAllBytes(_rig.Data + "a.bin"));
        Assert.Equal(c, File.ReadAllBytes(_rig.Data + "c.bin"));
        Assert.Equal("bee", File.ReadAllText(_rig.Data + "b.txt"));
        // a.bin was complete in staging, so its object is not fetched again; c.bin never arrived,
        // so its object must be.
        Assert.DoesNotContain(_rig.Requests, r => r.EndsWith(UpdateRig.Md5(a)));
        Assert.Contains(_rig.Requests, r => r.EndsWith(UpdateRig.Md5(c)));
        Assert.Empty(Directory.EnumerateFiles(staging, "*", SearchOption.AllDirectories));
        Assert.Empty(Directory.EnumerateFiles(_rig.Data, "*.part", SearchOption.AllDirectories));
    }

    [Fact]
    public void A_corrupted_file_ends_in_download_error_and_never_lands_under_its_name()
    {
        _rig.Local("files.txt", B(UpdateRig.Line("x", B("x"), Old) + "\n"));
        _rig.Local("b.txt", B("old b"));
        _rig.Publish(New, ("a.txt", B("good")), ("b.txt", B("new b")));
        // Only the stored object changes. The list still gives the MD5 and the 5 bytes of "new b",
        // while the server now sends 8 other bytes.
        File.WriteAllText(_rig.ObjectFile(B("new b")), "tampered");
        _rig.Serve();

        _rig.Update();

        Assert.Equal((false, GameManager.DownloadErrorText, 0f), _rig.Calls[^1]);
        Assert.Equal("old b", File.ReadAllText(_rig.Data + "b.txt"));
        // Downloads run side by side and the phase stops at the first failure, so the good file may or may
        // not have arrived; when it did, it is whole.
        if (File.Exists(_rig.Data + "a.txt")) Assert.Equal("good", File.ReadAllText(_rig.Data + "a.txt"));
        Assert.True(_rig.Log.Contains("更新失败,请退出重试!>b.txt"));
        Assert.False(_rig.Said(GameManager.UpdatedText));
    }

    [Fact]
    public void An_override_patch_is_checked_first_and_its_files_win()
    {
        _rig.Local("files.txt", B(UpdateRig.Line("x", B("x"), Old) + "\n"));
        // The device already holds the base version, so a changed cfg.txt can only have come from
        // the override patch.
        _rig.Local("cfg.txt", B("base cfg"));
        _rig.Publish(New, ("cfg.txt", B("base cfg")), ("a.txt", B("a")));
        _rig.PublishAt("p/differ", New, ("cfg.txt", B("override cfg")));
        _rig.Serve();
        // Has to come after Serve, which installs a new dictionary with an empty Differ path.
        AppConst.PatchPathDic["Differ"] = "p/differ";

        _rig.Update();

        Assert.True(_rig.Said(GameManager.UpdatedText), string.Join(" / ", _rig.Calls.Select(c => c.Message)));
        Assert.Equal("override cfg", File.ReadAllText(_rig.Data + "cfg.txt"));
        Assert.Equal("a", File.ReadAllText(_rig.Data + "a.txt"));
        // Verification is reported once for each of the two patches.
        Assert.Equal(2, _rig.Calls.Count(c => c.Message == GameManager.VerifyingText));
        string list = File.ReadAllText(_rig.Data + "files.txt");
        Assert.StartsWith("cfg.txt|" + UpdateRig.Md5(B("override cfg")), list); // the override list comes first
    }

    [Fact]
    public void A_reply_longer_than_the_listed_size_is_cut_off_and_fails_the_update()
    {
        _rig.Local("files.txt", B(UpdateRig.Line("x", B("x"), Old) + "\n"));
        var real = Big(2_000_000, 5);
        _rig.PublishList(UpdateRig.Line("small.bin", B("tiny"), New) + "\n");
        _rig.PublishFile("small.bin", B("tiny"));
        // The list promises the 4 bytes of "tiny", but the object now holds 2,000,000; that 4 is
        // the limit expected in the log.
        File.WriteAllBytes(_rig.ObjectFile(B("tiny")), real);
        _rig.Serve();

        _rig.Update();

        Assert.Equal((false, GameManager.DownloadErrorText, 0f), _rig.Calls[^1]);
        Assert.True(_rig.Log.Contains("more than the limit of 4"));
        Assert.False(File.Exists(_rig.Data + "small.bin"));
    }

    [Theory]
    [InlineData(50)] // the stall while the last downloads finish
    [InlineData(1)]  // the stall while the in-flight limit holds starting back
    public void A_stalling_server_trips_the_stall_limits(int inFlight)
    {
        _rig.Local("files.txt", B(UpdateRig.Line("x", B("x"), Old) + "\n"));
        using var stalling = new StallingServer();
        _rig.Publish(New, ("a.bin", B("a")), ("b.bin", B("b")), ("c.bin", B("c")));
        foreach (string f in new[] { "a.bin", "b.bin", "c.bin" })
            _rig.WriteReplyText(f, $"{{\"error_code\":0,\"error_msg\":\"\",\"content_type\":\"full\",\"content\":\"{stalling.Url(f)}\"}}");
        _rig.Serve();
        // With 50, all three downloads start and hang together. With 1, the first hangs and keeps
        // the other two from starting. The values go on the current manager, so a NewWorld after
        // this would lose them.
        _rig.Manager.m_downloadLimitFiles = inFlight;
        // Both limits are kept short so the update gives up by itself before RunUntil's 20 seconds
        // run out and throw.
        _rig.Manager.m_stallLimitAtEnd = 0.3f;
        _rig.Manager.m_stallLimitWhileFull = 0.3f;

        _rig.Update();

        Assert.Equal((false, GameManager.DownloadErrorText, 0f), _rig.Calls[^1]);
        Assert.False(File.Exists(_rig.Data + "a.bin"));
    }

    [Fact]
    public void A_missing_list_ends_in_download_error_at_once()
    {
        _rig.Local("files.txt", B(UpdateRig.Line("x", B("x"), Old) + "\n"));
        _rig.Serve();
        // Nothing is published under this path, so the request for the list itself fails.
        AppConst.PatchPathDic[UpdateRig.Key] = "nowhere";

        _rig.Update();

        // Single also proves that no verifying or progress message came before the error.
        Assert.Equal((false, GameManager.DownloadErrorText, 0f), _rig.Calls.Single());
        Assert.True(_rig.Log.Contains("补丁BaseResource未找到->nowhere"));
        Assert.True(_rig.Log.Contains("下载files.txt超时"));
    }

    [Theory]
    [InlineData("not json", "服务器返回的json格式不正确")]
    [InlineData("[1, 2]", "服务器返回的json格式不正确")]
    [InlineData("{\"error_code\":5,\"error_msg\":\"patch withdrawn\",\"content_type\":\"path\",\"content\":\"x\"}", "patch withdrawn")]
    [InlineData("{\"error_code\":0,\"error_msg\":\"\",\"content_type\":\"full\",\"content\":\"file:///etc/passwd\"}", "is not an http(s) address")]
    [InlineData("{\"error_code\":0,\"error_msg\":\"\",\"content_type\":\"full\",\"content\":\"/etc/passwd\"}", "is not an http(s) address")]
    [InlineData("{\"error_code\":0,\"content_type\":\"path\",\"cont", "服务器返回的json格式不正确")]
    [InlineData("{\"error_code\":0,\"content_type\":\"path\",\"content\":7}", "服务器返回的json格式不正确")]
    [InlineData("{\"error_code\":\"0\",\"content_type\":\"path\",\"content\":\"x\"}", "服务器返回的json格式不正确")]
    [InlineData("{\"error_code\":1e400,\"content_type\":\"path\",\"content\":\"x\"}", "error_code")]
    public void A_malformed_or_refusing_list_reply_fails_the_update(string reply, string logged)
    {
        _rig.Local("files.txt", B(UpdateRig.Line("x", B("x"), Old) + "\n"));
        // WriteReplyText signs the raw text too, so the update fails on what the reply says and
        // not on its signature.
        _rig.WriteReplyText("files.txt", reply);
        _rig.Serve();

        _rig.Update();

        Assert.Equal((false, GameManager.DownloadErrorText, 0f), _rig.Calls[^1]);
        Assert.True(_rig.Log.Contains(logged), logged);
        Assert.True(_rig.Log.Contains("更新失败,请退出重试!>files.txt--->"));
    }

    [Theory]
    [InlineData("../escape.txt")]
    [InlineData("/tmp/escape.txt")]
    [InlineData("a\\..\\..\\escape.txt")]
    [InlineData("C:/escape.txt")]
    public void A_list_path_that_leaves_the_data_folder_is_refused(string path)
    {
        _rig.Local("files.txt", B(UpdateRig.Line("x", B("x"), Old) + "\n"));
        // The good entry comes first on purpose: its absence at the end shows that one bad path
        // stops the whole list, not just its own line.
        _rig.PublishList(UpdateRig.Line("ok.txt", B("ok"), New) + "\n" + UpdateRig.Line(path, B("evil"), New) + "\n");
        _rig.PublishFile("ok.txt", B("ok"));
        _rig.Serve();

        _rig.Update();

        Assert.Equal((false, GameManager.DownloadErrorText, 0f), _rig.Calls[^1]);
        Assert.True(_rig.Log.Contains("refused path"));
        Assert.False(File.Exists(Path.Combine(_rig.Root, "escape.txt")));
        Assert.False(File.Exists(_rig.Data + "ok.txt"));
    }

    [Theory]
    [InlineData(1048576, "正在下载文件:512.0K/1024.0K")]
    [InlineData(1048577, "正在下载文件:0.5M/1.0M")]
    public void Progress_switches_from_K_to_M_above_one_mebibyte(double total, string expected)
    {
        (bool, string, float)? call = null;
        // Exactly 1,048,576 bytes still counts in K (512.0K/1024.0K); one byte more switches both
        // numbers to M.
        GameManager.ReportProgress((o, m, v) => call = (o, m, v), total / 2, total);
        Assert.Equal(expected, call!.Value.Item2);
        Assert.Equal(0.5f, call.Value.Item3, 3);
    }

    [Fact]
    public void Time_versions_take_numbers_only_and_the_base_one_sets_the_base_version()
    {
        _rig.Manager.WriteTimeVersion("BaseResource", "abc");
        Assert.False(File.Exists(_rig.Data + "BaseResource.t"));
        // The file gets the parsed number, without leading zeros, while BaseVersion keeps the text
        // as given.
        _rig.Manager.WriteTimeVersion("BaseResource", "0012");
        Assert.Equal("12", File.ReadAllText(_rig.Data + "BaseResource.t"));
        Assert.Equal("0012", _rig.Manager.BaseVersion);
        Assert.True(_rig.Manager.NoNeedUpdate("BaseResource", "12"));
        Assert.False(_rig.Manager.NoNeedUpdate("BaseResource", "13"));
        Assert.False(_rig.Manager.NoNeedUpdate("Other", "13")); // no list on the device: everything is compared
    }

    [Fact]
    public void Specific_paths_report_missing_folders_and_their_listed_bytes()
    {
        Directory.CreateDirectory(_rig.Data + "lua");
        // Fields are path, MD5, size and time. None of these files exist on disk, so the sizes can
        // only come from the list: 100 + 20 + 3 = 123 for both prefixes, 23 for res/ alone, and
        // other.txt's 7 is left out.
        _rig.Local("files.txt", B("lua/a.lua|x|100|1\nres/b.bin|x|20|1\nres/c.bin|x|3|1\nother.txt|x|7|1\n"));
        // The prefixes are separated by "|", and one missing folder is enough: lua exists and res
        // does not. An existing folder passes even when its listed files are absent.
        Assert.True(_rig.Manager.NeedUpdateSpecific("lua/|res/"));
        Assert.False(_rig.Manager.NeedUpdateSpecific("lua/"));
        Assert.Equal(123, _rig.Manager.GetAllDownloadedSize("lua/|res/"));
        Assert.Equal(23, _rig.Manager.GetAllDownloadedSize("res/"));
    }

    [Fact]
    public void Lists_already_current_by_their_time_versions_fetch_no_file()
    {
        _rig.Local("files.txt", B(UpdateRig.Line("x", B("x"), Old) + "\n"));
        // The device's list is still the old one; this time version, equal to the published time,
        // is what makes the patch current.
        _rig.Local("BaseResource.t", B(New.ToString()));
        _rig.Publish(New, ("a.txt", B("new")));
        _rig.Serve();

        _rig.Update();

        Assert.Equal(["正在校验", GameManager.UpToDateText], _rig.Calls.Select(c => c.Message));
        // a.txt is listed by the server and missing here, yet it is not fetched: a matching time
        // version skips the comparison of files.
        Assert.False(File.Exists(_rig.Data + "a.txt"));
    }
}
