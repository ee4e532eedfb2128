/*
 * Runs a StaticFileServer over a temporary folder and checks its answers to hand-written HTTP
 * requests. The constructor builds a served root holding one file, a second file just outside that
 * root, and a link inside the root that points to the outer file. xUnit creates the class anew for
 * each test case, so the cases share neither folder nor server. Raw talks over a bare socket,
 * which keeps odd paths exactly as written, where a client library might tidy them first.
 */
using System.Net.Sockets;
using System.Text;
using Engine.Web;

namespace Engine.Tests.Web;

[Collection(WorldCollection.Name)]
public sealed class StaticFileServerTests : IDisposable
{
    private readonly string _temp = Directory.CreateTempSubdirectory("norvale-serve-").FullName;
    private readonly string _root;
    private readonly StaticFileServer _server;

    public StaticFileServerTests()
    {
        _root = Path.Combine(_temp, "root");
        Directory.CreateDirectory(Path.Combine(_root, "sub"));
        File.WriteAllText(Path.Combine(_root, "sub", "a b.txt"), "inside");
        File.WriteAllText(Path.Combine(_temp, "secret.txt"), "outside");
        // By its path the link is inside the root, but its target is not, so the request for it
        // must give 403 and not the target's text.
        File.CreateSymbolicLink(Path.Combine(_root, "link.txt"), Path.Combine(_temp, "secret.txt"));
        _server = new StaticFileServer(_root).Start();
    }

    public void Dispose()
    {
        // The server stops before the folder it serves is deleted.
        _server.Dispose();
        Directory.Delete(_temp, recursive: true);
    }

    // Sends raw request text on one connection and returns everything the server wrote until it closed.
    private string Raw(string requests)
    {
        using var client = new TcpClient("127.0.0.1", _server.Port);
        var stream = client.GetStream();
        stream.Write(Encoding.ASCII.GetBytes(requests));
        // Closing only the sending half tells the server that no more requests follow, while the
        // reply can still be read.
        client.Client.Shutdown(SocketShutdown.Send);
        using var reader = new StreamReader(stream, Encoding.UTF8);
        return reader.ReadToEnd();
    }

    [Theory]
    [InlineData("/sub/a%20b.txt", "200 OK", "inside")]
    [InlineData("//sub//./a%20b.txt?x=1", "200 OK", "inside")]
    [InlineData("/../secret.txt", "403 Forbidden", null)]
    [InlineData("/sub/%2e%2e/%2e%2e/secret.txt", "403 Forbidden", null)]
    [InlineData("/sub%5c..%5csecret.txt", "403 Forbidden", null)]
    [InlineData("/sub/a%00.txt", "403 Forbidden", null)]
    [InlineData("/link.txt", "403 Forbidden", null)]
    [InlineData("/sub/", "404 Not Found", null)]
    [InlineData("/none.txt", "404 Not Found", null)]
    [InlineData("relative", "400 Bad Request", null)]
    public void AnswersOnlyFilesInsideTheFolder(string target, string status, string? body)
    {
        string reply = Raw($"GET {target} HTTP/1.1\r\nHost: x\r\nConnection: close\r\n\r\n");
        Assert.StartsWith("HTTP/1.1 " + status, reply);
        // A blank line ends the headers, so this match proves that the body is exactly the
        // expected text with nothing before or after it.
        if (body is not null) Assert.EndsWith("\r\n\r\n" + body, reply);
        Assert.DoesNotContain("outside", reply);
    }

    [Fact]
    public void KeepsConnectionsAliveAndRefusesOtherMethods()
    {
        string reply = Raw("GET /sub/a%20b.txt HTTP/1.1\r\n\r\nHEAD /sub/a%20b.txt HTTP/1.1\r\n\r\nPOST /x HTTP/1.1\r\nContent-Length: 0\r\n\r\nGET /sub/a%20b.txt HTTP/1.1\r\n\r\n");
        // Splitting yields one piece more than there are replies, hence the minus one. Four
        // requests go out and three are answered, as the last GET comes after the closing POST.
        Assert.Equal(3, reply.Split("HTTP/1.1 ").Length - 1); // the POST closes the connection
        Assert.Contains("Content-Length: 6", reply);
        Assert.Contains("HTTP/1.1 405 Method Not Allowed", reply);
        Assert.Equal(1, reply.Split("inside").Length - 1); // HEAD sends no body

        var r = WebRequest.Get(_server.BaseUrl + "sub/a%20b.txt");
        while (!r.IsDone) Thread.Sleep(2);
        Assert.Equal("inside", r.Text);
    }
}
