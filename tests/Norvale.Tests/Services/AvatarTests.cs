/*
 * Drives AvatarManager through Lua scripts and direct calls, with pictures served from a temporary
 * folder over loopback, and checks its cache, files, log lines and callbacks. The constructor
 * starts the file server, points the static AppConst.AvatarServer at it and defines the Lua
 * function got, whose callbacks record each sprite they receive. A test typically runs a script,
 * steps frames until an outcome shows, then reads Results or the captured log. Dispose restores
 * the server address for later tests.
 */
using System.Text;
using Engine.Core;
using Engine.Device;
using Engine.Rendering;
using Engine.Web;

namespace Norvale.Tests.Services;

/// <summary>The avatar manager against real loopback servers, real files in a temporary data folder and the real Lua state.</summary>
[Collection(WorldCollection.Name)]
public sealed class AvatarTests : ServicesFixture
{
    private readonly string _served = Directory.CreateTempSubdirectory("norvale-avatars-").FullName;
    private readonly StaticFileServer _files;
    /// <summary>
    /// Field initialisers run before the constructor body, so this captures the address before it
    /// is overwritten there.
    /// </summary>
    private readonly string _previousServer = AppConst.AvatarServer;
    private readonly AvatarManager _avatar;
    /// <summary>
    /// Width and height differ so that a swap would show in the recorded size, 8x4.
    /// </summary>
    private readonly byte[] _face = Png(8, 4);

    public AvatarTests()
    {
        _files = new StaticFileServer(_served).Start();
        AppConst.AvatarServer = _files.BaseUrl;
        _avatar = AppFacade.Instance.AddManager<AvatarManager>(ManagerName.Avatar);
        File.WriteAllBytes(Path.Combine(_served, "face.png"), _face);
        Lua.State.SetGlobal("avatar", _avatar);
        // got(tag) returns a new callback per tag; got('dl') called with the 8 by 4 face appends
        // dl:8x4 to results.
        Run("""
            results = {}
            function got(tag)
              return function(s) results[#results + 1] = tag .. ":" .. s.Texture.Width .. "x" .. s.Texture.Height end
            end
            """);
    }

    /// <summary>
    /// The server stops before its folder is deleted, and the base fixture is torn down last.
    /// </summary>
    public override void Dispose()
    {
        _files.Dispose();
        AppConst.AvatarServer = _previousServer;
        Directory.Delete(_served, recursive: true);
        base.Dispose();
    }

    private static byte[] Png(int w, int h)
    {
        var t = new Texture2D(w, h);
        t.Fill(new Color32(200, 30, 30));
        return t.EncodeToPNG();
    }

    /// <summary>
    /// An empty string means no callback has run; several entries are joined with semicolons in the
    /// order they arrived.
    /// </summary>
    private string Results => Lua.State.DoString<string>("return table.concat(results, ';')");

    private void Serve(string name, string text) => File.WriteAllText(Path.Combine(_served, name), text);

    /// <summary>
    /// Matches lines at error level only, so a warning with the same text does not count.
    /// </summary>
    private bool Errors(string fragment) => Logs.Lines.Any(l => l.Level == LogLevel.Error && l.Message.Contains(fragment));

    // ---- replies ---------------------------------------------------------------------------------

    [Theory]
    [InlineData("""{"error_code":0,"content_type":"full","content":"U"}""", "U", false)]
    [InlineData("""{"error_code":0,"content_type":"part","content":"U"}""", "http://avatar.test/U", false)]
    [InlineData("""{"error_code":0,"content":"/a/U.png"}""", "http://avatar.test/a/U.png", false)]
    [InlineData("""{"error_code":7,"content_type":"full","content":"U"}""", null, false)]
    [InlineData("""{"content_type":"full","content":"U"}""", null, true)]
    [InlineData("""{"error_code":"0","content_type":"full","content":"U"}""", null, true)]
    [InlineData("""{"error_code":0.5,"content":"U"}""", null, true)]
    [InlineData("""{"error_code":0,"content_type":"full","content":12}""", null, true)]
    [InlineData("""["error_code",0]""", null, true)]
    [InlineData("{oops", null, true)]
    [InlineData("", null, true)]
    public void A_download_reply_resolves_to_the_picture_address_or_to_nothing(string reply, string? expected, bool malformed)
    {
        foreach (var server in new[] { "http://avatar.test", "http://avatar.test/" })
        {
            AppConst.AvatarServer = server;
            Assert.Equal(expected, AvatarManager.GetAvatarUrl(reply));
        }
        // A well-formed refusal such as error_code 7 yields null without this error. A code that
        // is missing, a string or a fraction such as 0.5 counts as malformed and is logged.
        Assert.Equal(malformed, Errors("服务器返回的json格式不正确"));
    }

    // ---- cache -----------------------------------------------------------------------------------

    [Fact]
    public void The_cache_evicts_the_least_recently_used_and_a_cached_download_answers_at_once()
    {
        var tex = new Texture2D(2, 2);
        // The loop is inclusive and saves p0 to p100, one entry more than CacheCapacity, and the
        // count of 101 shows that none of them is evicted yet.
        for (int i = 0; i <= AvatarManager.CacheCapacity; i++)
        {
            _avatar.SaveToAvatarCache(Util.DataPath + $"p{i}.png", Sprite.Create(tex));
            // A frame passes between saves so that each entry is used in a frame of its own and p0
            // is clearly the oldest.
            Frames(1);
        }
        Assert.Equal(101, _avatar.CacheCount);

        // p0 is used again, so p1 is now the least recently used.
        Run("avatar:TryDownloadAvatar('p0.png', 'http://127.0.0.1:9/none', got('p0'), true); answered = #results");
        // answered is read in the same script with no frame stepped, so the callback ran before
        // TryDownloadAvatar returned and the port 9 address was not needed.
        Assert.Equal(1, Global<int>("answered"));
        Frames(1);
        // The cache is full, so this save has to push one entry out: p1, because p0 was refreshed
        // by the download call.
        _avatar.SaveToAvatarCache(Util.DataPath + "new.png", Sprite.Create(tex));

        Assert.Equal(101, _avatar.CacheCount);
        Assert.False(_avatar.g_avatar_cache.ContainsKey(Util.DataPath + "p1.png"));
        Assert.True(_avatar.g_avatar_cache.ContainsKey(Util.DataPath + "p0.png"));
        Assert.True(_avatar.g_avatar_cache.ContainsKey(Util.DataPath + "new.png"));
    }

    [Fact]
    public void A_no_cache_download_ignores_the_cached_sprite_and_clearing_destroys_the_cached_ones()
    {
        // The cached sprite is 2x2 and the served picture 8x4, so the size in the result tells
        // which of them was delivered.
        var cached = Sprite.Create(new Texture2D(2, 2));
        _avatar.SaveToAvatarCache(Util.DataPath + "me.png", cached);
        Run($"avatar:DownloadAvatarNoCache('me.png', '{_files.BaseUrl}face.png', got('nocache'), true)");
        FramesUntil(() => Results.Length > 0);
        Assert.Equal("nocache:8x4", Results);

        // Fetched before ClearCache, since the entry can no longer be looked up afterwards.
        var kept = _avatar.g_avatar_cache[Util.DataPath + "me.png"].sprite!;
        _avatar.ClearCache();
        Assert.Equal(0, _avatar.CacheCount);
        Assert.True(kept.IsDestroyed && kept.Texture.IsDestroyed);
        Assert.False(cached.IsDestroyed); // it had been replaced, not evicted by ClearCache
    }

    // ---- downloads -------------------------------------------------------------------------------

    [Theory]
    [InlineData("face.png", true)]
    [InlineData("reply_full.json", false)]
    [InlineData("reply_path.json", false)]
    public void A_download_writes_the_picture_caches_it_and_calls_back(string address, bool direct)
    {
        // Content of type full is a complete address, while path content is joined to
        // AppConst.AvatarServer; both replies end at the same face.png.
        Serve("reply_full.json", $$"""{"error_code":0,"content_type":"full","content":"{{_files.BaseUrl}}face.png"}""");
        Serve("reply_path.json", """{"error_code":0,"content_type":"path","content":"face.png"}""");
        // The reply form is the default: leaving the last argument out means a JSON reply.
        Run(direct
            ? $"avatar:TryDownloadAvatar('me.png', '{_files.BaseUrl}{address}', got('dl'), true)"
            : $"avatar:TryDownloadAvatar('me.png', '{_files.BaseUrl}{address}', got('dl'))");
        FramesUntil(() => Results.Length > 0);

        Assert.Equal("dl:8x4", Results);
        // The bytes equal the served ones exactly, so the picture is stored as received and not
        // encoded again.
        Assert.Equal(_face, File.ReadAllBytes(DataDir + "me.png"));
        Assert.True(_avatar.g_avatar_cache.ContainsKey(Util.DataPath + "me.png"));
        // No partial download may remain once the picture is in place.
        Assert.Empty(Directory.GetFiles(DataDir, "*.part"));
    }

    /// <summary>
    /// Each row gives the address, whether it is the picture itself, the expected error fragment or
    /// null for no error line, and the exact number of requests. reply_gone.json needs two, the
    /// reply and then the missing picture; a bad or refused reply stops after one.
    /// </summary>
    public static TheoryData<string, bool, string?, int> BrokenDownloads => new()
    {
        { "missing.png", true, "avatar download failed: HTTP 404", 1 },
        { "text.png", true, "not a PNG or JPEG image", 1 },
        { "wide.png", true, "outside 1..4096 pixels a side", 1 },
        { "truncated.png", true, "broken PNG image", 1 },
        { "reply_bad.json", false, "服务器返回的json格式不正确", 1 },
        { "reply_file.json", false, "not http or https", 1 },
        { "reply_big.json", false, "more than the limit of 65536", 1 },
        { "reply_refused.json", false, null, 1 },
        { "reply_gone.json", false, null, 2 },
    };

    [Theory]
    [MemberData(nameof(BrokenDownloads))]
    public void A_broken_download_calls_nothing_and_leaves_the_old_file(string address, bool direct, string? error, int requests)
    {
        Serve("text.png", "<html>not a picture</html>");
        // 5000 pixels exceed the 4096 limit for one side.
        File.WriteAllBytes(Path.Combine(_served, "wide.png"), Png(5000, 1));
        // A PNG signature and header chunk take 8 + 25 = 33 bytes, so 40 bytes still show valid
        // dimensions but break off in the next chunk.
        File.WriteAllBytes(Path.Combine(_served, "truncated.png"), _face[..40]);
        Serve("reply_bad.json", "{\"error_code\":0,");
        Serve("reply_file.json", """{"error_code":0,"content_type":"full","content":"file:///etc/hostname"}""");
        // This is valid JSON, so only its length, over 70,000 against a limit of 65,536, can cause
        // the refusal.
        Serve("reply_big.json", "{\"error_code\":0,\"content\":\"" + new string('a', 70_000) + "\"}");
        Serve("reply_refused.json", """{"error_code":3,"content_type":"full","content":"x"}""");
        Serve("reply_gone.json", $$"""{"error_code":0,"content_type":"full","content":"{{_files.BaseUrl}}gone.png"}""");
        // Standing in the target's place, this file reveals a failed download that overwrites or
        // deletes it.
        File.WriteAllText(DataDir + "me.png", "old");

        Run($"avatar:TryDownloadAvatar('me.png', '{_files.BaseUrl}{address}', got('dl'), {(direct ? "true" : "false")})");
        // Silent cases have no log line to wait for, so there the request count alone ends the
        // wait.
        FramesUntil(() => _files.RequestCount >= requests && (error is null || Errors(error)), 400);
        FramesUntil(() => false, 20); // room for anything that would still arrive

        Assert.Equal("", Results);
        Assert.Equal("old", File.ReadAllText(DataDir + "me.png"));
        Assert.Equal(0, _avatar.CacheCount);
        if (error is null) Assert.DoesNotContain(Logs.Lines, l => l.Level == LogLevel.Error);
        else Assert.True(Errors(error), string.Join("\n", Logs.Lines.Select(l => l.Message)));
        // Checked after the extra frames, so a retry or a needless second fetch would show up as a
        // higher count.
        Assert.Equal(requests, _files.RequestCount);
    }

    [Fact]
    public void Names_from_scripts_stay_inside_the_data_folder_and_addresses_must_be_web_addresses()
    {
        // Separators turn into underscores and the leading dots are dropped, so ../../outside.png
        // is stored as _.._outside.png inside the data folder.
        Run($"avatar:TryDownloadAvatar('../../outside.png', '{_files.BaseUrl}face.png', got('dl'), true)");
        FramesUntil(() => Results.Length > 0);
        Assert.True(File.Exists(DataDir + "_.._outside.png"));
        Assert.False(File.Exists(Path.GetFullPath(DataDir + "../../outside.png")));

        Run("avatar:TryDownloadAvatar('x.png', '/etc/hostname', got('local'), true)");
        Frames(2);
        Assert.True(Errors("only http and https addresses are fetched"));
        // The name '..' is refused by raising an error into Lua, which pcall turns into ok =
        // false. With this call form the object itself has to be passed as the first argument.
        Run("ok, err = pcall(avatar.CheckAvatar, avatar, '..', got('dots'))");
        Assert.False(Global<bool>("ok"));
        Assert.Equal("dl:8x4", Results);
    }

    // ---- uploads ---------------------------------------------------------------------------------

    [Fact]
    public void An_upload_posts_the_picture_as_the_form_file_and_calls_back_with_its_sprite()
    {
        using var server = new LoopbackHttpServer(200, """{"error_code":0,"content":"stored"}""");
        // Both the server address and the upload path carry a slash here, yet the request must
        // arrive as /upload?uid=5 with just one.
        AppConst.AvatarServer = server.BaseUrl + "/";
        File.WriteAllBytes(DataDir + "mine.png", _face);
        Run("avatar:UploadAvatar('mine.png', '/upload?uid=5', got('up'))");
        FramesUntil(() => Results.Length > 0);

        Assert.Equal("up:8x4", Results);
        var request = Assert.Single(server.Requests);
        Assert.Equal(("POST", "/upload?uid=5"), (request.Method, request.Path));
        Assert.StartsWith("multipart/form-data", request.Headers["Content-Type"]);
        // Latin-1 maps each byte to one character, so the binary picture can be searched for
        // inside the body as text.
        string body = Encoding.Latin1.GetString(request.Body);
        // Quotes are removed first because form field names may be sent with or without them.
        Assert.Contains("name=fileUpload", body.Replace("\"", ""));
        Assert.Contains("filename=test.jpg", body.Replace("\"", ""));
        Assert.Contains("Content-Type: image/jpg", body);
        Assert.Contains(Encoding.Latin1.GetString(_face), body);
        Assert.True(_avatar.g_avatar_cache.ContainsKey(Util.DataPath + "mine.png"));
    }

    [Theory]
    [InlineData(500, """{"error_code":0}""", "avatar upload failed: HTTP 500")]
    [InlineData(200, "not json", "avatar upload refused: not json")]
    [InlineData(200, """{"error_code":3,"msg":"too big"}""", "avatar upload refused: {\"error_code\":3")]
    [InlineData(200, """{"ok":true}""", "avatar upload refused")]
    [InlineData(200, "", "avatar upload refused")]
    [InlineData(200, "BIG", "more than the limit")]
    public void A_refused_upload_logs_the_reply_and_calls_nothing(int status, string reply, string error)
    {
        // Padding with 70,000 spaces keeps the reply valid JSON, so the size limit is the only
        // reason to refuse it. The status 500 row works the other way: its body reports success,
        // but the status decides.
        using var server = new LoopbackHttpServer(status, reply == "BIG" ? new string(' ', 70_000) + "{}" : reply);
        AppConst.AvatarServer = server.BaseUrl;
        File.WriteAllBytes(DataDir + "mine.png", _face);
        Run("avatar:UploadAvatar('mine.png', 'upload', got('up'))");
        FramesUntil(() => Logs.Lines.Any(l => l.Level == LogLevel.Error), 400);

        Assert.True(Errors(error), string.Join("\n", Logs.Lines.Select(l => l.Message)));
        Assert.Equal("", Results);
        Assert.Equal(0, _avatar.CacheCount);
        // Exactly one request means a refused upload is not tried again.
        Assert.Single(server.Requests);
    }

    [Fact]
    public void An_upload_of_a_missing_or_broken_file_sends_nothing()
    {
        // This server would accept anything, so an empty request list shows that both files were
        // rejected before sending.
        using var server = new LoopbackHttpServer(200, """{"error_code":0}""");
        AppConst.AvatarServer = server.BaseUrl;
        File.WriteAllText(DataDir + "broken.png", "nope");
        Run("avatar:UploadAvatar('absent.png', 'upload', got('a')); avatar:UploadAvatar('broken.png', 'upload', got('b'))");
        // Each of the two uploads logs its own error, so the wait ends when both are finished.
        FramesUntil(() => Logs.Lines.Count(l => l.Level == LogLevel.Error) >= 2, 400);

        Assert.True(Errors("avatar upload failed: file not found"));
        Assert.True(Errors("avatar upload of broken.png failed: not a PNG or JPEG image"));
        Assert.Empty(server.Requests);
        Assert.Equal("", Results);
    }

    // ---- native answers and local files ------------------------------------------------------------

    [Fact]
    public void A_picked_picture_is_loaded_for_the_handler_and_paths_outside_the_data_folder_are_refused()
    {
        // The cleaned name, _pick.png, goes to the native side together with the data folder; the
        // callback stays pending until a native answer arrives.
        Run("avatar:OpenPhoto('../pick.png', got('photo'))");
        var call = Assert.Single(Bridge.Calls);
        Assert.Equal(new object?[] { Util.DataPath, "_pick.png" }, call.Args);
        Assert.Equal("TakePhoto", call.Method);

        File.WriteAllBytes(Path.Combine(_served, "secret.png"), _face);
        NativeAnswer("avatar_message", Path.Combine(_served, "secret.png"));
        // Builds a path into a sibling folder whose name begins with the data folder's name. For a
        // data folder /tmp/d it resolves to /tmp/dx/secret.png, which a bare text prefix check
        // against /tmp/d would let through.
        NativeAnswer("avatar_message", DataDir + "../" + Path.GetFileName(DataDir.TrimEnd('/')) + "x/secret.png");
        Frames(5);
        Assert.Equal("", Results);
        Assert.Equal(2, Logs.Lines.Count(l => l.Message.Contains("not a file directly in the data folder")));

        File.WriteAllBytes(DataDir + "_pick.png", _face);
        // The handler given to OpenPhoto is still waiting after two refused answers, so this valid
        // one reaches it.
        NativeAnswer("avatar_message", DataDir + "_pick.png");
        FramesUntil(() => Results.Length > 0);
        Assert.Equal("photo:8x4", Results);
    }

    [Fact]
    public void A_failed_local_load_warns_and_calls_nothing()
    {
        File.WriteAllText(DataDir + "junk.png", "junk");
        Run("avatar:CheckAvatar('absent.png', got('a')); avatar:CheckAvatar('junk.png', got('b'))");
        // Failed local loads are logged as warnings, unlike failed uploads, which are logged as
        // errors.
        FramesUntil(() => Logs.Lines.Count(l => l.Level == LogLevel.Warning) >= 2, 400);
        Assert.Contains(Logs.Lines, l => l.Level == LogLevel.Warning && l.Message.StartsWith("LogW:file not found"));
        Assert.Contains(Logs.Lines, l => l.Level == LogLevel.Warning && l.Message.Contains("junk.png: not a PNG or JPEG image"));
        Assert.Equal("", Results);
        Assert.Equal(0, _avatar.CacheCount);
    }

    [Fact]
    public void On_the_desktop_the_device_id_comes_back_as_a_native_answer_and_pictures_never_do()
    {
        // Replaces the bridge that only records calls, so the desktop behaviour itself is
        // exercised.
        NativeSide.Bridge = new DesktopPlatformBridge();
        Run("ret = Norvale.Util.GetIdfaOrImei(function(id) device = id end)");
        // The call returns an empty string at once; the real id reaches the Lua callback one frame
        // later, so scripts must not rely on the return value.
        Assert.Equal("", Global<string>("ret"));
        Assert.Null(Global<string?>("device"));
        Frames(1);
        Assert.Equal(SystemInfo.DeviceUniqueIdentifier, Global<string>("device"));

        Run("avatar:OpenCamera('cam.jpg', got('cam')); avatar:OpenPhoto('pick.jpg', got('photo'))");
        Frames(3);
        Assert.Equal("", Results);
        // Unanswered picture requests must not stay queued.
        Assert.Equal(0, NativeSide.PendingCount);
        // Camera and gallery were both asked for, but the notice is logged once for the two.
        Assert.Single(Logs.Lines, l => l.Message.StartsWith("the camera and the photo gallery: not available"));
    }

    [Fact]
    public void Creation_removes_top_level_jpegs_and_written_jpegs_decode()
    {
        File.WriteAllText(DataDir + "old.jpg", "x");
        File.WriteAllText(DataDir + "keep.png", "x");
        Directory.CreateDirectory(DataDir + "sub");
        File.WriteAllText(DataDir + "sub/deep.jpg", "x");
        // The clean-up happens when the component is created, so the files have to exist before a
        // second manager is added. It looks at the top level only, which is why sub/deep.jpg
        // survives.
        var host = new SceneObject("Second");
        host.AddComponent<AvatarManager>();
        Assert.False(File.Exists(DataDir + "old.jpg"));
        Assert.True(File.Exists(DataDir + "keep.png") && File.Exists(DataDir + "sub/deep.jpg"));

        var tex = new Texture2D(16, 8);
        tex.Fill(new Color32(10, 200, 10));
        _avatar.WriteTex2DToJPG(tex, 90, "a/b.jpg");
        // The slash in a/b.jpg became an underscore, so no subfolder is needed.
        var back = Texture2D.Load(DataDir + "a_b.jpg");
        Assert.Equal((16, 8), (back.Width, back.Height));
        // JPEG is lossy, so the green value of 200 is accepted within 20 either way.
        Assert.InRange(back.GetPixel(3, 3).G, 180, 220);

        _avatar.SaveTex(0, 0, 4, 4, null); // headless: the capture fails with a warning and nothing is called
        Frames(2);
        Assert.Contains(Logs.Lines, l => l.Message.Contains("screen capture"));
    }
}
