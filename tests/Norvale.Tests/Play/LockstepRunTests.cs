using Engine.Web;
using WebRequest = Engine.Web.WebRequest;

namespace Norvale.Tests.Play;

/// <summary>
/// Headless fixed-step runs do not depend on the machine's speed: frames wait for the transfers they started,
/// a request's state changes only between frames, and `play --until TEXT` ends the run at the frame that
/// logged TEXT.
/// </summary>
public sealed class LockstepRunTests : IDisposable
{
    private readonly List<string> _dirs = new();

    public void Dispose()
    {
        WebRequest.Lockstep = false;
        foreach (var d in _dirs) Directory.Delete(d, recursive: true);
    }

    private string DataDir()
    {
        string dir = PlayProcess.NewDataDir();
        _dirs.Add(dir);
        return dir;
    }

    // The log without what the clock decides (time stamps, the time bindings took) or the run's own places.
    private static string[] Lines(string data) => File.ReadAllLines(Path.Combine(data, "norvale.log"))
        .Select(l => l.Length > 24 ? l[24..] : l)
        .Where(l => !l.Contains("cost time") && !l.Contains(data) && !l.Contains("demo update server at"))
        .ToArray();

    [Fact]
    public void First_runs_side_by_side_reach_the_verified_update_in_the_same_frame_with_the_same_log()
    {
        // Four at once load the machine; each extracts, downloads the signed demo patch, restarts and verifies.
        var dirs = Enumerable.Range(0, 4).Select(_ => DataDir()).ToArray();
        var runs = dirs.Select(d => PlayProcess.Start("--headless", "--fixed-dt", "0.016", "--frames", "3000", "--seed", "3",
            "--data-dir", d, "--until", "校验完成")).ToArray().Select(p => p.Wait()).ToArray();
        foreach (var r in runs) Assert.True(r.ExitCode == 0, $"exit code {r.ExitCode}\n{r.Err}\n{r.Out}");
        Assert.Single(runs.Select(r => r.StateHash).Distinct());
        var first = Lines(dirs[0]);
        Assert.Contains(first, l => l.Contains("LogV:Lua update: ok=true message=校验完成 value=1"));
        Assert.Contains(first, l => l.Contains("LogV:Lua Main: patch note: demo patch 1 installed"));
        // The run ended at the frame that logged the text: the level was never loaded.
        Assert.DoesNotContain(first, l => l.Contains("Battle started"));
        foreach (var d in dirs.Skip(1)) Assert.Equal(first, Lines(d));
    }

    [Theory]
    [InlineData("5", "校验完成", 4)]
    [InlineData("600", "no such line ever", 4)]
    [InlineData("600", "seed 9", 0)]
    public void Until_ends_with_0_at_the_text_and_4_when_the_frames_run_out_first(string frames, string text, int code)
    {
        var r = PlayProcess.Run("--headless", "--fixed-dt", "0.016", "--frames", frames, "--seed", "9", "--offline",
            "--data-dir", DataDir(), "--until", text);
        Assert.True(r.ExitCode == code, $"exit code {r.ExitCode}\n{r.Err}\n{r.Out}");
    }

    [Fact]
    public void Until_needs_a_text()
    {
        var r = PlayProcess.Run("--headless", "--offline", "--until", "");
        Assert.Equal(2, r.ExitCode);
        Assert.Contains("--until needs a text", r.Err);
    }

    [Fact]
    public void In_lockstep_a_request_that_ends_during_a_frame_shows_as_ended_only_in_the_next()
    {
        string root = Directory.CreateTempSubdirectory("norvale-lockstep-").FullName;
        _dirs.Add(root);
        File.WriteAllText(Path.Combine(root, "a.txt"), "hello");
        using var server = new StaticFileServer(root).Start();
        WebRequest.Lockstep = true;
        using var request = new WebRequest(server.BaseUrl + "a.txt").Send();
        while (WebRequest.InFlight > 0) Thread.Sleep(1);
        // Ended on its thread, but the frame that sent it is still running.
        Assert.False(request.IsDone);
        Assert.True(request.KeepWaiting);
        Assert.Equal(0, request.BytesReceived);
        Assert.Equal("", request.Text);
        // The host's wait between frames (which also waits for the thread pool, so it cannot run on a test's
        // worker thread) ends with this step.
        WebRequest.BeginFrame();
        Assert.True(request.IsDone);
        Assert.Equal("hello", request.Text);
        Assert.Equal(5, request.BytesReceived);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_background_job_that_ends_during_a_frame_shows_as_ended_only_in_the_next_in_lockstep(bool lockstep)
    {
        WebRequest.Lockstep = lockstep;
        using var ended = new ManualResetEventSlim();
        var job = Engine.Host.BackgroundJob<int>.Run(() =>
        {
            ended.Set();
            return 42;
        });
        ended.Wait();
        SpinWait.SpinUntil(() => job.EndedOnWorker);
        // The worker beat the main thread within the frame that started it: a lock-step run must not see it yet.
        Assert.Equal(!lockstep, job.IsCompleted);
        if (lockstep) Assert.Throws<InvalidOperationException>(() => job.Result);
        WebRequest.BeginFrame();
        Assert.True(job.IsCompleted);
        Assert.Equal(42, job.Result);
        Assert.Null(job.Error);
    }

    [Fact]
    public void A_background_job_that_throws_reports_the_error_from_the_next_frame()
    {
        WebRequest.Lockstep = true;
        var job = Engine.Host.BackgroundJob<int>.Run(() => throw new IOException("disk full"));
        SpinWait.SpinUntil(() => job.EndedOnWorker);
        Assert.Null(job.Error);
        WebRequest.BeginFrame();
        Assert.Equal("disk full", job.Error?.Message);
        Assert.Contains("disk full", Assert.Throws<InvalidOperationException>(() => job.Result).Message);
    }
}
