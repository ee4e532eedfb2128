/*
 * Drives a running game server through its socket with framed requests, then checks the replies
 * together with the server's log and counters. Each server test starts its own ServerFixture,
 * connects one or more FrameClients to its port and deletes the data in a finally block, so ranks
 * and counts start from nothing. LeaderboardScenario holds the checks that do not depend on the
 * kind of store and takes the fixture from its caller. The last two tests need no server: they
 * check the Lua schema module and the schema compiler.
 */
using Norvale.GameServer.Protocol;

namespace Norvale.Tests.Online;

public class GameServerTests
{
    /// <summary>Login, results and the leaderboard as every store must serve them (also run against PostgreSQL).</summary>
    internal static void LeaderboardScenario(ServerFixture server)
    {
        // The exact ranks and the two-entry board below hold only on a store without earlier
        // results in chapter 1, so the caller must pass a fresh one.
        using var a = new FrameClient(server.Port);
        var login = a.Login("device-a", "Ada");
        Assert.Equal("Ada", login.Profile.Name);
        Assert.Equal(0, login.Profile.Runs);
        Assert.Equal(1, a.Submit(kills: 13, coins: 120, timeMs: 60_000, won: true, "a-1").Rank);

        using var b = new FrameClient(server.Port);
        b.Login("device-b", "Bo");
        // Both players won with 13 kills. Bo took 90 s against Ada's 60 s but has 130 coins
        // against her 120, and still gets rank 1, so coins must weigh more than time.
        var late = b.Submit(kills: 13, coins: 130, timeMs: 90_000, won: true, "b-1");
        Assert.True(late.Accepted);
        Assert.Equal(1, late.Rank);
        // The same result sent again (a reconnect resends its queue) is recorded once.
        var again = b.Submit(kills: 13, coins: 130, timeMs: 90_000, won: true, "b-1");
        // A repeated result id sets both flags: the reply still says accepted, and Duplicate alone
        // tells it from a first submission.
        Assert.True(again.Accepted && again.Duplicate);
        // A new id makes this a run of its own, but with 50 coins it is weaker than b-1 and must
        // not change Bo's place on the board.
        Assert.True(b.Submit(kills: 5, coins: 50, timeMs: 20_000, won: false, "b-2").Accepted);

        var board = a.Leaderboard();
        Assert.Equal(1, board.Chapter);
        // Bo has two accepted results yet appears once, with his better 130 coins: the board lists
        // players, not runs.
        Assert.Equal([("Bo", 1, 130), ("Ada", 2, 120)], board.Entries.Select(e => (e.Name, e.Rank, e.Coins)));

        // The same device logs in again and is the same player, with its runs counted.
        using var a2 = new FrameClient(server.Port);
        // No name is passed this time, so the "Ada" checked below has to come from the store.
        var back = a2.Login("device-a");
        Assert.Equal(login.Profile.PlayerId, back.Profile.PlayerId);
        Assert.Equal("Ada", back.Profile.Name);
        // One run, one win and 120 coins all come from a-1; Ada submitted nothing else.
        Assert.Equal((1, 1, 120L), (back.Profile.Runs, back.Profile.Wins, back.Profile.Coins));
    }

    [Fact]
    public void Players_log_in_submit_and_see_the_leaderboard()
    {
        using var server = ServerFixture.Start();
        try
        {
            LeaderboardScenario(server);
            // The scenario sees only replies; this adds that the server logs a result under its
            // id.
            Assert.Contains("result b-1 of player", server.Log);
        }
        finally { server.DeleteData(); }
    }

    [Fact]
    public void The_schema_is_migrated_and_data_survives_a_restart()
    {
        // The test picks the folder itself because two servers in a row must open the same one.
        string dir = Path.Combine(Path.GetTempPath(), "norvale-server-" + Guid.NewGuid().ToString("N")[..8]);
        long id;
        // The block ends the first server before the second opens the folder. Its data is not
        // deleted here; only the second server's finally block does that.
        using (var first = ServerFixture.Start(dataDir: dir))
        {
            using var c = new FrameClient(first.Port);
            id = c.Login("device-keep", "Kim").Profile.PlayerId;
            c.Submit(3, 30, 10_000, false, "k-1");
        }
        using var second = ServerFixture.Start(dataDir: dir);
        try
        {
            using var c = new FrameClient(second.Port);
            var again = c.Login("device-keep");
            // The same player id shows that the device was recognised, and the run count of 1
            // shows that k-1 was stored.
            Assert.Equal((id, 1), (again.Profile.PlayerId, again.Profile.Runs));
        }
        finally { second.DeleteData(); }
    }

    /// <summary>
    /// Each row gives a label, kills, coins, time in ms, the win flag and a part of the expected
    /// reason. Several rows sit just past a limit: 14 kills where chapter 1 has 13 enemies, a win
    /// with 12 of 13 down, 3,600,001 ms where the label speaks of an hour (3,600,000 ms). A changed
    /// enemy count or reason text must be changed here too.
    /// </summary>
    public static TheoryData<string, int, int, int, bool, string> Implausible => new()
    {
        { "too many kills", 14, 0, 30_000, false, "14 kills in chapter 1, which has 13 enemies" },
        { "coins without kills", 0, 10, 30_000, false, "10 coins from 0 kills" },
        { "a win without every enemy", 12, 120, 30_000, true, "a win with 12 of 13 enemies down" },
        { "a win too fast", 13, 130, 1_000, true, "a win in 1000 ms" },
        { "no time", 1, 10, 0, false, "battle time 0 ms" },
        { "an hour and more", 1, 10, 3_600_001, false, "battle time 3600001 ms" },
        { "negative kills", -1, 0, 1_000, false, "-1 kills" },
    };

    [Theory]
    [MemberData(nameof(Implausible))]
    public void An_implausible_result_is_refused_with_its_reason_logged(string what, int kills, int coins, int timeMs, bool won, string reason)
    {
        using var server = ServerFixture.Start();
        try
        {
            using var c = new FrameClient(server.Port);
            // The label becomes part of the device name, so each row logs in as a different
            // device.
            c.Login("device-" + what);
            var reply = c.Submit(kills, coins, timeMs, won, "r-1");
            Assert.False(reply.Accepted, what);
            Assert.Contains(reason, reply.Reason);
            Assert.Contains("result r-1 of player", server.Log);
            // The log must carry the same reason the client received, not only a note that
            // something was refused.
            Assert.Contains("refused: " + reply.Reason, server.Log);
            Assert.Empty(c.Leaderboard().Entries);
            // Rank 1 for r-2 also shows that the refused r-1 took no place in the ranking.
            Assert.Equal(0, c.Submit(1, 10, 5_000, false, "r-2").Rank - 1); // a plausible one still goes in
        }
        finally { server.DeleteData(); }
    }

    [Fact]
    public void A_chapter_the_server_does_not_know_is_refused()
    {
        using var server = ServerFixture.Start();
        try
        {
            using var c = new FrameClient(server.Port);
            c.Login("device-x");
            // Zero and 25 test both sides of the known chapters, and the reason must match word
            // for word.
            Assert.Equal("unknown chapter 25", c.Submit(1, 10, 5_000, false, "x", chapter: 25).Reason);
            Assert.Equal("unknown chapter 0", c.Submit(1, 10, 5_000, false, "y", chapter: 0).Reason);
            // Chapter 2 is the swarm: 19 enemies, so 19 kills are plausible there and not in chapter 1.
            Assert.True(c.Submit(19, 190, 60_000, true, "z", chapter: 2).Accepted);
            // The numbers equal those just accepted for chapter 2, so only the chapter can cause
            // the refusal. The new id "w" keeps it from passing as a repeat of "z".
            Assert.False(c.Submit(19, 190, 60_000, true, "w", chapter: 1).Accepted);
        }
        finally { server.DeleteData(); }
    }

    /// <summary>
    /// Covers a token that is absent and one that has text but was not issued by a login.
    /// </summary>
    public static TheoryData<string, string> BadTokens => new() { { "none", "" }, { "made up", "AAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAA" } };

    [Theory]
    [MemberData(nameof(BadTokens))]
    public void A_request_without_a_valid_token_is_refused_never_served(string what, string token)
    {
        using var server = ServerFixture.Start();
        try
        {
            using var c = new FrameClient(server.Port);
            // This connection has not logged in. The four requests go out one at a time, and each
            // error must name the id of its request, so a reply cannot be matched to the wrong
            // one.
            foreach (var (id, write) in new (int, Action<ProtoWriter>)[]
                     {
                         (MessageId.SubmitResult, new SubmitResult(token, 1, false, 1, 10, 5_000, "t-1").Write),
                         (MessageId.LeaderboardRequest, new LeaderboardRequest(token, 1, 10).Write),
                         (MessageId.ProfileRequest, new TokenRequest(token).Write),
                         (MessageId.Ping, w => w.String(1, token).Int(2, 7)),
                     })
            {
                c.Send(id, write);
                var error = ErrorReply.Read(c.Expect(MessageId.ErrorReply).body);
                Assert.Equal((ErrorCode.NotLoggedIn, (uint)id), (error.Code, error.RequestId));
            }
            // Four requests were refused so far; the count is checked before the borrowed token
            // below is sent.
            Assert.Equal(4, server.Host.Game.RefusedTokens);
            Assert.Equal(0, server.Host.Game.AcceptedResults);
            // Another player's valid token does not serve this connection either.
            using var other = new FrameClient(server.Port);
            // This login makes a token that is valid, but for the other connection. Sending it
            // through c shows that a token serves only the connection that logged in with it.
            other.Login("device-other-" + what);
            c.Send(MessageId.LeaderboardRequest, new LeaderboardRequest(other.Token, 1, 10).Write);
            Assert.Equal(ErrorCode.NotLoggedIn, ErrorReply.Read(c.Expect(MessageId.ErrorReply).body).Code);
            Assert.DoesNotContain(other.Token, server.Log);
        }
        finally { server.DeleteData(); }
    }

    [Fact]
    public void A_ping_is_answered_with_its_seq_and_data_in_order_even_when_sent_together()
    {
        using var server = ServerFixture.Start();
        try
        {
            using var c = new FrameClient(server.Port);
            c.Login("device-ping");
            var burst = new MemoryStream();
            // Fifty frames are joined into one buffer and sent with one call, so the server has to
            // split them itself. The data bytes include 0 and 255 to show that binary content
            // comes back unchanged.
            for (int i = 1; i <= 50; i++)
                burst.Write(NetFrame.EncodeText(MessageId.Ping, new ProtoWriter().String(1, c.Token).Int(2, i).Bytes(3, [(byte)i, 0, 255]).Written));
            c.SendRaw(burst.ToArray());
            for (int i = 1; i <= 50; i++)
            {
                var pong = c.Expect(MessageId.Pong).body;
                // Comparing the whole body checks the order through seq and also that the pong
                // holds fields 2 and 3 only, without the token from field 1.
                Assert.Equal(new ProtoWriter().Int(2, i).Bytes(3, [(byte)i, 0, 255]).ToArray(), pong);
            }
        }
        finally { server.DeleteData(); }
    }

    [Fact]
    public void A_new_first_place_is_pushed_to_every_logged_in_client()
    {
        using var server = ServerFixture.Start();
        try
        {
            using var watcher = new FrameClient(server.Port);
            // The watcher must be logged in before the result is submitted, and it submits nothing
            // itself, so the message it reads can only be the push.
            watcher.Login("device-w", "Wes");
            using var c = new FrameClient(server.Port);
            c.Login("device-top", "Tia");
            c.Submit(13, 130, 30_000, true, "top-1");
            var push = PushMessage.Read(watcher.Expect(MessageId.PushMessage).body);
            // The game shows the key's text in its own language; a game that knows no such key shows the English text.
            Assert.Equal(("push_first_place", "Tia took first place in chapter 1!"), (push.Key, push.Text));
            // The arguments are the player's name and the chapter as text, in the order the
            // English sentence uses them.
            Assert.Equal(["Tia", "1"], push.Args);
        }
        finally { server.DeleteData(); }
    }

    [Fact]
    public void The_scripts_descriptor_module_is_compiled_from_the_games_proto()
    {
        string game = Norvale.App.GameLauncher.GameDirectory;
        // Compiles the module again and compares it with the file in the game folder character by
        // character, so a change to the proto without regenerating the Lua file fails here.
        string expected = Norvale.App.Commands.ServeGameCommand.SchemaModule(game);
        string actual = File.ReadAllText(Path.Combine(game, "lua", "online", "schema.lua"));
        Assert.True(expected == actual, "game/lua/online/schema.lua is out of date: run ./norvale serve-game --schema-lua game/lua/online/schema.lua");
    }

    [Theory]
    [InlineData("message A { strng x = 1; }", "line 1: type 'strng' of field x")]
    [InlineData("syntax = \"proto2\";", "only proto3")]
    [InlineData("message A {\n int32 x = 1;\n int32 y = 1; }", "line 3: field y = 1 repeats")]
    [InlineData("message A { int32 x = 0; }", "field number '0'")]
    [InlineData("enum E { A = 0; }", "'enum' is not understood")]
    public void The_schema_compiler_refuses_what_it_does_not_understand(string proto, string message)
    {
        var e = Assert.Throws<InvalidDataException>(() => ProtoSchema.Compile(proto, "t.proto"));
        Assert.Contains(message, e.Message);
    }
}
