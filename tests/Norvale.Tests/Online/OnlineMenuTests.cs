using System.Net;
using System.Net.Http.Headers;
using System.Net.Sockets;
using Engine.Core;
using Engine.Rendering;
using Engine.UI;
using Norvale.App;
using Norvale.Tests.FrontEnd;

namespace Norvale.Tests.Online;

/// <summary>
/// The menu's online screens in the real game, booted in this process against a real game server and avatar
/// server on loopback: pictures come from the avatar server through the game's avatar manager.
/// </summary>
public sealed class OnlineMenuTests : FrontEndScene
{
    private readonly ServerFixture _server = ServerFixture.Start();
    private string? _avatarServer;

    // A picture no game would make by itself: 16 × 16 of one colour, so the one on screen is known to be the server's.
    private static readonly Color32 Red = new(200, 30, 40, 255);

    protected override LaunchOptions Launch =>
        new() { GameServer = $"127.0.0.1:{_server.Port}", AvatarServer = _avatarServer ?? _server.Host.Http.BaseUrl };

    protected override void StopServers()
    {
        _server.Dispose();
        _server.DeleteData();
    }

    private static byte[] RedPng()
    {
        var tex = new Texture2D(16, 16);
        tex.Fill(Red);
        return tex.EncodeToPNG();
    }

    private void Upload(string token, byte[] picture)
    {
        using var http = new HttpClient();
        using var form = new MultipartFormDataContent();
        var part = new ByteArrayContent(picture);
        part.Headers.ContentType = new MediaTypeHeaderValue("image/png");
        form.Add(part, "fileUpload", "me.png");
        using var reply = Blocking.Wait(http.PostAsync($"{_server.Host.Http.BaseUrl}/avatar/upload?token={Uri.EscapeDataString(token)}", form));
        Assert.Equal(HttpStatusCode.OK, reply.StatusCode);
    }

    // Network answers arrive on the client's own thread: give them real time between frames.
    private void Await(Func<bool> done, int frames = 6000) => RunUntil(done, frames, () => Thread.Sleep(2));

    private static Sprite? SpriteOf(string path) => Ui(path)?.GetComponent<Image>()?.Sprite;

    private static bool IsRed(Sprite? sprite) =>
        sprite?.Texture is Texture2D { Width: 16, Height: 16 } t && t.GetPixel(8, 8).Equals(Red);

    [Fact]
    public void The_profile_panel_shows_the_picture_the_avatar_server_keeps()
    {
        Boot();
        // The game uploads its default picture after the first login; then the player chooses another one.
        Await(() => Logs.Contains("Lua online: avatar uploaded"));
        Await(() => Lua<string>("local p = require('online.online').Profile() return p and p.avatar or ''") != "");
        long id = (long)Lua<double>("return require('online.online').Profile().player_id");
        Upload(_server.Host.Game.Tokens.TokenOf(id)!, RedPng());

        Click("MenuPanel/header/profile");
        Await(() => Logs.Contains("profile: avatar from the server"));
        Assert.True(IsRed(SpriteOf("ProfilePanel/frame/avatar")), "the profile does not show the server's picture");
        // Kept in the data folder as the manager writes downloads, byte for byte what the server holds.
        Assert.Equal(RedPng(), File.ReadAllBytes(Path.Combine(Data, $"avatar_{id}.jpg")));
    }

    [Fact]
    public void The_servers_notices_are_shown_in_the_players_language_and_follow_a_switch()
    {
        Boot();
        Await(() => Logs.Contains("Lua online: notice:"));
        Assert.Equal("欢迎，Player 1！你的成绩将出现在排行榜上。", TextOf("NoticePanel/box/text"));
        Lua("require('ui.lang').Set('en')");
        Assert.Equal("Welcome, Player 1! Your results will appear on the leaderboard.", TextOf("NoticePanel/box/text"));
        // Another player takes first place: the notice pushed to everyone names them and the chapter.
        using var tia = new FrameClient(_server.Port);
        tia.Login("dev-tia", "Tia");
        tia.Submit(13, 130, 30_000, true, "tia-1");
        Await(() => Logs.Contains("Lua online: notice: Tia took first place in chapter 1!"));
        Lua("require('ui.lang').Set('zh')");
        Assert.Equal("Tia 夺得第 1 章第一名！", TextOf("NoticePanel/box/text"));
        // A notice whose key this game does not know (a newer server's) shows the server's own text.
        Lua("require('online.notice').Show({ key = 'push_season_starts', args = { '3' }, text = 'Season 3 starts today!' })");
        Assert.Equal("Season 3 starts today!", TextOf("NoticePanel/box/text"));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Leaderboard_rows_show_each_players_picture_and_the_placeholder_where_there_is_none(bool avatarServerUp)
    {
        using var ada = new FrameClient(_server.Port);
        long adaId = ada.Login("dev-ada", "Ada").Profile.PlayerId;
        Upload(ada.Token, RedPng());
        Assert.True(ada.Submit(13, 130, 30_000, true, "ada-1").Accepted);
        using var bo = new FrameClient(_server.Port);
        bo.Login("dev-bo", "Bo");
        Assert.True(bo.Submit(5, 50, 20_000, false, "bo-1").Accepted);
        if (!avatarServerUp) _avatarServer = $"http://127.0.0.1:{ClosedPort()}";

        Boot();
        Await(() => Logs.Contains("Lua online: online (logged in"));
        Click("MenuPanel/tabs/tab_leaderboard");
        Await(() => Ui("MenuPanel/pages/leaderboard/rows/row2") is not null);
        string adaRow = RowOf("Ada"), boRow = RowOf("Bo");
        Assert.Null(Ui("MenuPanel/pages/leaderboard/rows/row3"));
        Assert.Null(Ui("MenuPanel/pages/leaderboard/empty"));
        Assert.Equal("击杀 13  金币 130  30.0 秒", TextOf(adaRow + "/stats"));
        Assert.Null(Ui(adaRow + "/mine")); // the game's own player has no result yet
        var placeholder = Norvale.LevelLoader.Sprite("Textures/avatar_default");

        if (avatarServerUp)
        {
            Await(() => Logs.Contains($"Lua leaderboard: avatar of player {adaId} arrived"));
            Assert.True(IsRed(SpriteOf(adaRow + "/avatar")), "Ada's row does not show her picture");
        }
        else
        {
            Await(() => Logs.Contains("avatar download failed"));
            // More refreshes of the page ask no more of the server that is down.
            Lua("require('ui.lang').Set('en') require('ui.lang').Set('zh')");
            Frames(5);
            Assert.Single(Logs.Lines, l => l.Message.Contains("avatar download failed", StringComparison.Ordinal));
            Assert.Same(placeholder, SpriteOf(adaRow + "/avatar"));
        }
        Assert.Same(placeholder, SpriteOf(boRow + "/avatar")); // Bo has no picture

        // The game's own result joins the board, its row marked as the player's.
        Lua("require('online.online').SubmitResult(1, true, { kills = 13, coins = 130, time = 33 })");
        Await(() => Ui("MenuPanel/pages/leaderboard/rows/row3") is not null);
        string me = RowOf(Lua<string>("return require('online.online').Profile().name")!);
        Assert.NotNull(Ui(me + "/mine"));
        Assert.Null(Ui(RowOf("Ada") + "/mine"));
    }

    private static string RowOf(string name)
    {
        for (int i = 1; i <= 10; i++)
        {
            string row = $"MenuPanel/pages/leaderboard/rows/row{i}";
            if (Ui(row) is not null && TextOf(row + "/name") == name) return row;
        }
        Assert.Fail($"no row shows {name}");
        return "";
    }

    private static int ClosedPort()
    {
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        int port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }
}
