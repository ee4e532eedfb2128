using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Text;
using Engine.Core;
using Engine.Device;
using Engine.Web;

namespace Norvale.Tests.Update;

/// <summary>
/// A game manager on a fresh world with its own data folder, and a real loopback update server whose static
/// tree is written here: "objects/xx/MD5" content, "P/files.txt" and "P/PATH" address replies.
/// </summary>
internal sealed class UpdateRig : IDisposable
{
    public const string Key = "BaseResource";
    public const string PatchPath = "p/1";

    public readonly string Root = Directory.CreateTempSubdirectory("norvale-update-").FullName;
    public readonly MemoryLogSink Log = new();
    public readonly List<(bool Ok, string Message, float Value)> Calls = new();
    public readonly List<string> Requests = new();
    public GameManager Manager { get; private set; } = null!;
    private StaticFileServer? _server;
    private FaultServer? _faults;

    /// <summary>The publisher's key: the rig signs every list and reply it writes, and the host trusts its public half.</summary>
    public readonly System.Security.Cryptography.ECDsa SigningKey = System.Security.Cryptography.ECDsa.Create(System.Security.Cryptography.ECCurve.NamedCurves.nistP256);

    /// <summary>Requests of signature files, kept apart from <see cref="Requests"/>.</summary>
    public readonly List<string> SignatureRequests = new();

    public UpdateRig()
    {
        UpdateSignature.Trust(SigningKey.ExportSubjectPublicKeyInfoPem(), "the test rig's key");
        UpdateSignature.AllowUnsigned = false;
        Engine.Core.Log.SetSinks(Log);
        Application.PersistentDataPath = Path.Combine(Root, "data");
        Util.ResetDataPath(); // the data path is cached: another test's may still be in it
        Directory.CreateDirectory(Data);
        NewWorld();
    }

    public string Data => Util.DataPath;
    public string Tree => Path.Combine(Root, "tree");
    public Action<bool, string, float> Report => (ok, message, value) => Calls.Add((ok, message, value));

    /// <summary>A fresh world and manager on the same data folder (a new run of the program).</summary>
    public void NewWorld()
    {
        World.Current?.Shutdown();
        _ = new World();
        AppFacade.Create();
        Util.ResetDataPath();
        Manager = new SceneObject("GameManager").AddComponent<GameManager>();
        Manager.m_listTimeout = 5;
        Calls.Clear();
    }

    public static string Md5(byte[] bytes) => Convert.ToHexStringLower(System.Security.Cryptography.MD5.HashData(bytes));

    public static string Line(string path, byte[] bytes, long time) =>
        $"{path}|{Md5(bytes)}|{bytes.Length.ToString(CultureInfo.InvariantCulture)}|{time.ToString(CultureInfo.InvariantCulture)}";

    /// <summary>Writes the patch tree of <paramref name="files"/> with list time <paramref name="time"/>; returns the list text.</summary>
    public string Publish(long time, params (string Path, byte[] Bytes)[] files) => PublishAt(PatchPath, time, files);

    /// <summary>The same for the patch at <paramref name="patchPath"/>.</summary>
    public string PublishAt(string patchPath, long time, params (string Path, byte[] Bytes)[] files)
    {
        var list = new StringBuilder();
        foreach (var (path, bytes) in files) list.Append(Line(path, bytes, time)).Append('\n');
        PublishList(list.ToString(), patchPath);
        foreach (var (path, bytes) in files) PublishFile(path, bytes, patchPath);
        return list.ToString();
    }

    public void PublishList(string text, string patchPath = PatchPath) => WriteReply("files.txt", StoreObject(Encoding.UTF8.GetBytes(text)), patchPath);

    public void PublishFile(string path, byte[] bytes, string patchPath = PatchPath) => WriteReply(path, StoreObject(bytes), patchPath);

    /// <summary>Replaces the address reply of <paramref name="path"/> (the list is "files.txt") by raw text.</summary>
    public void WriteReplyText(string path, string text, string patchPath = PatchPath)
    {
        string file = Path.Combine(Tree, patchPath, path);
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllText(file, text);
        Sign(file);
    }

    /// <summary>Writes the signature file of <paramref name="file"/> (FILE.sig) with <see cref="SigningKey"/>.</summary>
    public void Sign(string file) => File.WriteAllBytes(file + UpdateSignature.Suffix, UpdateSignature.Sign(SigningKey, File.ReadAllBytes(file)));

    public string ObjectFile(byte[] bytes) => Path.Combine(Tree, "objects", Md5(bytes)[..2], Md5(bytes));

    private string StoreObject(byte[] bytes)
    {
        string file = ObjectFile(bytes);
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllBytes(file, bytes);
        Sign(file);
        return $"objects/{Md5(bytes)[..2]}/{Md5(bytes)}";
    }

    private void WriteReply(string path, string content, string patchPath) =>
        WriteReplyText(path, $"{{\"error_code\":0,\"error_msg\":\"\",\"content_type\":\"path\",\"content\":\"{content}\"}}", patchPath);

    /// <summary>Serves the tree and points the settings at it.</summary>
    public void Serve()
    {
        Directory.CreateDirectory(Tree);
        _server ??= new StaticFileServer(Tree).Start();
        _server.Answered += (_, path, _) =>
        {
            var into = path.EndsWith(UpdateSignature.Suffix, StringComparison.Ordinal) ? SignatureRequests : Requests;
            lock (into) into.Add(path);
        };
        AppConst.PatchServer = _server.BaseUrl;
        AppConst.PatchPathDic = new Dictionary<string, string> { ["Differ"] = "", [Key] = PatchPath };
    }

    /// <summary>Serves the tree through a server that can be told to misbehave, and points the settings at it.</summary>
    public FaultServer ServeFaults()
    {
        Directory.CreateDirectory(Tree);
        _faults ??= new FaultServer(Tree);
        AppConst.PatchServer = _faults.BaseUrl;
        AppConst.PatchPathDic = new Dictionary<string, string> { ["Differ"] = "", [Key] = PatchPath };
        return _faults;
    }

    /// <summary>The server path of the stored copy of <paramref name="bytes"/>.</summary>
    public static string ObjectPath(byte[] bytes) => $"objects/{Md5(bytes)[..2]}/{Md5(bytes)}";

    /// <summary>Puts a file into the data folder, as extraction or an earlier update left it.</summary>
    public void Local(string path, byte[] bytes)
    {
        string file = Path.Combine(Data, path);
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllBytes(file, bytes);
    }

    public bool Said(string message) => Calls.Any(c => c.Message == message);

    public bool Finished => Calls.Any(c => c.Message is GameManager.UpToDateText or GameManager.DownloadErrorText or GameManager.UpdatedText);

    /// <summary>Runs frames until <paramref name="done"/> holds; fails after <paramref name="seconds"/> of wall-clock time.</summary>
    public void RunUntil(Func<bool> done, double seconds = 20)
    {
        var clock = Stopwatch.StartNew();
        while (!done())
        {
            if (clock.Elapsed.TotalSeconds > seconds)
                throw new TimeoutException($"not done after {seconds} s; calls: {string.Join(" / ", Calls.Select(c => c.Message))}");
            World.Current.Step(1 / 60f);
            World.Current.EndFrame();
            Thread.Sleep(1);
        }
    }

    public void Update()
    {
        Manager.CheckUpdate(Report);
        RunUntil(() => Finished);
    }

    public void Dispose()
    {
        _server?.Dispose();
        World.Current?.Shutdown();
        _faults?.Dispose();
        Engine.Core.Log.SetSinks(new ConsoleLogSink());
        AppConst.PatchServer = "";
        AppConst.PatchPathDic = new Dictionary<string, string>();
        UpdateSignature.Trust(null, "");
        UpdateSignature.AllowUnsigned = false;
        SigningKey.Dispose();
        Util.ResetDataPath();
        Application.PersistentDataPath = Path.GetTempPath();
        try { Directory.Delete(Root, recursive: true); }
        catch (IOException) { }
    }
}

/// <summary>A loopback server that accepts connections and reads requests but never answers.</summary>
internal sealed class StallingServer : IDisposable
{
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly List<Socket> _held = new();
    private readonly CancellationTokenSource _stop = new();

    public StallingServer()
    {
        _listener.Start();
        _ = Task.Run(async () =>
        {
            while (!_stop.IsCancellationRequested)
            {
                try
                {
                    var s = await _listener.AcceptSocketAsync(_stop.Token);
                    lock (_held) _held.Add(s);
                }
                catch (Exception) { return; }
            }
        });
    }

    public string Url(string path) => $"http://127.0.0.1:{((IPEndPoint)_listener.LocalEndpoint).Port}/{path}";

    public void Dispose()
    {
        _stop.Cancel();
        _listener.Stop();
        lock (_held) foreach (var s in _held) s.Dispose();
    }
}
