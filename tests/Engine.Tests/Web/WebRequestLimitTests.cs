/*
 * Checks how WebRequest caps the size of a reply, by its own MaxBytes, by the static default, and
 * when the reply is an HTTP error. Bodies of known length come from a StaticFileServer, while
 * EndlessServer streams zeros until the client hangs up, so a request finishes there only if the
 * client stops reading by itself. The default limit is shared by the whole process, so the test
 * that lowers it puts it back in a finally block.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using Engine.Web;
using WebRequest = Engine.Web.WebRequest;

namespace Engine.Tests.Web;

[Collection(WorldCollection.Name)]
public sealed class WebRequestLimitTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("engine-web-limit-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_reply_longer_than_the_limit_fails_and_leaves_no_file(bool toFile)
    {
        File.WriteAllBytes(Path.Combine(_dir, "big.bin"), new byte[300_000]);
        using var server = new StaticFileServer(_dir).Start();
        string target = Path.Combine(_dir, "out", "copy.bin");
        // The limit is inclusive: 300,000 bytes fail against 299,999 and pass against 300,000. The
        // failing case must run first, because the copy left by the passing one would break its
        // check that no file exists.
        foreach (var (limit, fails) in new[] { (299_999L, true), (300_000L, false) })
        {
            using var request = new WebRequest(server.BaseUrl + "big.bin") { MaxBytes = limit, DownloadPath = toFile ? target : null }.Send();
            SpinWait.SpinUntil(() => request.IsDone, TimeSpan.FromSeconds(10));
            Assert.Equal(fails, request.Error is not null);
            if (fails) Assert.Contains("more than the limit of 299999", request.Error);
            Assert.Equal(!fails && toFile, File.Exists(target));
        }
        // The out folder may be missing when the body was kept in memory, and GetFiles would throw
        // on a missing folder.
        Assert.Empty(Directory.Exists(Path.Combine(_dir, "out")) ? Directory.GetFiles(Path.Combine(_dir, "out"), "*.part") : []);
    }

    // A server that answers every connection with a body of unknown length that never ends.
    private static (TcpListener Listener, string Url) EndlessServer(string status = "200 OK")
    {
        // Port 0 lets the system choose a free port, which is read back from LocalEndpoint for the
        // address.
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        _ = Task.Run(async () =>
        {
            while (true)
            {
                Socket socket;
                // Stopping the listener makes the pending accept throw, and that is what ends this
                // loop.
                try { socket = await listener.AcceptSocketAsync(); }
                catch (Exception) { return; }
                // A task per connection keeps an endless send from blocking the next accept.
                _ = Task.Run(async () =>
                {
                    using var s = socket;
                    try
                    {
                        await s.ReceiveAsync(new byte[4096]);
                        // With no Content-Length, the body lasts until the connection closes, so
                        // the client can't refuse it by its declared size and has to count what
                        // arrives.
                        await s.SendAsync(Encoding.ASCII.GetBytes($"HTTP/1.1 {status}\r\nConnection: close\r\n\r\n"));
                        var chunk = new byte[64 * 1024];
                        while (true) await s.SendAsync(chunk);
                    }
                    catch (SocketException) { }
                });
            }
        });
        return (listener, $"http://127.0.0.1:{((IPEndPoint)listener.LocalEndpoint).Port}/endless");
    }

    [Fact]
    public void Without_a_limit_of_its_own_a_remote_reply_is_held_to_the_default_but_a_local_file_is_read_whole()
    {
        var (listener, url) = EndlessServer();
        long saved = WebRequest.DefaultMaxBytes;
        try
        {
            // 1024 * 1024 is the 1048576 expected in the error text below.
            WebRequest.DefaultMaxBytes = 1024 * 1024;
            foreach (string? path in new[] { null, Path.Combine(_dir, "endless.bin") })
            {
                using var request = new WebRequest(url) { DownloadPath = path }.Send();
                Assert.True(SpinWait.SpinUntil(() => request.IsDone, TimeSpan.FromSeconds(20)), "an endless reply is still being read");
                Assert.True(request.ExceededMaxBytes);
                Assert.Contains("more than the limit of 1048576 bytes", request.Error);
                Assert.InRange(request.BytesReceived, 0, 1024 * 1024);
            }
            // Neither the target file nor a partial one may remain after the failed download.
            Assert.Empty(Directory.GetFiles(_dir));

            // Three times the lowered default, which is still in force here, so success shows that
            // the default doesn't bind local files.
            File.WriteAllBytes(Path.Combine(_dir, "local.bin"), new byte[3 * 1024 * 1024]);
            using var local = new WebRequest(Path.Combine(_dir, "local.bin")).Send();
            SpinWait.SpinUntil(() => local.IsDone, TimeSpan.FromSeconds(10));
            Assert.True(local.Succeeded, local.Error);
            Assert.False(local.ExceededMaxBytes);
            Assert.Equal(3 * 1024 * 1024, local.Bytes.Length);
            Assert.Throws<ArgumentOutOfRangeException>(() => WebRequest.DefaultMaxBytes = -1);
        }
        finally
        {
            WebRequest.DefaultMaxBytes = saved;
            listener.Stop();
        }
    }

    [Fact]
    public void An_error_reply_fails_with_its_status_whatever_the_length_of_its_body()
    {
        var (listener, url) = EndlessServer("404 Not Found");
        try
        {
            // The body passes 2 bytes at once, yet the status must be the error reported, not the
            // limit.
            using var request = new WebRequest(url) { MaxBytes = 2 }.Send();
            Assert.True(SpinWait.SpinUntil(() => request.IsDone, TimeSpan.FromSeconds(20)), "an endless error body is still being read");
            Assert.Equal("HTTP 404 Not Found", request.Error);
            Assert.False(request.ExceededMaxBytes);
            Assert.Equal(404, request.StatusCode);
            Assert.Equal(64 * 1024, request.Bytes.Length); // the start of the explanation is kept
        }
        finally { listener.Stop(); }
    }
}
