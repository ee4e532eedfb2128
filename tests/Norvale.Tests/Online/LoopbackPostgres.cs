/*
 * Runs a real PostgreSQL server for tests that need one. Start finds the installed tools, creates
 * a folder, initialises a cluster there and returns once the server accepts connections. The
 * caller then connects through ConnectionString and owns the object until Dispose, which stops the
 * server and deletes the folder. Every tool goes through Run, which turns a non-zero exit code
 * into an InvalidOperationException.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;

namespace Norvale.Tests.Online;

/// <summary>
/// A throw-away PostgreSQL cluster of Debian's server packages, on a free loopback port and a temporary
/// folder, trusting local connections. The server refuses to run as root, so as root it runs as the
/// packages' "postgres" user.
/// </summary>
internal sealed class LoopbackPostgres : IDisposable
{
    private readonly string _bin;
    private readonly string _dir;
    /// <summary>
    /// Kept from Start so that Dispose stops the server as the same user that started it.
    /// </summary>
    private readonly bool _asPostgresUser;

    private LoopbackPostgres(string bin, string dir, int port, bool asPostgresUser)
    {
        _bin = bin;
        _dir = dir;
        Port = port;
        _asPostgresUser = asPostgresUser;
    }

    public int Port { get; }

    /// <summary>
    /// The user matches the one given to initdb, and no password is needed because the cluster uses
    /// trust. The default database, postgres, is one initdb creates.
    /// </summary>
    public string ConnectionString(string database = "postgres") => $"Host=127.0.0.1;Port={Port};Username=norvale;Database={database};Pooling=true;Timeout=15";

    /// <summary>The folder of initdb and pg_ctl (the newest installed version), or null when none is installed.</summary>
    public static string? BinFolder()
    {
        const string root = "/usr/lib/postgresql";
        if (!Directory.Exists(root)) return null;
        return Directory.GetDirectories(root)
            .Select(d => Path.Combine(d, "bin"))
            .Where(b => File.Exists(Path.Combine(b, "initdb")) && File.Exists(Path.Combine(b, "pg_ctl")))
            .OrderByDescending(b => int.TryParse(Path.GetFileName(Path.GetDirectoryName(b)), out int v) ? v : 0)
            .FirstOrDefault();
    }

    public static LoopbackPostgres Start()
    {
        string bin = BinFolder() ?? throw new InvalidOperationException("PostgreSQL is not installed (Debian package postgresql)");
        bool root = Environment.UserName == "root";
        string dir = Path.Combine(Path.GetTempPath(), "norvale-pg-" + Guid.NewGuid().ToString("N")[..8]);
        Directory.CreateDirectory(dir);
        // The folder was created by root, so it must change owner before initdb writes into it as
        // postgres.
        if (root) Run("chown", ["postgres", dir], asPostgres: false);
        var pg = new LoopbackPostgres(bin, dir, FreePort(), root);
        try
        {
            pg.Pg("initdb", ["-D", Path.Combine(dir, "data"), "-A", "trust", "-U", "norvale", "--no-sync", "-E", "UTF8"]);
            // With -w the call returns only when the server is ready, or fails after 60 s. The -l
            // file also keeps the server from holding Run's output pipes open, which would block
            // its reads. The socket goes into the temporary folder, and fsync is off because the
            // data is thrown away.
            pg.Pg("pg_ctl", ["-D", Path.Combine(dir, "data"), "-l", Path.Combine(dir, "log"), "-w", "-t", "60",
                "-o", $"-p {pg.Port} -k {dir} -c listen_addresses=127.0.0.1 -c fsync=off", "start"]);
            return pg;
        }
        catch
        {
            // Stops whatever had started and removes the folder, then passes on the first error.
            pg.Dispose();
            throw;
        }
    }

    private void Pg(string tool, string[] args) => Run(Path.Combine(_bin, tool), args, _asPostgresUser);

    private static void Run(string program, string[] args, bool asPostgres)
    {
        var info = new ProcessStartInfo(asPostgres ? "runuser" : program) { RedirectStandardOutput = true, RedirectStandardError = true };
        // The "--" ends runuser's own options, so that a following -D reaches the program.
        if (asPostgres) foreach (var a in new[] { "-u", "postgres", "--", program }) info.ArgumentList.Add(a);
        foreach (var a in args) info.ArgumentList.Add(a);
        using var p = Process.Start(info)!;
        // Both pipes are drained at the same time; reading one after the other could hang once the
        // tool fills the second.
        var output = p.StandardOutput.ReadToEndAsync();
        string error = p.StandardError.ReadToEnd();
        p.WaitForExit();
        if (p.ExitCode != 0) throw new InvalidOperationException($"{Path.GetFileName(program)} failed ({p.ExitCode}): {error}{output.Result}");
    }

    private static int FreePort()
    {
        // Port 0 lets the system choose a free port, whose number is known only after Start.
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        int port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }

    public void Dispose()
    {
        // An immediate stop skips the clean shutdown, which deleted data does not need; -w waits
        // for the end before the folder goes.
        try { Pg("pg_ctl", ["-D", Path.Combine(_dir, "data"), "-m", "immediate", "-w", "stop"]); }
        catch (InvalidOperationException) { } // not started
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
