/*
 * Feeds damaged containers to their readers and checks that each failure is the expected one. The
 * first class builds a valid bundle or index in memory, proves that it reads, then passes it to
 * Fuzz, which damages copies and counts the outcomes. The second class writes cut archives to disk
 * and runs the unpacking routines on the rig's game manager, judging them by their last progress
 * report. Random damage and cuts come from fixed seeds, so a failure can be repeated.
 */
using System.Text;
using Engine.Content;

namespace Norvale.Tests.Faults;

/// <summary>
/// The binary containers read from the package and from patches (bundles, the package index) are parsed
/// defensively: cut at every length, or with bytes replaced at seeded random places, or with hostile asset
/// names, each either reads or is refused with the container's own error (InvalidDataException), never
/// another exception, and a refused read allocates nothing near the size a damaged count claims.
/// </summary>
[Collection(WorldCollection.Name)]
public sealed class ContainerFuzzTests : IDisposable
{
    private readonly string _temp = Directory.CreateTempSubdirectory("norvale-fuzz-").FullName;

    public void Dispose() => Directory.Delete(_temp, recursive: true);

    /// <summary>
    /// A setting of 50 gives 5000 rounds; an unset, non-numeric, zero or negative one gives 2000.
    /// </summary>
    private static int Rounds => int.TryParse(Environment.GetEnvironmentVariable("NORVALE_FAULT_TRIALS"), out int n) && n > 0 ? n * 100 : 2000;

    private byte[] Bundle(params (string Name, string Text)[] assets)
    {
        var files = assets.Select((a, i) =>
        {
            // The file is named by position, so a hostile asset name goes only into the bundle and
            // never becomes a path on disk here.
            string file = Path.Combine(_temp, $"asset{i}.bin");
            File.WriteAllText(file, a.Text);
            return (a.Name, file);
        }).ToList();
        using var memory = new MemoryStream();
        AssetBundle.Write(memory, files, ["shared.bundle"], scenes: false);
        return memory.ToArray();
    }

    /// <summary>
    /// Layout: a 32-bit count, then for each entry two length-prefixed strings and a 64-bit size.
    /// </summary>
    private static byte[] Index(params (string Name, string Md5, long Size)[] entries)
    {
        using var memory = new MemoryStream();
        // Disposing the writer flushes it before the bytes are taken, and leaveOpen keeps the
        // stream usable afterwards.
        using (var w = new BinaryWriter(memory, Encoding.UTF8, leaveOpen: true))
        {
            w.Write(entries.Length);
            foreach (var (name, md5, size) in entries)
            {
                w.Write(name);
                w.Write(md5);
                w.Write(size);
            }
        }
        return memory.ToArray();
    }

    // Every cut, then seeded random damage: each read either works or is refused with InvalidDataException.
    private static (int Read, int Refused) Fuzz(byte[] valid, Action<byte[]> read, int seed)
    {
        int ok = 0, refused = 0;
        void Try(byte[] bytes)
        {
            // Only InvalidDataException is caught; any other exception escapes and fails the test.
            try
            {
                read(bytes);
                ok++;
            }
            catch (InvalidDataException)
            {
                refused++;
            }
        }
        // Cuts run from the empty array to one byte short of the whole, so there are exactly as
        // many as the container has bytes.
        for (int cut = 0; cut < valid.Length; cut++) Try(valid[..cut]);
        var rng = new Random(seed);
        for (int round = 0; round < Rounds; round++)
        {
            // Each round damages a fresh copy, so damage does not build up from one round to the
            // next.
            var bytes = (byte[])valid.Clone();
            // One to three replacements. A new byte may equal the old one or land in harmless
            // text, so a successful read is also a valid outcome.
            for (int k = rng.Next(1, 4); k > 0; k--)
            {
                int at = rng.Next(bytes.Length);
                // Now and then a count or length byte goes to its extreme, which claims gigabytes.
                bytes[at] = rng.Next(4) == 0 ? (byte)0xFF : (byte)rng.Next(256);
            }
            Try(bytes);
        }
        return (ok, refused);
    }

    [Fact]
    public void A_damaged_bundle_is_refused_with_its_error()
    {
        var valid = Bundle(("Prefabs/coin.json", "{\"name\":\"coin\"}"), ("Textures/a.png", "not really a png"));
        // The intact bundle must load first, or the refusals below would prove nothing about the
        // damage.
        Assert.Equal(2, AssetBundle.LoadFromMemory(valid, "ok.bundle").GetAllAssetNames().Length);
        // A damaged bundle that still loads is unloaded at once, so it does not stay loaded for
        // later rounds.
        var (_, refused) = Fuzz(valid, bytes => AssetBundle.LoadFromMemory(bytes, "fuzzed.bundle").Unload(true), seed: 31);
        // At least as many refusals as there are cuts; the total does not tell cuts from random
        // damage.
        Assert.True(refused >= valid.Length, $"only {refused} refused");
    }

    /// <summary>
    /// Covers parent steps with either slash, at the start or further in, a rooted path, a drive
    /// letter and an empty name.
    /// </summary>
    [Theory]
    [InlineData("../escape.json")]
    [InlineData("/etc/passwd")]
    [InlineData("a/../../escape.json")]
    [InlineData("sub\\..\\escape.json")]
    [InlineData("C:/escape.json")]
    [InlineData("")]
    public void A_bundle_naming_an_asset_outside_itself_is_refused(string name)
    {
        // Writing accepts the name, so the refusal has to come from the reader.
        var bytes = Bundle((name, "evil"));
        var e = Assert.Throws<InvalidDataException>(() => AssetBundle.LoadFromMemory(bytes, "hostile.bundle"));
        Assert.Contains("hostile.bundle", e.Message);
    }

    [Fact]
    public void A_damaged_package_index_is_refused_with_its_error()
    {
        // The digests are only filler of MD5 length, which is enough because the index is parsed
        // without its files.
        var valid = Index(("lua/Main.lua", new string('a', 32), 12), ("res/data.bin", new string('b', 32), 20000));
        Assert.Equal(2, FileHelper.GetBinFiles(valid).Length);
        var (_, refused) = Fuzz(valid, bytes => FileHelper.GetBinFiles(bytes), seed: 32);
        Assert.True(refused >= valid.Length, $"only {refused} refused");
    }
}

/// <summary>
/// The chunk package and the OBB archive, cut at seeded places, are unpacked the way a run does (routines of
/// the game manager): each cut ends the read with its failure report, never an exception out of the routine,
/// and leaves no temporary behind.
/// </summary>
[Collection(WorldCollection.Name)]
public sealed class CutArchiveTests : IDisposable
{
    private readonly Update.UpdateRig _rig = new();

    public void Dispose() => _rig.Dispose();

    private static byte[] Container(Action<BinaryWriter> write)
    {
        using var memory = new MemoryStream();
        using (var w = new BinaryWriter(memory, Encoding.UTF8, leaveOpen: true)) write(w);
        return memory.ToArray();
    }

    /// <summary>
    /// A pattern that wraps at 256: index 20 gives 260, stored as 4.
    /// </summary>
    private static readonly byte[] Data = Enumerable.Range(0, 3000).Select(i => (byte)(i * 13)).ToArray();

    /// <summary>
    /// Pumps frames until a report says finished, then returns the last one. The list must be the
    /// one the routine's callback fills, and new for each run, since an old finished report would
    /// end the wait at once.
    /// </summary>
    private (float Fraction, bool Finished) Run(System.Collections.IEnumerator routine, List<(float, bool)> progress)
    {
        _rig.Manager.StartRoutine(routine);
        _rig.RunUntil(() => progress.Any(p => p.Item2));
        return progress[^1];
    }

    [Theory]
    [InlineData("obb")]
    [InlineData("chunk package")]
    public void An_archive_cut_anywhere_fails_its_read_with_the_failure_report(string kind)
    {
        string md5 = Update.UpdateRig.Md5(Data);
        // The OBB form stores a 64-bit length and raw bytes. The chunk form stores the digest, the
        // length as text, an empty string and the key, followed by the encrypted bytes.
        byte[] whole = kind == "obb"
            ? Container(w => { w.Write(2); w.Write("a/one.bin"); w.Write((long)Data.Length); w.Write(Data); w.Write("b.bin"); w.Write((long)Data.Length); w.Write(Data); })
            : Container(w =>
            {
                w.Write(2);
                foreach (string name in new[] { "a/one.bin", "b.bin" })
                {
                    w.Write(name); w.Write(md5); w.Write(Data.Length.ToString()); w.Write(""); w.Write("k3y");
                    w.Write(FileHelper.Encrypt(Data, "k3y", FileHelper.ENCRYPT));
                }
            });
        // The search for leftovers below throws if this folder does not exist.
        Directory.CreateDirectory(_rig.Data);
        // The text's length is a seed that stays the same between runs (3 for "obb"), which a
        // string's hash code would not.
        var rng = new Random(kind.Length);
        // Thirty random cuts plus the two extremes: an empty file and one that lacks only its last
        // byte.
        var cuts = Enumerable.Range(0, 30).Select(_ => rng.Next(0, whole.Length)).Append(0).Append(whole.Length - 1).ToArray();
        foreach (int cut in cuts)
        {
            string dir = Path.Combine(_rig.Root, "archive-" + cut) + "/";
            Directory.CreateDirectory(dir);
            var progress = new List<(float, bool)>();
            Action<float, bool> report = (f, done) => progress.Add((f, done));
            (float Fraction, bool Finished) last;
            if (kind == "obb")
            {
                File.WriteAllBytes(dir + "main.1.x.obb", whole[..cut]);
                last = Run(FileHelper.ExtractObbFile(dir + "main.1.x.obb", report), progress);
            }
            else
            {
                File.WriteAllBytes(dir + "chunk", whole[..cut]);
                // This companion file is written whole, so the cut chunk is the only damage the
                // routine meets.
                File.WriteAllBytes(dir + Md5Hex.OfText(FileHelper.entryKey), Container(w => { w.Write(2); w.Write(1); w.Write("chunk"); }));
                last = Run(FileHelper.ReadBinary(dir, _rig.Data, report), progress);
            }
            Assert.True(last == (FileHelper.FAILED, true), $"{kind} cut at {cut} of {whole.Length}: {last}");
            Assert.Empty(Directory.EnumerateFiles(_rig.Data, "*.part", SearchOption.AllDirectories));
        }
        // One rig serves all the cuts, so this checks the log of the whole case; it fails only if
        // both words were logged as errors.
        Assert.False(_rig.Log.Contains("routine", Engine.Core.LogLevel.Error) && _rig.Log.Contains("Exception", Engine.Core.LogLevel.Error));
    }
}
