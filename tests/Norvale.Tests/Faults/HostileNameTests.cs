using System.Text;
using Engine.Core;
using Engine.Device;
using Norvale.Tests.Update;

namespace Norvale.Tests.Faults;

/// <summary>
/// Every name that a package, an archive or an update server gives the host is a path below the data folder,
/// or it is refused: each name field of each container, read the way a game run reads it, is given every form
/// of a path that leaves its folder. The read fails with an error naming the problem, and no file appears
/// anywhere outside the data folder.
/// </summary>
[Collection(WorldCollection.Name)]
public sealed class HostileNameTests : IDisposable
{
    private const long Time = 1_700_000_000;
    private readonly UpdateRig _rig = new();
    private readonly string _packaged, _absolute;

    public HostileNameTests()
    {
        _packaged = Path.Combine(_rig.Root, "packaged") + "/";
        Directory.CreateDirectory(_packaged);
        Application.StreamingAssetsPath = _packaged;
        FileHelper.StreamingFolder = _packaged;
        // An absolute name that, if obeyed, would land in the test's own folder (outside the data folder).
        _absolute = Path.Combine(_rig.Root, "absolute-escape.txt");
    }

    public void Dispose()
    {
        FileHelper.StreamingFolder = null;
        Application.StreamingAssetsPath = Path.Combine(AppContext.BaseDirectory, "StreamingAssets");
        _rig.Dispose();
    }

    public static readonly string[] Fields =
        ["files.txt of the package", "files.txt of an update", "files.index", "chunk package entry", "obb entry", "time version key", "bundle name"];

    public static readonly string[] Names =
        ["../escape.txt", "a/../../escape.txt", "{absolute}", "..\\escape.txt", "sub\\..\\..\\escape.txt", "C:/escape.txt", "a\0b", ""];

    public static TheoryData<string, string> Cases()
    {
        var data = new TheoryData<string, string>();
        foreach (string field in Fields)
            foreach (string name in Names)
                // An empty key names the file ".t", which is inside the data folder: nothing to refuse.
                if (!(field == "time version key" && name == "")) data.Add(field, name);
        return data;
    }

    private static readonly byte[] Bytes = "evil"u8.ToArray();

    // The files below the test's folder, other than those of the data folder.
    private string[] Outside() => Directory.EnumerateFiles(_rig.Root, "*", SearchOption.AllDirectories)
        .Where(f => !f.StartsWith(_rig.Data, StringComparison.Ordinal))
        .Select(f => Path.GetRelativePath(_rig.Root, f)).Order().ToArray();

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_name_that_leaves_the_data_folder_is_refused_and_nothing_is_written_outside(string field, string name)
    {
        name = name.Replace("{absolute}", _absolute);
        // The intact files of the package and the tree: only what the read writes must be new.
        var before = Outside();
        string? error = Read(field, name, out bool refused);
        Assert.True(refused, $"{field} took '{name}'");
        var after = Outside();
        Assert.Equal(before, after.Except(Written).ToArray());
        Assert.False(File.Exists(_absolute));
        Assert.False(File.Exists(Path.Combine(_rig.Root, "escape.txt")));
        Assert.False(File.Exists(Path.GetFullPath(Path.Combine(_rig.Data, "..", "escape.txt"))));
        Assert.True(error is not null && error.Length > 0, "no error said why");
    }

    // Files the test itself writes for a case (the crafted containers and the served tree).
    private readonly List<string> _written = new();
    private IEnumerable<string> Written => _written.Select(f => Path.GetRelativePath(_rig.Root, f));

    private string Write(string path, byte[] bytes)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
        _written.Add(path);
        return path;
    }

    private static byte[] Container(Action<BinaryWriter> write)
    {
        using var memory = new MemoryStream();
        using (var w = new BinaryWriter(memory, Encoding.UTF8, leaveOpen: true)) write(w); // strings: 7-bit length + UTF-8
        return memory.ToArray();
    }

    // Reads a container whose one name is `name`; returns the error that refused it, and whether it was refused.
    private string? Read(string field, string name, out bool refused)
    {
        string line = $"{name}|{UpdateRig.Md5(Bytes)}|{Bytes.Length}|{Time}";
        var progress = new List<(float Fraction, bool Finished)>();
        Action<float, bool> report = (f, done) => progress.Add((f, done));
        string? LastError() => _rig.Log.Lines.LastOrDefault(l => l.Level == LogLevel.Error).Message;
        switch (field)
        {
            case "files.txt of the package":
                Write(_packaged + "files.txt", Encoding.UTF8.GetBytes(line + "\n"));
                _rig.Manager.CheckExtractResource(_rig.Report);
                _rig.RunUntil(() => _rig.Calls.Any(c => c.Ok || c.Message == GameManager.ExtractFailedText));
                refused = _rig.Calls[^1].Message == GameManager.ExtractFailedText && !File.Exists(_rig.Data + "files.txt");
                return LastError();
            case "files.txt of an update":
                _rig.Local("files.txt", Encoding.UTF8.GetBytes(UpdateRig.Line("old.txt", "old"u8.ToArray(), Time - 100) + "\n"));
                _rig.PublishList(line + "\n");
                _rig.Serve();
                _rig.Update();
                _written.AddRange(Directory.EnumerateFiles(_rig.Tree, "*", SearchOption.AllDirectories));
                refused = _rig.Calls[^1].Message == GameManager.DownloadErrorText;
                return LastError();
            case "files.index":
                Write(_packaged + "files.index", Container(w => { w.Write(1); w.Write(name); w.Write(UpdateRig.Md5(Bytes)); w.Write((long)Bytes.Length); }));
                _rig.Manager.StartRoutine(FileHelper.OnExtractResource(_rig.Manager, report));
                _rig.RunUntil(() => progress.Any(p => p.Finished));
                refused = progress[^1].Fraction == FileHelper.FAILED;
                return LastError();
            case "chunk package entry":
            {
                string dir = Path.Combine(_rig.Root, "chunks") + "/";
                Write(dir + "chunk0", Container(w =>
                {
                    w.Write(1);
                    w.Write(name); w.Write(UpdateRig.Md5(Bytes)); w.Write(Bytes.Length.ToString()); w.Write(Time.ToString()); w.Write("key");
                    w.Write(FileHelper.Encrypt(Bytes, "key", FileHelper.ENCRYPT));
                }));
                Write(dir + Md5Hex.OfText(FileHelper.entryKey), Container(w => { w.Write(1); w.Write(1); w.Write("chunk0"); }));
                _rig.Manager.StartRoutine(FileHelper.ReadBinary(dir, _rig.Data, report));
                _rig.RunUntil(() => progress.Any(p => p.Finished));
                refused = progress[^1].Fraction == FileHelper.FAILED;
                return LastError();
            }
            case "obb entry":
            {
                string obb = Write(Path.Combine(_rig.Root, "main.1.org.example.obb"), Container(w => { w.Write(1); w.Write(name); w.Write((long)Bytes.Length); w.Write(Bytes); }));
                _rig.Manager.StartRoutine(FileHelper.ExtractObbFile(obb, report));
                _rig.RunUntil(() => progress.Any(p => p.Finished));
                refused = progress[^1].Fraction == FileHelper.FAILED;
                return LastError();
            }
            case "time version key":
                _rig.Manager.WriteTimeVersion(name, "123");
                refused = !Directory.EnumerateFiles(_rig.Data, "*.t", SearchOption.AllDirectories).Any();
                return LastError();
            case "bundle name":
                try
                {
                    _ = new AssetBundleRef(name);
                    refused = false;
                    return null;
                }
                catch (ArgumentException e)
                {
                    refused = true;
                    return e.Message;
                }
            default:
                throw new ArgumentException(field);
        }
    }
}
