using System.Net.Sockets;
using System.Runtime.InteropServices;
using Norvale.GameServer;
using Norvale.GameServer.Protocol;

namespace Norvale.App.Commands;

/// <summary>
/// `norvale serve-game`: the game server (TCP frames), the avatar server and the error-report web hook on
/// the loopback address, until Ctrl+C or SIGTERM. `norvale play` embeds the same servers.
/// </summary>
public sealed class ServeGameCommand : ToolCommand
{
    public override string Name => "serve-game";
    public override string Summary => "run the game server, the avatar server and the error web hook on 127.0.0.1";

    protected override void Define(System.CommandLine.Command command)
    {
        command.Add(ToolOptions.Whole("--port", "N", "game server port, 0..65535 (default 9300; 0 picks a free one)", 0, 65535));
        command.Add(ToolOptions.Whole("--http-port", "N", "avatar and web-hook port (default: the game port + 1, or a free one with --port 0)", 0, 65535));
        command.Add(ToolOptions.Text("--data-dir", "DIR", "the server's folder: the SQLite file and the avatars (default ./norvale-server)"));
        command.Add(ToolOptions.Text("--db", "DB", "a SQLite file, or a PostgreSQL server (see below)"));
        command.Add(ToolOptions.Text("--schema-lua", "FILE", "write the scripts' descriptor module compiled from game/online/online.proto and exit"));
    }

    public override string Details => """
        Runs, on 127.0.0.1 until Ctrl+C:
          the game server on --port (TCP, the game's text frames carrying the messages of game/online/online.proto):
            login by device id, profile, battle results (checked for plausibility), chapter leaderboards, pushes;
          on --http-port the avatar server (POST /avatar/upload?token=T, GET /avatar/info/ID, GET /avatar/file/ID.jpg)
            and the error-report web hook (POST /hook/NAME; each report is logged as "error report: TEXT").
        Players and results are stored in DIR/game.sqlite, or in PostgreSQL when --db names a server
        (postgresql://user:password@host:port/database, or Npgsql's "Host=...;Database=..." form); several
        serve-game processes may share one PostgreSQL database. The schema is created and migrated on start.

        exit codes: 0 stopped, 1 could not start (a port in use, the database unreachable), 2 wrong command line

        """;

    public const int DefaultPort = 9300;

    private protected override int Execute(ToolArgs args)
    {
        if (args.Value("--schema-lua") is { } schemaOut)
        {
            File.WriteAllText(schemaOut, SchemaModule(GameLauncher.GameDirectory));
            Messages.WriteLine($"wrote {schemaOut}");
            return 0;
        }
        int port = (int)args.Integer("--port", DefaultPort);
        int httpPort = (int)args.Integer("--http-port", 0);
        string dataDir = Path.GetFullPath(args.Value("--data-dir") ?? "norvale-server");
        string? db = args.Value("--db");
        var log = Messages;
        GameServerHost host;
        try { host = GameServerHost.StartAsync(dataDir, db, port, httpPort, line => { lock (log) log.WriteLine(line); }).GetAwaiter().GetResult(); }
        catch (SocketException e) when (e.SocketErrorCode == SocketError.AddressAlreadyInUse)
        {
            throw new IOException($"port {port} on 127.0.0.1 is in use", e);
        }
        catch (Exception e) when (e is System.Data.Common.DbException or System.Net.HttpListenerException or ArgumentException)
        {
            throw new IOException($"cannot start: {e.Message}", e);
        }
        Messages.WriteLine("serving (Ctrl+C stops)");
        using var stop = new ManualResetEventSlim();
        ConsoleCancelEventHandler onCancel = (_, e) => { e.Cancel = true; stop.Set(); };
        Console.CancelKeyPress += onCancel;
        using var onTerm = PosixSignalRegistration.Create(PosixSignal.SIGTERM, c => { c.Cancel = true; stop.Set(); });
        stop.Wait();
        Console.CancelKeyPress -= onCancel;
        var game = host.Game;
        Messages.WriteLine($"stopped: {game.Served} requests served, {game.AcceptedResults} results recorded, {game.RefusedResults} refused, {game.Errors} errors");
        host.DisposeAsync().AsTask().GetAwaiter().GetResult();
        return 0;
    }

    /// <summary>The text of game/lua/online/schema.lua compiled from the game's online.proto.</summary>
    public static string SchemaModule(string game) =>
        ProtoSchema.LuaModule(ProtoSchema.Compile(File.ReadAllText(Path.Combine(game, "online", "online.proto")), "online.proto"));
}
