/*
 * Runs the pack, patch and serve commands in process on small temporary folders and checks exit
 * codes, messages and written files. BuildTree packs two versions and the patch between them;
 * CheckServedPatch then fetches that patch through Resolve, once from StaticFileServer and once
 * from a real nginx process. Run sends a tool's text into two writers shared by the whole test,
 * and P places paths under one temporary folder that Dispose deletes.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text.Json;
using Engine.Web;
using Norvale.App.Commands;
using WebRequest = Engine.Web.WebRequest;

namespace Norvale.Tests.Resources;

/// <summary>Packs two versions of a small game, writes the patch between them and fetches it the way the
/// host does: the list address, then one address per listed file, each answering with an address reply.</summary>
[Collection(WorldCollection.Name)]
public sealed class PatchTreeTests : IDisposable
{
    private readonly string _temp = Directory.CreateTempSubdirectory("norvale-tree-").FullName;
    /// <summary>
    /// xUnit creates a new instance for each test case, so these writers hold text from that case's
    /// commands only.
    /// </summary>
    private readonly StringWriter _messages = new(), _output = new();

    public void Dispose() => Directory.Delete(_temp, recursive: true);

    private string P(string name) => Path.Combine(_temp, name);

    /// <summary>
    /// Returns the command's exit code. The writers can be swapped only on a ToolCommand, so
    /// another IToolCommand would run with its own output.
    /// </summary>
    private int Run(IToolCommand command, params string[] args)
    {
        if (command is ToolCommand tool)
        {
            tool.Messages = _messages;
            tool.Output = _output;
        }
        return command.Run(args);
    }

    /// <summary>
    /// WriteAllText does not create folders, so the parent is made first. An existing file is
    /// overwritten, which BuildTree uses to turn version 1 into version 2.
    /// </summary>
    private static void Write(string path, string text)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
    }

    /// <summary>Packs v1 and v2 and writes the patch tree; returns the tree's folder.</summary>
    private string BuildTree()
    {
        Write(P("game/lua/main.lua"), "print('v1')");
        Write(P("game/lua/same.lua"), "return 1");
        // Stays the same in both versions, so it belongs in both packages but must be absent from
        // the patch. The name contains a space on purpose, as the index check below expects it
        // unaltered.
        Write(P("game/res/a b.bin"), new string('a', 5000));
        Write(P("game/x.meta"), "editor only");
        // The fixed time ends up as the last field of the list lines, which makes them
        // predictable; version 2 uses a value 100 higher so the two can be told apart.
        Assert.Equal(0, Run(new PackCommand(), P("game"), P("v1"), "--time", "1700000000", PackCommand.DevKeyFlag));
        // The new text has the same 11 characters in length as the old one, so the change shows in
        // the content and not in the size.
        Write(P("game/lua/main.lua"), "print('v2')");
        Write(P("game/res/new.txt"), "new file");
        Assert.Equal(0, Run(new PackCommand(), P("game"), P("v2"), "--time", "1700000100", PackCommand.DevKeyFlag));
        // CheckServedPatch requests addresses under this same --path, and the key reappears as the
        // entry name in patches.json, so these values must change together.
        Assert.Equal(0, Run(new PatchCommand(), P("v1"), P("v2"), P("tree"), "--key", "BaseResource", "--path", "patches/base/2"));
        return P("tree");
    }

    /// <summary>
    /// Blocks the test thread by polling, without stepping the World. A request that hangs ends in
    /// a TimeoutException after 30 seconds, and a failed one fails the assertion with its address
    /// and error.
    /// </summary>
    private static WebRequest Fetch(string url)
    {
        var request = WebRequest.Get(url);
        var deadline = DateTime.UtcNow.AddSeconds(30);
        while (!request.IsDone)
        {
            if (DateTime.UtcNow > deadline) throw new TimeoutException($"{url} did not answer");
            Thread.Sleep(2);
        }
        Assert.True(request.Error is null, $"{url}: {request.Error}");
        return request;
    }

    // Follows one address reply the way the host resolves it: server root + "/" + content.
    private static WebRequest Resolve(string patchServer, string address)
    {
        using var reply = JsonDocument.Parse(Fetch(address).Text);
        // A refusal is caught here, before its content could be mistaken for an address.
        Assert.Equal(0, reply.RootElement.GetProperty("error_code").GetInt32());
        Assert.Equal("path", reply.RootElement.GetProperty("content_type").GetString());
        // patchServer already ends with a slash, so content p/q is requested as //p/q after the
        // host; the server has to accept the doubled slash.
        return Fetch(patchServer + "/" + reply.RootElement.GetProperty("content").GetString());
    }

    /// <summary>Walks the patch as the host would and checks every byte against the new package.</summary>
    internal static void CheckServedPatch(string patchServer, string newPackage)
    {
        // The address is joined without a separator, so callers must pass a patchServer that ends
        // with a slash.
        string list = Resolve(patchServer, patchServer + "patches/base/2/files.txt").Text;
        string[] lines = list.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        // Comparing the whole sequence proves that unchanged files are left out as well as that
        // changed ones are present, in this order.
        Assert.Equal(["lua/main.lua", "res/new.txt"], lines.Select(l => l.Split('|')[0]));
        Assert.Equal("1700000100", lines[0].Split('|')[3]);
        foreach (string line in lines)
        {
            // Fields are path, MD5, size and time, as in lua/main.lua|MD5|11|1700000100.
            string[] f = line.Split('|');
            byte[] bytes = Resolve(patchServer, patchServer + "patches/base/2/" + f[0]).Bytes;
            Assert.Equal(f[1], Md5Hex.OfBytes(bytes));
            // The hash only ties the bytes to the list; this ties them to the new package, so a
            // list and a file that are wrong together still fail.
            Assert.Equal(File.ReadAllBytes(Path.Combine(newPackage, f[0])), bytes);
        }
    }

    [Fact]
    public void PackWritesListsAndIndexAndPatchTreeServesTheChanges()
    {
        string tree = BuildTree();
        var v2 = File.ReadAllLines(P("v2/files.txt"));
        // The four are main.lua, same.lua, a b.bin and new.txt. files.txt does not list itself,
        // while the index below does name it, giving five entries there.
        Assert.Equal(4, v2.Length);
        Assert.Contains($"lua/main.lua|{Md5Hex.OfText("print('v2')")}|11|1700000100", v2);
        Assert.DoesNotContain(v2, l => l.Contains(".meta"));
        var index = FileHelper.GetBinFiles(P("v2/files.index"));
        Assert.Equal(["files.txt", "lua/main.lua", "lua/same.lua", "res/a b.bin", "res/new.txt"], index.Select(b => b.name));
        Assert.Empty(Directory.GetDirectories(_temp, ".*")); // no staging folders left

        var patches = JsonSerializer.Deserialize<Dictionary<string, string>>(File.ReadAllText(Path.Combine(tree, "patches.json")));
        Assert.Equal("patches/base/2", patches!["BaseResource"]);
        // One reply file each for files.txt, lua/main.lua and res/new.txt; the replies lead on to
        // where the real bytes are stored.
        Assert.Equal(3, Directory.GetFiles(Path.Combine(tree, "patches/base/2"), "*", SearchOption.AllDirectories).Length);

        using var server = new StaticFileServer(tree).Start();
        CheckServedPatch(server.BaseUrl, P("v2"));
    }

    [Fact]
    public void PackWritesChunkPackageAndObbThatUnpackToTheSameFiles()
    {
        Write(P("game/lua/main.lua"), "print('v1')");
        Write(P("game/res/b.bin"), new string('b', 300));
        Assert.Equal(0, Run(new PackCommand(), P("game"), P("pkg"), "--chunks", P("chunks"), "--obb", P("obb"),
            "--build-code", "42", "--package", "org.example.game", PackCommand.DevKeyFlag));
        // The file name is built from the options: main, then build code 42, then the package
        // name.
        string obb = P("obb/main.42.org.example.game.obb");
        Assert.Equal(Md5Hex.OfFile(obb), File.ReadAllText(P("pkg/main_obb_md5.txt")));

        var frames = FileHelper.ExtractObbFile(obb, P("from-obb"), P("pkg/main_obb_md5.txt"), null, e => throw e);
        // Extraction is an enumerator that works as it is advanced, so it must be drained before
        // files are compared. The error callback throws, so a failure surfaces in this loop.
        while (frames.MoveNext()) { }
        var chunks = FileHelper.ReadBinary(P("chunks"), P("from-chunks"), null, e => throw e);
        while (chunks.MoveNext()) { }
        foreach (string rel in new[] { "lua/main.lua", "res/b.bin", "files.txt" })
        {
            Assert.Equal(File.ReadAllBytes(P("pkg/" + rel)), File.ReadAllBytes(P("from-obb/" + rel)));
            Assert.Equal(File.ReadAllBytes(P("pkg/" + rel)), File.ReadAllBytes(P("from-chunks/" + rel)));
        }
    }

    /// <summary>
    /// Each row holds the command, its arguments, the exit code and a fragment of the message. Code
    /// 2 goes with arguments or folders that cannot be used as given, code 1 with problems found in
    /// the folders' contents. {t} stands for the temporary folder, which is unknown while this
    /// static table is built.
    /// </summary>
    public static TheoryData<string, string[], int, string> BadCommandLines => new()
    {
        { "pack", [], 2, "missing GAME_DIR OUT_DIR" },
        { "pack", ["{t}/none", "{t}/out"], 2, "GAME_DIR '{t}/none' does not exist" },
        { "pack", ["{t}/game", "{t}/game/out"], 2, "must not contain each other" },
        { "pack", ["{t}/game", "{t}/full"], 2, "exists and is not empty; --force replaces it" },
        { "pack", ["{t}/game", "{t}/out", "--time", "12"], 2, "--time must be within" },
        { "pack", ["{t}/game", "{t}/out", "--obb", "{t}/obb"], 2, "option --build-code is required" },
        { "pack", ["{t}/game", "{t}/out", "--obb", "{t}/obb", "--build-code", "x1", "--package", "a.b"], 2, "--build-code must be digits" },
        { "pack", ["{t}/game", "{t}/out", "--package", "a.b"], 2, "belong to --obb" },
        { "pack", ["{t}/game", "{t}/out", "--bogus"], 2, "unknown option '--bogus'" },
        { "pack", ["{t}/reserved", "{t}/out", "--dev-key"], 1, "a name the package writes itself" },
        { "pack", ["{t}/backslash", "{t}/out", "--dev-key"], 1, "'lua\\main.lua': file and folder names with '\\' cannot be packed" },
        { "pack", ["{t}/backslash-folder", "{t}/out", "--dev-key"], 1, "'res\\x': file and folder names with '\\' cannot be packed" },
        { "pack", ["{t}/pipe", "{t}/out", "--dev-key"], 1, "'a|b.txt': file names with '|' or line breaks cannot be listed" },
        { "patch", ["{t}/full", "{t}/full", "{t}/tree", "--key", "K"], 2, "option --path is required" },
        { "patch", ["{t}/full", "{t}/full", "{t}/tree", "--key", "K", "--path", "../up"], 2, "--path must be a relative path" },
        { "patch", ["{t}/full", "{t}/full", "{t}/tree", "--key", "K", "--path", "objects/x"], 2, "must not start with 'objects'" },
        { "patch", ["{t}/full", "{t}/full", "{t}/tree", "--key", "a b", "--path", "p"], 2, "--key must be letters" },
        { "patch", ["{t}/game", "{t}/full", "{t}/tree", "--key", "K", "--path", "p"], 2, "has no files.txt" },
        { "patch", ["{t}/full", "{t}/full", "{t}/tree", "--key", "K", "--path", "p"], 1, "nothing changed" },
        { "patch", ["-", "{t}/evil", "{t}/tree", "--key", "K", "--path", "p"], 1, "refused path '../../x'" },
        { "serve", ["{t}/none"], 2, "does not exist" },
        { "serve", ["{t}/game", "--port", "70000"], 2, "--port must be within 0..65535" },
    };

    [Theory]
    [MemberData(nameof(BadCommandLines))]
    public void BadCommandLinesGivePreciseMessagesAndExitCodes(string name, string[] args, int code, string message)
    {
        Write(P("game/a.txt"), "a");
        // The line agrees with a.txt below: the MD5 of the text a, and size 1. Comparing this
        // package with itself therefore gives the "nothing changed" case.
        Write(P("full/files.txt"), "a.txt|0cc175b9c0f1b6a831c399e269772661|1|1700000000\n");
        Write(P("full/a.txt"), "a");
        Write(P("reserved/files.txt"), "x");
        // On Linux a backslash is an ordinary character, so this creates one file literally named
        // lua\main.lua; on Windows it would be a folder separator.
        Write(P("backslash/lua\\main.lua"), "print(1)");
        Write(P("backslash-folder/res\\x/y.txt"), "y");
        // The list separates fields with '|', so a|b.txt would split into two fields and shift the
        // hash, size and time.
        Write(P("pipe/a|b.txt"), "p");
        // Taken as a relative path, this entry would climb two folders above the package.
        Write(P("evil/files.txt"), "../../x|0cc175b9c0f1b6a831c399e269772661|1|1700000000\n");
        IToolCommand command = name switch { "pack" => new PackCommand(), "patch" => new PatchCommand(), _ => new ServeCommand() };
        Assert.Equal(code, Run(command, args.Select(a => a.Replace("{t}", _temp)).ToArray()));
        Assert.Contains(message.Replace("{t}", _temp), _messages.ToString());
        // A rejected command must leave no output folder behind, whether out from pack or tree/p
        // from patch.
        Assert.False(Directory.Exists(P("out")));
        Assert.False(Directory.Exists(P("tree/p")));
    }

    [Fact]
    public void HelpTextsDescribeTheTreeAndExitZero()
    {
        // --help is answered with code 0 although the required folders are missing, and its text
        // goes to the output writer, not to the messages.
        Assert.Equal(0, Run(new PatchCommand(), "--help"));
        Assert.Contains("OUT_DIR/objects/xx/MD5", _output.ToString());
        Assert.Equal(0, Run(new PackCommand(), "--help"));
        Assert.Equal(0, Run(new ServeCommand(), "--help"));
    }

    [Fact]
    public void NginxServesThePatchTreeAsPlainFiles()
    {
        // Without nginx the test fails with an install hint; it is not skipped.
        string nginx = new[] { "/usr/sbin/nginx", "/usr/bin/nginx" }.FirstOrDefault(File.Exists)
            ?? throw new InvalidOperationException("nginx is not installed (Debian package nginx-light, see scripts/deps.sh)");
        string tree = BuildTree();
        string run = P("nginx");
        Directory.CreateDirectory(run);
        int port = FreePort();
        // In this $$ string single braces are literal nginx blocks and double braces insert
        // values. Turning daemon and master_process off keeps the server in the started process,
        // so killing that process stops it. Logs, pid and temporary paths stay in the run folder.
        File.WriteAllText(Path.Combine(run, "nginx.conf"), $$"""
            daemon off;
            master_process off;
            worker_processes 1;
            pid {{run}}/nginx.pid;
            error_log {{run}}/error.log warn;
            events { worker_connections 64; }
            http {
                access_log {{run}}/access.log;
                client_body_temp_path {{run}}/body;
                proxy_temp_path {{run}}/proxy;
                fastcgi_temp_path {{run}}/fastcgi;
                uwsgi_temp_path {{run}}/uwsgi;
                scgi_temp_path {{run}}/scgi;
                default_type application/octet-stream;
                server {
                    listen 127.0.0.1:{{port}};
                    root {{tree}};
                }
            }
            """);
        var start = new ProcessStartInfo(nginx) { RedirectStandardError = true, RedirectStandardOutput = true };
        // -e names the error log for the time before the configuration is read, when nginx would
        // otherwise open its built-in path.
        foreach (string a in new[] { "-p", run, "-c", Path.Combine(run, "nginx.conf"), "-e", Path.Combine(run, "error.log") })
            start.ArgumentList.Add(a);
        using var process = Process.Start(start)!;
        try
        {
            WaitForPort(port, process, run);
            CheckServedPatch($"http://127.0.0.1:{port}/", P("v2"));
            // The access log proves that nginx itself answered the list request.
            Assert.Contains("GET /patches/base/2/files.txt", File.ReadAllText(Path.Combine(run, "access.log")));
        }
        finally
        {
            process.Kill();
            // Kill does not wait, and nginx should be gone before Dispose deletes the folder
            // holding its logs.
            process.WaitForExit();
        }
    }

    /// <summary>
    /// Binding to port 0 makes the system pick an unused port. The probe is stopped before
    /// returning so that nginx can bind that number.
    /// </summary>
    private static int FreePort()
    {
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        int port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return port;
    }

    /// <summary>
    /// Returns once a connection succeeds. Refused connections are retried every 20 ms; after 20
    /// seconds the filter no longer matches and the SocketException reaches the test.
    /// </summary>
    private static void WaitForPort(int port, Process process, string run)
    {
        var deadline = DateTime.UtcNow.AddSeconds(20);
        while (true)
        {
            // Checked before each attempt, so a bad configuration is reported at once with nginx's
            // own error text and does not run into the timeout.
            if (process.HasExited)
                throw new InvalidOperationException($"nginx exited with {process.ExitCode}: {process.StandardError.ReadToEnd()} {File.ReadAllText(Path.Combine(run, "error.log"))}");
            try
            {
                using var client = new TcpClient();
                client.Connect(IPAddress.Loopback, port);
                return;
            }
            catch (SocketException) when (DateTime.UtcNow < deadline)
            {
                Thread.Sleep(20);
            }
        }
    }
}
