/*
 * Starts a game server per test and sends it avatar uploads and error reports over HTTP, checking
 * the reply, what is stored and what the log says. A valid upload token comes from a login over
 * the separate frame connection of FrameClient, so several tests use both ways into one host.
 * Upload builds the usual request, while the pausing test writes HTTP by hand to control its
 * timing. Each test deletes the server's data in a finally block, after the clients opened inside
 * the try have been disposed.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json.Nodes;

namespace Norvale.Tests.Online;

public class AvatarServerTests
{
    private static readonly byte[] Jpeg = [0xFF, 0xD8, 0xFF, 0xE0, 0, 0x10, (byte)'J', (byte)'F', (byte)'I', (byte)'F', 0, 1, 0xFF, 0xD9];

    /// <summary>
    /// Posts the file as multipart form data with the token in the query string, escaped so that no
    /// character in it is taken for URL syntax. The body is parsed as JSON whatever the status, so
    /// a refusal must carry JSON too.
    /// </summary>
    private static (HttpStatusCode, JsonNode) Upload(HttpClient http, string baseUrl, string token, byte[] file)
    {
        using var form = new MultipartFormDataContent();
        var part = new ByteArrayContent(file);
        part.Headers.ContentType = new MediaTypeHeaderValue("image/jpg");
        form.Add(part, "fileUpload", "test.jpg");
        using var reply = Blocking.Wait(http.PostAsync($"{baseUrl}/avatar/upload?token={Uri.EscapeDataString(token)}", form));
        return (reply.StatusCode, JsonNode.Parse(Blocking.Wait(reply.Content.ReadAsStringAsync()))!);
    }

    [Fact]
    public void An_uploaded_picture_is_served_through_the_redirecting_reply_and_shows_on_the_leaderboard()
    {
        using var server = ServerFixture.Start();
        try
        {
            using var http = new HttpClient();
            using var c = new FrameClient(server.Port);
            long id = c.Login("avatar-dev", "Ava").Profile.PlayerId;
            var (status, json) = Upload(http, server.Host.Http.BaseUrl, c.Token, Jpeg);
            Assert.Equal(HttpStatusCode.OK, status);
            Assert.Equal(0, (int)json["error_code"]!);
            var info = JsonNode.Parse(Blocking.Wait(http.GetStringAsync($"{server.Host.Http.BaseUrl}/avatar/info/{id}")))!;
            // The info reply does not hold the picture but a path relative to the base URL; for
            // player 7 it would be avatar/file/7.jpg. The next request follows it and must get the
            // same bytes back.
            Assert.Equal(("path", $"avatar/file/{id}.jpg"), ((string)info["content_type"]!, (string)info["content"]!));
            Assert.Equal(Jpeg, Blocking.Wait(http.GetByteArrayAsync($"{server.Host.Http.BaseUrl}/{info["content"]}")));
            // The leaderboard is built from results, so one is submitted before looking for the
            // avatar there; on this fresh server it is the single entry.
            c.Submit(2, 20, 9_000, false, "av-1");
            Assert.Equal($"avatar/file/{id}.jpg", c.Leaderboard().Entries.Single().Avatar);
            Assert.DoesNotContain(c.Token, server.Log);
        }
        finally { server.DeleteData(); }
    }

    public static TheoryData<string, byte[], HttpStatusCode, string> Refused => new()
    {
        { "a GIF", "GIF89a\u0001\u0000"u8.ToArray(), HttpStatusCode.UnsupportedMediaType, "neither a JPEG nor a PNG" },
        { "a text file named .jpg", "hello"u8.ToArray(), HttpStatusCode.UnsupportedMediaType, "neither a JPEG nor a PNG" },
        { "an oversize JPEG", [.. Jpeg[..4], .. new byte[300 * 1024]], HttpStatusCode.RequestEntityTooLarge, "larger than" },
    };

    [Fact]
    public void A_client_that_pauses_while_sending_an_oversize_picture_still_gets_the_refusal()
    {
        // The listener alone gives up reading a refused body after a second without bytes and closes the
        // connection, so a client on a slow or loaded link saw a broken pipe instead of the 413.
        using var server = ServerFixture.Start();
        try
        {
            using var c = new FrameClient(server.Port);
            c.Login("slow-uploader");
            // 409600 zero bytes: above the size limit and without any form boundary, so the
            // expected 413 has to come from the size.
            var body = new byte[400 * 1024];
            using var tcp = new System.Net.Sockets.TcpClient("127.0.0.1", server.Host.Http.Port);
            var stream = tcp.GetStream();
            stream.Write(Encoding.ASCII.GetBytes(
                $"POST /avatar/upload?token={Uri.EscapeDataString(c.Token)} HTTP/1.1\r\nHost: 127.0.0.1\r\n" +
                $"Content-Type: multipart/form-data; boundary=b\r\nContent-Length: {body.Length}\r\n\r\n"));
            // Half the body, 204800 bytes, goes out before a pause of 1.5 seconds, longer than the
            // second after which the listener would give up. The rest follows in 25 pieces of 8192
            // bytes; a connection closed in between could make a write or the final read fail.
            stream.Write(body, 0, body.Length / 2);
            Thread.Sleep(1500);
            for (int at = body.Length / 2; at < body.Length; at += 8 * 1024)
            {
                stream.Write(body, at, Math.Min(8 * 1024, body.Length - at));
                Thread.Sleep(5);
            }
            using var reader = new StreamReader(stream, Encoding.ASCII);
            Assert.StartsWith("HTTP/1.1 413", reader.ReadLine());
        }
        finally { server.DeleteData(); }
    }

    [Theory]
    [MemberData(nameof(Refused))]
    public void An_upload_of_a_wrong_type_or_size_is_refused_and_not_stored(string what, byte[] file, HttpStatusCode expected, string message)
    {
        using var server = ServerFixture.Start();
        try
        {
            using var http = new HttpClient();
            using var c = new FrameClient(server.Port);
            long id = c.Login("refused-" + what).Profile.PlayerId;
            // The oversize case opens with the first four bytes of Jpeg, so its size and not its
            // type is the reason for the refusal.
            var (status, json) = Upload(http, server.Host.Http.BaseUrl, c.Token, file);
            Assert.Equal(expected, status);
            Assert.NotEqual(0, (int)json["error_code"]!);
            Assert.Contains(message, (string)json["message"]!);
            // A refused picture must leave nothing behind for the player: the info address that
            // names the file after a good upload answers 404.
            using var info = Blocking.Wait(http.GetAsync($"{server.Host.Http.BaseUrl}/avatar/info/{id}"));
            Assert.Equal(HttpStatusCode.NotFound, info.StatusCode);
            Assert.Contains("avatar upload refused", server.Log);
        }
        finally { server.DeleteData(); }
    }

    [Fact]
    public void An_upload_without_a_valid_token_is_refused()
    {
        using var server = ServerFixture.Start();
        try
        {
            using var http = new HttpClient();
            var (status, json) = Upload(http, server.Host.Http.BaseUrl, "not-a-token", Jpeg);
            Assert.Equal((HttpStatusCode.Unauthorized, 401), (status, (int)json["error_code"]!));
            Assert.DoesNotContain("not-a-token", server.Log);
        }
        finally { server.DeleteData(); }
    }

    [Fact]
    public void A_posted_error_report_is_logged_without_the_hooks_token()
    {
        using var server = ServerFixture.Start();
        try
        {
            using var http = new HttpClient();
            var body = new JsonObject { ["msg_type"] = "text", ["content"] = new JsonObject { ["text"] = "lua error: boom\nstack traceback" } };
            using var reply = Blocking.Wait(http.PostAsync($"{server.Host.Http.BaseUrl}/hook/errors?access_token=SECRET-42",
                new StringContent(body.ToJsonString(), Encoding.UTF8, "application/json")));
            Assert.Equal(HttpStatusCode.OK, reply.StatusCode);
            Assert.Contains("error report: lua error: boom", server.Log);
            Assert.DoesNotContain("SECRET-42", server.Log);
            using var bad = Blocking.Wait(http.PostAsync($"{server.Host.Http.BaseUrl}/hook/errors", new StringContent("{}", Encoding.UTF8, "application/json")));
            Assert.Equal(HttpStatusCode.BadRequest, bad.StatusCode);
            // Counts the first report but not the second, whose empty object has no text to log
            // and gets a 400.
            Assert.Equal(1, server.Host.Http.Reports);
        }
        finally { server.DeleteData(); }
    }
}
