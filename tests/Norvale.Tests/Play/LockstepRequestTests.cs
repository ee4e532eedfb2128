using Engine.Web;
using WebRequest = Engine.Web.WebRequest;

namespace Norvale.Tests.Play;

/// <summary>In lock-step, a request's or a background job's state changes only between frames (the process's one request clock).</summary>
[Collection(WorldCollection.Name)]
public sealed class LockstepRequestTests : IDisposable
{
    private readonly string _root = Directory.CreateTempSubdirectory("norvale-lockstep-").FullName;

    public void Dispose()
    {
        WebRequest.Lockstep = false;
        Directory.Delete(_root, recursive: true);
    }

    [Fact]
    public void In_lockstep_a_request_that_ends_during_a_frame_shows_as_ended_only_in_the_next()
    {
        File.WriteAllText(Path.Combine(_root, "a.txt"), "hello");
        using var server = new StaticFileServer(_root).Start();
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
