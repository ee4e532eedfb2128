using System.Text;
using Engine.Content;

namespace Norvale.Tests.Faults;

/// <summary>
/// The binary containers read from the package and from patches (bundles, the package index) are parsed
/// defensively: cut at every length, or with bytes replaced at seeded random places, or with hostile asset
/// names, each either reads or is refused with the container's own error (InvalidDataException), never
/// another exception, and a refused read allocates nothing near the size a damaged count claims.
/// </summary>
public sealed class ContainerFuzzTests : IDisposable
{
    private readonly string _temp = Directory.CreateTempSubdirectory("norvale-fuzz-").FullName;

    public void Dispose() => Directory.Delete(_temp, recursive: true);

    private static int Rounds => int.TryParse(Environment.GetEnvironmentVariable("NORVALE_FAULT_TRIALS"), out int n) && n > 0 ? n * 100 : 2000;

    private byte[] Bundle(params (string Name, string Text)[] assets)
    {
        var files = assets.Select((a, i) =>
        {
            string file = Path.Combine(_temp, $"asset{i}.bin");
            File.WriteAllText(file, a.Text);
            return (a.Name, file);
        }).ToList();
        using var memory = new MemoryStream();
        AssetBundle.Write(memory, files, ["shared.bundle"], scenes: false);
        return memory.ToArray();
    }

    private static byte[] Index(params (string Name, string Md5, long Size)[] entries)
    {
        using var memory = new MemoryStream();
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
        for (int cut = 0; cut < valid.Length; cut++) Try(valid[..cut]);
        var rng = new Random(seed);
        for (int round = 0; round < Rounds; round++)
        {
            var bytes = (byte[])valid.Clone();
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
        Assert.Equal(2, AssetBundle.LoadFromMemory(valid, "ok.bundle").GetAllAssetNames().Length);
        var (_, refused) = Fuzz(valid, bytes => AssetBundle.LoadFromMemory(bytes, "fuzzed.bundle").Unload(true), seed: 31);
        Assert.True(refused >= valid.Length, $"only {refused} refused");
    }

    [Theory]
    [InlineData("../escape.json")]
    [InlineData("/etc/passwd")]
    [InlineData("a/../../escape.json")]
    [InlineData("sub\\..\\escape.json")]
    [InlineData("C:/escape.json")]
    [InlineData("")]
    public void A_bundle_naming_an_asset_outside_itself_is_refused(string name)
    {
        var bytes = Bundle((name, "evil"));
        var e = Assert.Throws<InvalidDataException>(() => AssetBundle.LoadFromMemory(bytes, "hostile.bundle"));
        Assert.Contains("hostile.bundle", e.Message);
    }

    [Fact]
    public void A_damaged_package_index_is_refused_with_its_error()
    {
        var valid = Index(("lua/Main.lua", new string('a', 32), 12), ("res/data.bin", new string('b', 32), 20000));
        Assert.Equal(2, FileHelper.GetBinFiles(valid).Length);
        var (_, refused) = Fuzz(valid, bytes => FileHelper.GetBinFiles(bytes), seed: 32);
        Assert.True(refused >= valid.Length, $"only {refused} refused");
    }
}
