using Norvale.Tests.Play;

namespace Norvale.Tests.Online;

/// <summary>The real game, headless, against a real game server on loopback.</summary>
public class OnlineGameTests
{
    private static string[] Args(string dataDir, int port, string until) =>
        ["--headless", "--fixed-dt", "0.05", "--frames", "20000", "--autoplay", "--seed", "5", "--data-dir", dataDir,
         "--game-server", $"127.0.0.1:{port}", "--until", until];

    [Fact]
    public void A_headless_game_logs_in_submits_its_result_and_sees_itself_on_the_leaderboard()
    {
        using var server = ServerFixture.Start();
        string data = PlayProcess.NewDataDir();
        // A server named by address says nothing of its avatar server: the deployment names it.
        File.WriteAllText(Path.Combine(data, "deployment.json"), $$"""{"AvatarServer": "{{server.Host.Http.BaseUrl}}"}""");
        try
        {
            var run = PlayProcess.Run(Args(data, server.Port, "Lua online: leaderboard of chapter 1: 1."));
            Assert.True(run.ExitCode == 0, run.Out + run.Err);
            Assert.Contains("Lua online: online (logged in as Player 1)", run.Out + run.Err);
            Assert.Contains("Lua online: notice: 欢迎，Player 1！你的成绩将出现在排行榜上。", run.Out + run.Err); // in the game's language
            Assert.Contains("Lua online: leaderboard of chapter 1: 1.Player 1", run.Out + run.Err);
            Assert.Equal(1, server.Host.Game.AcceptedResults);
            var board = Blocking.Wait(server.Host.Store.LeaderboardAsync(1, 10, CancellationToken.None));
            Assert.Equal("Player 1", board.Single().Name);
            // The player had no picture on the server: the game uploaded its default one, once.
            Assert.True((run.Out + run.Err).Contains("Lua online: avatar uploaded"), run.Out + run.Err + server.Log);
            var me = Blocking.Wait(server.Host.Store.ProfileAsync(board.Single().PlayerId, CancellationToken.None));
            Assert.StartsWith("avatar/file/", me.Avatar);
            Assert.Single(server.Lines, l => l.Contains("avatar of player", StringComparison.Ordinal) && l.Contains("stored", StringComparison.Ordinal));
            // Every request carried the session token; the log shows only the frames' headers and sizes.
            string token = server.Host.Game.Tokens.TokenOf(board.Single().PlayerId)!;
            Assert.DoesNotContain(token, run.Out + run.Err, StringComparison.Ordinal);
            var sends = (run.Out + run.Err).Split('\n').Where(l => l.Contains("Send Server =>", StringComparison.Ordinal)).ToList();
            Assert.NotEmpty(sends);
            Assert.All(sends, l => Assert.Matches(@"Send Server =>[0-9A-Fa-f]{16} \(\d+ bytes\)\s*$", l));
        }
        finally
        {
            server.DeleteData();
            Directory.Delete(data, recursive: true);
        }
    }

    [Fact]
    public void The_server_killed_and_restarted_mid_session_gets_the_queued_result_once()
    {
        var server = ServerFixture.Start();
        int port = server.Port, httpPort = server.Host.Http.Port;
        string dir = server.DataDir;
        string data = PlayProcess.NewDataDir();
        ServerFixture? again = null;
        try
        {
            var game = PlayProcess.Start(Args(data, port, "-1 recorded"));
            game.WaitFor("Lua online: online (logged in");
            server.Dispose(); // killed while the first battle runs
            game.WaitFor("Lua online: offline (server unreachable");
            game.WaitFor("queued (1 waiting)");
            // Back on both of its ports: the port after the game's may have been taken by anyone meanwhile.
            again = ServerFixture.Start(dataDir: dir, port: port, httpPort: httpPort);
            var run = game.Wait();
            string log = run.Out + run.Err;
            Assert.True(run.ExitCode == 0, log);
            Assert.Contains("trying again in 1 s", log);
            Assert.Equal(2, log.Split("Lua online: online (logged in").Length - 1); // the first login and the one after the restart
            var board = Blocking.Wait(again.Host.Store.LeaderboardAsync(1, 10, CancellationToken.None));
            var profile = Blocking.Wait(again.Host.Store.ProfileAsync(board.Single().PlayerId, CancellationToken.None));
            Assert.Equal(1, profile.Runs); // arrived once
            Assert.False(File.Exists(Path.Combine(data, "online_queue.json")) && File.ReadAllText(Path.Combine(data, "online_queue.json")).Contains("result_id"));
        }
        finally
        {
            again?.Dispose();
            server.DeleteData();
            Directory.Delete(data, recursive: true);
        }
    }
}
