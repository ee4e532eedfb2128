using System.Net.Sockets;
using System.Runtime.InteropServices;
using Engine.Web;

namespace Norvale.App.Commands;

/// <summary>`norvale serve DIR --port N`: serves a folder (a patch tree, a package) on the loopback address for
/// development, until Ctrl+C or SIGTERM.</summary>
public sealed class ServeCommand : ToolCommand
{
    public override string Name => "serve";
    public override string Summary => "serve a folder on 127.0.0.1 for development (static files, GET/HEAD)";

    protected override void Define(System.CommandLine.Command command)
    {
        command.Add(ToolOptions.Word("DIR", "the folder to serve"));
        command.Add(ToolOptions.Whole("--port", "N", "port to listen on, 0..65535 (default 8080; 0 picks a free one)", 0, 65535));
        command.Add(ToolOptions.Flag("--quiet", "do not log each request on standard error"));
    }

    public override string Details => """
        Serves the files below DIR on http://127.0.0.1:N/ (loopback only) until Ctrl+C. GET and HEAD only, no
        folder listings; a path that would leave DIR is answered with 403.

        exit codes: 0 stopped, 1 could not listen (e.g. the port is in use), 2 wrong command line

        """;

    private protected override int Execute(ToolArgs args)
    {
        string dir = ExistingFolder(args.Positionals[0], "DIR");
        int port = (int)args.Integer("--port", 8080);
        using var server = new StaticFileServer(dir, port);
        try { server.Start(); }
        catch (SocketException e) when (e.SocketErrorCode == SocketError.AddressAlreadyInUse)
        {
            throw new IOException($"port {port} on 127.0.0.1 is in use", e);
        }
        if (!args.Flag("--quiet"))
            server.Answered += (method, path, status) => Messages.WriteLine($"{status} {method} {path}");
        Messages.WriteLine($"serving {dir} at {server.BaseUrl} (Ctrl+C stops)");

        using var stop = new ManualResetEventSlim();
        ConsoleCancelEventHandler onCancel = (_, e) => { e.Cancel = true; stop.Set(); };
        Console.CancelKeyPress += onCancel;
        using var onTerm = PosixSignalRegistration.Create(PosixSignal.SIGTERM, c => { c.Cancel = true; stop.Set(); });
        stop.Wait();
        Console.CancelKeyPress -= onCancel;
        Messages.WriteLine($"stopped after {server.RequestCount} requests");
        return 0;
    }
}
