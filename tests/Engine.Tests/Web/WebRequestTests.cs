/*
 * Tests WebRequest from end to end: replies, errors, posts, timeouts, downloads, local files, the
 * cache and waiting inside a routine. TestServer listens on a loopback port and picks its answer
 * by the request's path, and each test gets a server and a temporary folder of its own. Requests
 * run in the background, so most tests pass them to Finish, which polls IsDone before the results
 * are read. The last test steps a World instead and lets a routine do the waiting.
 */
using System.Collections;
using System.Net;
using System.Net.Sockets;
using System.Text;
using Engine.Core;
using Engine.Web;
using WebRequest = Engine.Web.WebRequest;

namespace Engine.Tests.Web;

/// <summary>A loopback HTTP server with a few fixed answers, for the request tests.</summary>
[Collection(WorldCollection.Name)]
internal sealed class TestServer : IDisposable
{
    /// <summary>
    /// One mebibyte of patterned bytes. i * 7 alone would repeat every 256 bytes, and adding i
    /// &gt;&gt; 9 shifts the pattern by one every 512, so that lost or swapped blocks show up:
    /// index 0 gives 0 and index 512 gives 3585, which is 1 as a byte.
    /// </summary>
    public static readonly byte[] Big = Enumerable.Range(0, 1 << 20).Select(i => (byte)(i * 7 + (i >> 9))).ToArray();

    private readonly HttpListener _listener = new();
    private readonly CancellationTokenSource _stop = new();

    public TestServer()
    {
        // The listener needs a definite port, so a short-lived probe finds a free one. Another
        // process may take it between the probe's Stop and the listener's Start, so a failed start
        // is retried with a new port. Attempts 0 to 4 swallow the exception and the sixth lets it
        // out.
        for (int attempt = 0; ; attempt++)
        {
            var probe = new TcpListener(IPAddress.Loopback, 0);
            probe.Start();
            Port = ((IPEndPoint)probe.LocalEndpoint).Port;
            probe.Stop();
            _listener.Prefixes.Clear();
            _listener.Prefixes.Add($"http://127.0.0.1:{Port}/");
            try { _listener.Start(); break; }
            catch (HttpListenerException) when (attempt < 5) { }
        }
        _ = Task.Run(LoopAsync);
    }

    public int Port { get; }
    public string Url(string path) => $"http://127.0.0.1:{Port}{path}";
    public int ConditionalHits;

    private async Task LoopAsync()
    {
        while (!_stop.IsCancellationRequested)
        {
            HttpListenerContext context;
            // Closing the listener makes this wait throw, which ends the loop.
            try { context = await _listener.GetContextAsync(); }
            catch (Exception) { return; }
            // Answers run side by side, so a request held in /stall doesn't hold up the others.
            _ = Task.Run(() => Answer(context));
        }
    }

    private async Task Answer(HttpListenerContext c)
    {
        var response = c.Response;
        try
        {
            switch (c.Request.Url!.AbsolutePath)
            {
                case "/hello":
                    response.Headers["ETag"] = "\"v1\"";
                    response.Headers["X-Echo"] = c.Request.Headers["X-Test"] ?? "";
                    // A client that already holds version "v1" gets a bare 304 without a body, and
                    // the hit is counted for the cache test.
                    if (c.Request.Headers["If-None-Match"] == "\"v1\"")
                    {
                        // Answers run on several threads at once, so a plain increment could lose
                        // a count.
                        Interlocked.Increment(ref ConditionalHits);
                        response.StatusCode = 304;
                        break;
                    }
                    response.ContentType = "text/plain; charset=utf-8";
                    await Write(response, Encoding.UTF8.GetBytes("hello, 世界"));
                    break;
                case "/redirect":
                    response.Redirect(Url("/hello"));
                    break;
                case "/echo":
                    using (var body = new MemoryStream())
                    {
                        await c.Request.InputStream.CopyToAsync(body);
                        response.ContentType = "text/plain";
                        // The first line names the method and content type, and the body follows
                        // byte for byte, so a test can check both from one reply.
                        await Write(response, Encoding.UTF8.GetBytes($"{c.Request.HttpMethod} {c.Request.ContentType}\n")
                            .Concat(body.ToArray()).ToArray());
                    }
                    break;
                case "/big":
                    await Write(response, Big);
                    break;
                case "/stall":
                    // Promises 1000 bytes but sends 10. The flush gets them onto the wire, and the
                    // request then hangs until the client gives up or Dispose cancels the token.
                    response.ContentLength64 = 1000;
                    await response.OutputStream.WriteAsync(new byte[10]);
                    await response.OutputStream.FlushAsync();
                    await Task.Delay(Timeout.Infinite, _stop.Token);
                    break;
                default:
                    response.StatusCode = 404;
                    await Write(response, Encoding.UTF8.GetBytes("nope"));
                    break;
            }
            response.Close();
        }
        catch (Exception)
        {
            // Reached when the client has gone or the server is stopping. Abort drops the
            // connection, and a failure of Abort itself no longer matters.
            try { response.Abort(); } catch (Exception) { }
        }
    }

    private static async Task Write(HttpListenerResponse response, byte[] bytes)
    {
        response.ContentLength64 = bytes.Length;
        await response.OutputStream.WriteAsync(bytes);
    }

    public void Dispose()
    {
        // Cancelling releases the answers waiting in /stall, and closing the listener then ends
        // the accept loop.
        _stop.Cancel();
        _listener.Close();
    }
}

[Collection(WorldCollection.Name)]
public sealed class WebRequestTests : IDisposable
{
    private readonly TestServer _server = new();
    private readonly string _temp = Directory.CreateTempSubdirectory("norvale-web-").FullName;

    public void Dispose()
    {
        _server.Dispose();
        Directory.Delete(_temp, recursive: true);
    }

    // Polls like the frame loop does; the deadline only keeps a broken build from hanging the run.
    private static WebRequest Finish(WebRequest request)
    {
        var deadline = DateTime.UtcNow.AddSeconds(30);
        while (!request.IsDone)
        {
            if (DateTime.UtcNow > deadline) throw new TimeoutException($"{request} did not finish");
            Thread.Sleep(2);
        }
        return request;
    }

    [Fact]
    public void GetReturnsBodyTextHeadersAndFollowsRedirects()
    {
        // The header is set on the request to /redirect but echoed by /hello, so finding it in the
        // reply shows that it survives the redirect.
        var r = Finish(new WebRequest(_server.Url("/redirect")).SetRequestHeader("X-Test", "abc").Send());
        Assert.Null(r.Error);
        Assert.Equal(200, r.StatusCode);
        Assert.Equal("hello, 世界", r.Text);
        Assert.Equal(1f, r.Progress);
        Assert.Equal(r.Bytes.Length, r.BytesReceived);
        Assert.EndsWith("/hello", r.FinalUrl);
        Assert.Equal("abc", r.ResponseHeaders["X-Echo"]);
        // The server sends "ETag", so this lookup also shows that header names match in any case.
        Assert.Equal("\"v1\"", r.ResponseHeaders["etag"]);
    }

    [Fact]
    public void HttpErrorsAndTransportFailuresSetErrorText()
    {
        var missing = Finish(WebRequest.Get(_server.Url("/missing")));
        Assert.Equal("HTTP 404 Not Found", missing.Error);
        Assert.Equal("nope", missing.Text);
        Assert.False(missing.Succeeded);

        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        // The port was free a moment ago and nothing listens on it now, so the connection is
        // refused. No HTTP reply arrives, which leaves the status at 0.
        int closedPort = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        var refused = Finish(WebRequest.Get($"http://127.0.0.1:{closedPort}/x"));
        Assert.NotNull(refused.Error);
        Assert.Equal(0, refused.StatusCode);

        var bad = Finish(WebRequest.Get("ftp://example.invalid/x"));
        Assert.Contains("not an http(s) address", bad.Error);
    }

    [Fact]
    public void PostSendsRawBodiesAndMultipartForms()
    {
        var raw = Finish(WebRequest.Post(_server.Url("/echo"), Encoding.UTF8.GetBytes("{\"a\":1}"), "application/json"));
        Assert.Equal("POST application/json\n{\"a\":1}", raw.Text);

        var form = new WebForm().AddField("user", "ada").AddBinaryData("photo", [1, 2, 3], "me.png", "image/png");
        var multipart = Finish(WebRequest.Post(_server.Url("/echo"), form));
        string text = multipart.Text;
        Assert.StartsWith("POST multipart/form-data; boundary=", text);
        Assert.Contains("name=user", text);
        Assert.Contains("ada", text);
        Assert.Contains("filename=me.png", text);
        Assert.Contains("Content-Type: image/png", text);
    }

    [Fact]
    public void StallingServerTripsIdleTimeoutAndAbortEndsRequest()
    {
        // The first 10 bytes arrive and then nothing, so the idle limit is what ends this request.
        var stalled = new WebRequest(_server.Url("/stall")) { IdleTimeout = TimeSpan.FromMilliseconds(300) }.Send();
        // Without an idle limit this one is still pending when Abort is called, however long the
        // other takes to time out.
        var aborted = new WebRequest(_server.Url("/stall")) { IdleTimeout = null }.Send();
        Assert.False(aborted.IsDone); // Send never waits for the transfer
        Finish(stalled);
        Assert.StartsWith("timed out: no data for 0.3 s", stalled.Error);

        aborted.Abort();
        Assert.Equal("aborted", Finish(aborted).Error);

        // Idle checking is off, so only the limit on the whole request can end it.
        var total = Finish(new WebRequest(_server.Url("/stall")) { Timeout = TimeSpan.FromMilliseconds(200), IdleTimeout = null }.Send());
        Assert.StartsWith("timed out after 0.2 s", total.Error);
    }

    [Fact]
    public void DownloadWritesFileOnlyWhenComplete()
    {
        // The sub folder doesn't exist yet, so the download has to create it.
        string target = Path.Combine(_temp, "sub", "big.bin");
        var ok = Finish(WebRequest.Download(_server.Url("/big"), target));
        Assert.Null(ok.Error);
        // A download goes to the file and isn't also kept in memory.
        Assert.Empty(ok.Bytes);
        Assert.Equal(TestServer.Big, File.ReadAllBytes(target));

        var missing = Finish(WebRequest.Download(_server.Url("/missing"), target));
        Assert.NotNull(missing.Error);
        // Both failures aim at the file that the first download completed, so the checks below can
        // tell whether a failure overwrote it or left a partial file beside it.
        var stalled = Finish(new WebRequest(_server.Url("/stall")) { DownloadPath = target, IdleTimeout = TimeSpan.FromMilliseconds(200) }.Send());
        Assert.NotNull(stalled.Error);
        Assert.Equal(TestServer.Big, File.ReadAllBytes(target)); // failures never touch the file under its real name
        Assert.Equal(["big.bin"], Directory.GetFiles(Path.GetDirectoryName(target)!).Select(Path.GetFileName));
    }

    [Fact]
    public void ManyRequestsInFlightAllComplete()
    {
        // ToList starts all 64 requests before the first wait. Left lazy, the query would start
        // one, finish it and only then start the next.
        var requests = Enumerable.Range(0, 64).Select(_ => WebRequest.Get(_server.Url("/big"))).ToList();
        foreach (var r in requests)
        {
            Finish(r);
            Assert.Null(r.Error);
            Assert.Equal(TestServer.Big, r.Bytes);
            r.Dispose();
            // Dispose lets go of the body, so Bytes must be read before it.
            Assert.Empty(r.Bytes);
        }
    }

    [Fact]
    public void LocalFilesByFileAddressAndPlainPath()
    {
        string path = Path.Combine(_temp, "local.txt");
        File.WriteAllText(path, "local text");
        Assert.Equal("local text", Finish(WebRequest.Get(new Uri(path).AbsoluteUri)).Text);
        var plain = Finish(WebRequest.Get(path));
        Assert.Equal("local text", plain.Text);
        Assert.Equal(1f, plain.Progress);

        string copy = Path.Combine(_temp, "copy.txt");
        Assert.Null(Finish(WebRequest.Download(path, copy)).Error);
        Assert.Equal("local text", File.ReadAllText(copy));

        Assert.StartsWith("file not found: ", Finish(WebRequest.Get(Path.Combine(_temp, "none"))).Error);
        Assert.Contains("cannot be posted", Finish(WebRequest.Post(path, [1])).Error);
    }

    [Fact]
    public void CacheRevalidatesAndCanBeCleared()
    {
        // The folder is a static setting, pointed into this test's temporary folder so that the
        // cache begins empty.
        WebCache.Folder = Path.Combine(_temp, "cache");
        var first = Finish(new WebRequest(_server.Url("/hello")) { UseCache = true }.Send());
        var second = Finish(new WebRequest(_server.Url("/hello")) { UseCache = true }.Send());
        Assert.False(first.FromCache);
        Assert.True(second.FromCache);
        Assert.Equal("hello, 世界", second.Text);
        // The second request did reach the server, which answered 304, and the text then came from
        // the cache.
        Assert.Equal(1, _server.ConditionalHits);

        Assert.True(WebCache.Clear());
        var third = Finish(new WebRequest(_server.Url("/hello")) { UseCache = true }.Send());
        Assert.False(third.FromCache);
        // With the cache cleared there is no tag to send, so the third request gets a full reply
        // and the count stays at 1.
        Assert.Equal(1, _server.ConditionalHits);
    }

    private sealed class Fetcher : Component
    {
        public string Url = "";
        public string? Result;
        public int FramesWaited;

        public IEnumerator Fetch()
        {
            var request = WebRequest.Get(Url);
            // Yielding the request suspends the routine until the transfer is done, so Text is
            // complete on the next line.
            yield return request;
            Result = request.Text;
        }

        protected internal override void Update() => FramesWaited++;
    }

    [Fact]
    public void RoutineWaitsForRequestAcrossFrames()
    {
        var world = new World();
        world.Clock.FixedStep = 1 / 60f;
        var fetcher = new SceneObject("fetcher").AddComponent<Fetcher>();
        fetcher.Url = _server.Url("/big");
        fetcher.StartRoutine(fetcher.Fetch());
        var deadline = DateTime.UtcNow.AddSeconds(30);
        // Routines advance only as the world steps, so the loop drives the frames itself. The
        // short sleep gives the transfer time to run, and the deadline turns a hang into a failed
        // assertion below.
        while (fetcher.Result is null && DateTime.UtcNow < deadline)
        {
            world.Step(1 / 60f);
            Thread.Sleep(1);
        }
        Assert.NotNull(fetcher.Result);
        // Update ran while the routine was waiting, so the wait didn't block the frames.
        Assert.True(fetcher.FramesWaited >= 1);
        world.Shutdown();
    }
}
