/*
 * Runs whole updates against a FaultServer whose replies are spoiled for chosen paths, and checks
 * both what the script is told and what the server saw. A test publishes files, starts the server,
 * assigns faults by request path, tightens only the manager limit it is about, then runs the
 * update to its end or steps it while replies are held. File contents are requested under their
 * MD5 object path, addresses under the patch path, so the key chosen decides which stage fails.
 * The deployment settings and the error hook throttle are static, which is why the constructor
 * sets them and Dispose resets them.
 */
using System.Diagnostics;
using System.Text;
using Engine.Core;

namespace Norvale.Tests.Update;

/// <summary>
/// The download phase against a server that fails, cuts replies short, trickles or sends without end: every
/// such update ends, with its failure report, in bounded time, memory and requests; slow but moving downloads
/// and the in-flight cap are observed on the wire.
/// </summary>
[Collection(WorldCollection.Name)]
public sealed class DownloadFaultTests : IDisposable
{
    private const long Old = 1_700_000_000, New = 1_700_000_100;
    private readonly UpdateRig _rig = new();
    private readonly HookServer _hook = new();

    public DownloadFaultTests()
    {
        _rig.Local("files.txt", B(UpdateRig.Line("x", B("x"), Old) + "\n"));
        DeploymentSettings.Current = DeploymentSettings.FromValues(new Dictionary<string, string>
        {
            ["ErrorHookUrl"] = _hook.Url,
            ["ErrorHookToken"] = "secret",
        });
        // The throttle is static and counts across tests; a new one keeps earlier reports from
        // using up this test's allowance.
        Util.ErrorHookThrottle = new ReportThrottle(TimeSpan.FromMinutes(1), 30);
        // Limits far from anything a test waits for, unless the test is about them.
        var m = _rig.Manager;
        (m.m_stallLimitAtEnd, m.m_stallLimitWhileFull, m.m_rateWindow) = (60, 60, 0);
        (m.m_retryDelay, m.m_retryDelayMax) = (0.02f, 0.08f);
    }

    public void Dispose()
    {
        _rig.Dispose();
        _hook.Dispose();
        // Static state outlives the test, so the settings that point at this hook server must go
        // with it.
        DeploymentSettings.Current = null!;
        Util.ErrorHookThrottle = new ReportThrottle(TimeSpan.FromMinutes(1), 30);
    }

    private static byte[] B(string text) => Encoding.UTF8.GetBytes(text);

    /// <summary>
    /// The same size and seed give the same bytes on each call, while different seeds give
    /// different contents and so separate object paths to attach faults to.
    /// </summary>
    private static byte[] Big(int size, int seed)
    {
        var bytes = new byte[size];
        new Random(seed).NextBytes(bytes);
        return bytes;
    }

    private string Calls => string.Join(" / ", _rig.Calls.Select(c => c.Message));

    // Frames for a while after the end: nothing may still be asking the server.
    private void RunOn(double seconds)
    {
        // Measured in real time, because the server works in real time. World time can run ahead
        // of it: each pass steps 1/60 s but sleeps for only about a millisecond.
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed.TotalSeconds < seconds)
        {
            World.Current.Step(1 / 60f);
            World.Current.EndFrame();
            Thread.Sleep(1);
        }
    }

    // A 404 whose explanation is longer than the file is still a 404, not a file too large.
    public static TheoryData<string> FailingReplies => new() { "404", "404 of a tiny file", "truncated" };

    [Theory]
    [MemberData(nameof(FailingReplies))]
    public void A_failing_file_is_retried_with_growing_back_off_a_bounded_number_of_times_then_fails_the_update(string kind)
    {
        // Two bytes, so that the 404 text is longer than the listed size and could be mistaken for
        // an oversized file.
        var bad = kind == "404 of a tiny file" ? B("ab") : Big(20_000, 1);
        _rig.Publish(New, ("a.txt", B("good")), ("b.bin", bad));
        var server = _rig.ServeFaults();
        string path = UpdateRig.ObjectPath(bad);
        // Both 404 kinds take the first branch; they differ only in the size of the file asked
        // for.
        server.Faults[path] = kind.StartsWith("404") ? new Fault.NotFound() : new Fault.Truncated();
        // The limit counts retries, not attempts: one first try and three retries make the 4
        // requests asserted below.
        _rig.Manager.m_retryLimit = 3;
        // The counter is static and keeps running across tests, so only the difference from here
        // is meaningful.
        long postsBefore = Util.ErrorHookPosts;

        _rig.Update();

        Assert.Equal((false, GameManager.DownloadErrorText, 0f), _rig.Calls[^1]);
        Assert.True(_rig.Log.Contains("更新失败,请退出重试!>b.bin", LogLevel.Error), Calls);
        Assert.True(_rig.Log.Contains("given up after 4 attempts", LogLevel.Error));
        Assert.False(File.Exists(_rig.Data + "b.bin"));
        var attempts = server.Requests.Where(r => r.Path == path).Select(r => r.At).ToList();
        Assert.Equal(4, attempts.Count);
        // The waits between attempts double up to their cap: 0.02, 0.04, 0.08 s (lower bounds only).
        for (int i = 1; i < attempts.Count; i++)
            Assert.True((attempts[i] - attempts[i - 1]).TotalSeconds >= 0.02 * Math.Pow(2, i - 1) * 0.95, $"attempt {i}: {attempts[i] - attempts[i - 1]}");

        // Stopped for good: no request comes later, and the error hook heard of it a few times, not per attempt.
        RunOn(0.3);
        Assert.Equal(4, server.CountOf(path));
        long posts = Util.ErrorHookPosts - postsBefore;
        Assert.InRange(posts, 1, 3);
        // Posts are counted on the sending side and may not have reached the hook server yet, so
        // the bodies are awaited before they are read.
        SpinWait.SpinUntil(() => _hook.Bodies.Count >= posts, TimeSpan.FromSeconds(10));
        var texts = _hook.Bodies.Select(b => System.Text.Json.JsonDocument.Parse(b).RootElement.GetProperty("content").GetProperty("text").GetString()).ToList();
        Assert.Contains("更新失败,请退出重试!>b.bin", texts);
    }

    [Fact]
    public void A_failed_request_is_no_progress_so_endless_retries_meet_the_stall_limit()
    {
        var bad = Big(50_000, 2);
        _rig.Publish(New, ("b.bin", bad));
        var server = _rig.ServeFaults();
        server.Faults[UpdateRig.ObjectPath(bad)] = new Fault.Truncated(0.6);
        // With retries practically unlimited and a constant 0.01 s delay, only the stall limit can
        // end this update. If the bytes of each cut reply counted as new data, the limit would
        // never be met.
        var m = _rig.Manager;
        (m.m_retryLimit, m.m_retryDelay, m.m_retryDelayMax, m.m_stallLimitAtEnd) = (int.MaxValue, 0.01f, 0.01f, 0.5f);

        _rig.Update();

        Assert.Equal((false, GameManager.DownloadErrorText, 0f), _rig.Calls[^1]);
        Assert.True(_rig.Log.Contains("下载超时: no new data for 0.5 s"), Calls);
        // Taken after the failure report; an equal count 0.3 s later shows that the retry loop
        // really stopped.
        int asked = server.CountOf(UpdateRig.ObjectPath(bad));
        RunOn(0.3);
        Assert.Equal(asked, server.CountOf(UpdateRig.ObjectPath(bad)));
        // Progress reported to the script never counted the thrown-away bytes twice.
        Assert.All(_rig.Calls.Where(c => c.Message.StartsWith("正在下载文件:")), c => Assert.InRange(c.Value, 0f, 0.6f));
    }

    [Fact]
    public void A_trickling_server_fails_the_update_below_the_minimum_rate_and_its_request_is_dropped()
    {
        var slow = Big(5_000, 3);
        _rig.Publish(New, ("slow.bin", slow));
        var server = _rig.ServeFaults();
        // One byte each 50 ms is about 20 bytes a second, a tenth of the minimum set below. Bytes
        // keep arriving, so the stall limit would not catch it.
        server.Faults[UpdateRig.ObjectPath(slow)] = new Fault.Trickle(TimeSpan.FromMilliseconds(50));
        (_rig.Manager.m_minBytesPerSecond, _rig.Manager.m_rateWindow) = (200, 0.5f);

        _rig.Update();

        Assert.Equal((false, GameManager.DownloadErrorText, 0f), _rig.Calls[^1]);
        Assert.True(_rig.Log.Contains("below the minimum of 200 bytes a second"), Calls);
        // The server notices a dropped connection some time after the client lets go, hence the
        // wait instead of a direct check.
        Assert.True(SpinWait.SpinUntil(() => server.ObjectsInFlight == 0, TimeSpan.FromSeconds(10)), "the trickling request is still open");
        // Falling below the rate ends the update at once; the file is not asked for again.
        Assert.Equal(1, server.CountOf(UpdateRig.ObjectPath(slow)));
    }

    [Fact]
    public void A_slow_download_that_keeps_moving_is_not_stalled()
    {
        var slow = Big(40, 4);
        _rig.Publish(New, ("slow.bin", slow));
        var server = _rig.ServeFaults();
        server.Faults[UpdateRig.ObjectPath(slow)] = new Fault.Trickle(TimeSpan.FromMilliseconds(50));
        _rig.Manager.m_stallLimitAtEnd = 1f; // the whole file takes 2 s; no byte is 1 s late

        _rig.Update();

        Assert.True(_rig.Said(GameManager.UpdatedText), Calls);
        Assert.Equal(slow, File.ReadAllBytes(_rig.Data + "slow.bin"));
    }

    // Requests of stored objects, not counting their signature files.
    private static int Objects(FaultServer server) =>
        server.Requests.Count(r => r.Path.StartsWith("objects/") && !r.Path.EndsWith(UpdateSignature.Suffix));

    [Fact]
    public void No_more_than_the_limit_of_downloads_are_ever_in_flight()
    {
        // Sizes and seeds all differ, so the eight files have eight object paths and each can be
        // held separately.
        var files = Enumerable.Range(0, 8).Select(i => ($"f{i}.bin", Big(1_000 + i, 10 + i))).ToArray();
        _rig.Publish(New, files);
        var server = _rig.ServeFaults();
        foreach (var (_, bytes) in files) server.Faults[UpdateRig.ObjectPath(bytes)] = new Fault.Held();
        _rig.Manager.m_downloadLimitFiles = 3;

        // Started without waiting for the end, because the held replies keep the update from
        // finishing until the test releases them.
        _rig.Manager.CheckUpdate(_rig.Report);
        _rig.RunUntil(() => server.HeldCount == 3);
        RunOn(0.3); // the loop keeps polling: no fourth download starts while three are open
        Assert.Equal(3, server.HeldCount);
        Assert.Equal(3, Objects(server) - 1); // minus the list

        server.Release(1);
        // Five objects are the list, the first three files and the one that took the freed place;
        // three replies are held again.
        _rig.RunUntil(() => server.HeldCount == 3 && Objects(server) == 5);
        RunOn(0.2);
        Assert.Equal(3, server.HeldCount);

        server.ReleaseAll();
        _rig.RunUntil(() => _rig.Finished);
        Assert.True(_rig.Said(GameManager.UpdatedText), Calls);
        // The server's own peak also covers the moments between the checks above, including the
        // rush after the release.
        Assert.Equal(3, server.MaxObjectsInFlight);
        foreach (var (path, bytes) in files) Assert.Equal(bytes, File.ReadAllBytes(_rig.Data + path));
    }

    [Fact]
    public void Progress_reports_the_bytes_received_and_verified_and_ends_full()
    {
        // Sizes are shown in units of 1024 bytes and fractions are exact: 4000 bytes read as 3.9K,
        // 2000 as 2.0K with 0.5, and 2500 as 2.4K with 0.625.
        var a = Big(1_000, 20);
        var b = Big(3_000, 21);
        _rig.Publish(New, ("a.bin", a), ("b.bin", b));
        var server = _rig.ServeFaults();
        // Each reply stops halfway until it is released, which fixes the byte counts the test
        // waits for.
        server.Faults[UpdateRig.ObjectPath(a)] = new Fault.Held(0.5);
        server.Faults[UpdateRig.ObjectPath(b)] = new Fault.Held(0.5);

        _rig.Manager.CheckUpdate(_rig.Report);
        // Half of each arrived: 2000 of 4000 bytes.
        _rig.RunUntil(() => _rig.Calls.Any(c => c is (false, "正在下载文件:2.0K/3.9K", 0.5f)));
        server.Release(UpdateRig.ObjectPath(a)); // a.bin completes and verifies: 1000 + 1500
        _rig.RunUntil(() => _rig.Calls.Any(c => c is (false, "正在下载文件:2.4K/3.9K", 0.625f)));
        server.Release(UpdateRig.ObjectPath(b));
        _rig.RunUntil(() => _rig.Finished);

        Assert.True(_rig.Said(GameManager.UpdatedText), Calls);
        var progress = _rig.Calls.Where(c => c.Message.StartsWith("正在下载文件:")).ToList();
        Assert.Equal((false, "正在下载文件:3.9K/3.9K", 1f), progress[^1]);
        for (int i = 1; i < progress.Count; i++)
        {
            Assert.True(progress[i].Value >= progress[i - 1].Value, Calls);
            Assert.NotEqual(progress[i - 1], progress[i]); // frames without news report nothing
        }
        // The full progress report must come directly before the downloaded message, with nothing
        // between them.
        int last = _rig.Calls.LastIndexOf(progress[^1]);
        Assert.Equal(GameManager.DownloadedText, _rig.Calls[last + 1].Message);
    }

    /// <summary>
    /// Each row is the second line of a list, whether it is accepted, and the log text of its
    /// refusal. {md5} is the right hash, {MD5} the same in upper case, and {md5-1} its first 31
    /// digits, so {md5-1}g has the right length but a character that is not hexadecimal.
    /// </summary>
    public static TheoryData<string, bool, string> SecondLines => new()
    {
        { "b.txt|{md5}|3", true, "" },                                             // three fields: no time is needed after the first line
        { "b.txt|{md5}|3|1700000100|extra", true, "" },
        { "b.txt|{MD5}|3|1700000100", false, "is not an MD5 of 32 lower-case hex digits" },
        { "b.txt|{md5}0|3|1700000100", false, "is not an MD5 of 32 lower-case hex digits" },
        { "b.txt|{md5-1}|3|1700000100", false, "is not an MD5 of 32 lower-case hex digits" },
        { "b.txt|{md5-1}g|3|1700000100", false, "is not an MD5 of 32 lower-case hex digits" },
        { "b.txt|{md5}", false, "has 2 fields, 3 or more are needed" },
        { "b.txt|{md5}|three|1700000100", false, "is not a byte count" },
        { "b.txt|{md5}|-3|1700000100", false, "is not a byte count" },
    };

    [Theory]
    [MemberData(nameof(SecondLines))]
    public void List_lines_carry_path_lower_case_md5_and_size(string second, bool accepted, string refusal)
    {
        string md5 = UpdateRig.Md5(B("bee"));
        string line = second.Replace("{md5}", md5).Replace("{MD5}", md5.ToUpperInvariant()).Replace("{md5-1}", md5[..31]);
        // The first line is sound and carries the list's time, so the outcome depends on the
        // second line alone.
        _rig.PublishList(UpdateRig.Line("a.txt", B("a"), New) + "\n" + line + "\n");
        _rig.PublishFile("a.txt", B("a"));
        // Content and size match the accepted rows: "bee" is 3 bytes long. A refusal therefore
        // comes from the form of the line, not from the download.
        _rig.PublishFile("b.txt", B("bee"));
        _rig.Serve();

        _rig.Update();

        Assert.Equal(accepted, _rig.Said(GameManager.UpdatedText));
        // A refused line must leave no b.txt behind, just as an accepted one must install it.
        Assert.Equal(accepted, File.Exists(_rig.Data + "b.txt"));
        if (!accepted)
        {
            Assert.Equal((false, GameManager.DownloadErrorText, 0f), _rig.Calls[^1]);
            Assert.True(_rig.Log.Contains(refusal), refusal);
        }
    }

    /// <summary>
    /// The first value names the request that gets the endless body, the second the log text that
    /// shows which check stopped it.
    /// </summary>
    public static TheoryData<string, string> EndlessPlaces => new()
    {
        { "list address", "more than the limit of 65536" },
        { "list", "more than the limit of 1048576" },
        { "file address", "not an address reply" },
    };

    [Theory]
    [MemberData(nameof(EndlessPlaces))]
    public void An_endless_body_from_the_update_server_is_refused_at_its_limit(string where, string logged)
    {
        string list = _rig.Publish(New, ("a.txt", B("a")));
        var server = _rig.ServeFaults();
        // The list is requested twice, first its address under the patch path and then its content
        // under the hash of its own text. A file's address is a third place with its own check.
        server.Faults[where switch
        {
            "list address" => UpdateRig.PatchPath + "/files.txt",
            "list" => UpdateRig.ObjectPath(B(list)),
            _ => UpdateRig.PatchPath + "/a.txt",
        }] = new Fault.Endless();
        // This is the 1048576 of the expected message. Lowering the limit keeps the run short and
        // well inside the memory bound below.
        _rig.Manager.m_maxListBytes = 1024 * 1024;
        // Collected first, so that garbage from earlier tests does not inflate the baseline and
        // hide growth.
        long before = GC.GetTotalMemory(forceFullCollection: true);

        _rig.Update();

        Assert.Equal((false, GameManager.DownloadErrorText, 0f), _rig.Calls[^1]);
        Assert.True(_rig.Log.Contains(logged), Calls);
        Assert.False(File.Exists(_rig.Data + "a.txt"));
        Assert.True(GC.GetTotalMemory(forceFullCollection: true) - before < 64L * 1024 * 1024, "the process grew");
        // Refusing the body is not enough: the connection must be closed too, or the server would
        // go on sending.
        Assert.True(SpinWait.SpinUntil(() => server.InFlight == 0, TimeSpan.FromSeconds(10)), "an endless reply is still being read");
    }

    [Theory]
    [InlineData("update check")]
    [InlineData("detach check")]
    public void A_trickling_list_holds_a_check_no_longer_than_the_list_time_out(string check)
    {
        // Gives the detach check a group to look for; without one it would have no reason to need
        // the list.
        _rig.Local("detach.txt", B("""{"cfg":[{"name":"A","pathHeader":["res/"]}],"resolution":"hd"}"""));
        string list = _rig.Publish(New, ("res/a.bin", B("a")));
        var server = _rig.ServeFaults();
        server.Faults[UpdateRig.ObjectPath(B(list))] = new Fault.Trickle(TimeSpan.FromMilliseconds(500)); // about 30 s for the list
        _rig.Manager.m_listTimeout = 0.5f;

        bool? needed = null;
        if (check == "update check") _rig.Update();
        else
        {
            _rig.Manager.CheckDownLoadDetachFile(ok => needed = ok);
            _rig.RunUntil(() => needed is not null);
        }

        if (check == "update check")
        {
            // The only report is the failure: the list never arrived, so no file download began
            // and no progress was told.
            Assert.Equal((false, GameManager.DownloadErrorText, 0f), _rig.Calls.Single());
            Assert.True(_rig.Log.Contains("下载files.txt超时"));
        }
        else
        {
            // The detach check has no failure report of its own; a list that timed out is answered
            // with false, the same as nothing to fetch.
            Assert.False(needed);
            Assert.True(_rig.Log.Contains("detach check: no BaseResource list"));
        }
        Assert.True(SpinWait.SpinUntil(() => server.InFlight == 0, TimeSpan.FromSeconds(10)), "the trickling list is still being read");
    }

    [Fact]
    public void The_script_sees_its_progress_and_then_the_failure_report_of_a_file_that_never_comes()
    {
        // The good file is 2000 bytes and this one 3000, so progress can reach 2000 / 5000 = 0.4
        // and no further.
        var bad = Big(3_000, 30);
        _rig.Publish(New, ("a.bin", Big(2_000, 31)), ("b.bin", bad));
        var server = _rig.ServeFaults();
        server.Faults[UpdateRig.ObjectPath(bad)] = new Fault.NotFound();
        _rig.Manager.m_retryLimit = 1;
        using var host = GameLua.CreateHost(null, []);
        host.State.SetGlobal("gm", _rig.Manager);
        // The callback stores each report as one string with its fields joined by bars, so that
        // the test can read them back and split them.
        host.State.DoString("""
            calls = {}
            gm:CheckUpdate(function(ok, message, value) calls[#calls + 1] = tostring(ok) .. "|" .. message .. "|" .. value end)
            """, "update-test");

        // Until the first report the table is empty and its last entry nil; the empty string keeps
        // the poll from failing on it.
        _rig.RunUntil(() => host.State.DoString<string>("return calls[#calls] or ''", "last")!.Contains(GameManager.DownloadErrorText));

        string[] calls = host.State.DoString<string>("return table.concat(calls, '\\n')", "all")!.Split('\n');
        Assert.Equal("false|download_error|0", calls[^1]);
        Assert.Equal("false|正在校验|1", calls[0]);
        // Lua writes numbers with a point, so they are parsed independently of the machine's
        // culture.
        var progress = calls.Where(c => c.StartsWith("false|正在下载文件:")).Select(c => double.Parse(c.Split('|')[2], System.Globalization.CultureInfo.InvariantCulture)).ToList();
        Assert.NotEmpty(progress);
        Assert.All(progress, v => Assert.InRange(v, 0, 0.4 + 1e-6)); // a.bin is 2000 of 5000 bytes; b.bin never counts
        Assert.DoesNotContain(calls, c => c.Contains(GameManager.UpdatedText) || c.Contains(GameManager.DownloadedText));
        // One first try and the single retry allowed above.
        Assert.Equal(2, server.CountOf(UpdateRig.ObjectPath(bad)));
    }

    [Fact]
    public void The_body_of_an_error_reply_is_no_progress()
    {
        var tiny = B("ab");
        // The list adds up to 6 bytes, 4 for "good" and 2 for "ab", so progress must stop at 4 /
        // 6.
        _rig.Publish(New, ("a.txt", B("good")), ("b.bin", tiny));
        var server = _rig.ServeFaults();
        server.Faults[UpdateRig.ObjectPath(tiny)] = new Fault.NotFound(HoldBody: true);
        _rig.Manager.m_retryLimit = 1;

        _rig.Manager.CheckUpdate(_rig.Report);
        // Both conditions are needed: a.txt is in the download cache, so its 4 bytes count, while
        // the 404 is open with part of its body delivered. Only then could error text be taken for
        // file bytes.
        _rig.RunUntil(() => server.HeldCount == 1 && File.Exists(_rig.Data + "downloadCache0/a.txt"));
        RunOn(0.2); // "not " of the 404 has arrived: more than the 2 bytes listed for b.bin
        server.ReleaseAll();
        _rig.RunUntil(() => _rig.Finished);

        Assert.Equal((false, GameManager.DownloadErrorText, 0f), _rig.Calls[^1]);
        var progress = _rig.Calls.Where(c => c.Message.StartsWith("正在下载文件:")).ToList();
        // The value is reached, so a.txt was counted in full; the next assertion shows that
        // nothing was added to it.
        Assert.Contains(progress, c => c.Value == 4f / 6);
        Assert.All(progress, c => Assert.InRange(c.Value, 0f, 4f / 6));
    }
}
