/*
 * Checks that bundles written by AssetBundle.Write can be loaded back from memory, that a bundle
 * is tied to the world it was loaded in, and that damaged bytes are refused. Build packs two
 * source files from a temp directory into a byte array, which each test then loads or corrupts.
 * xUnit makes a new instance per test, so each one has its own directory, deleted by Dispose.
 */
using Engine.Content;

namespace Engine.Tests.Content;

[Collection(WorldCollection.Name)]
public sealed class AssetBundleTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("engine-bundle-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    private byte[] Build()
    {
        File.WriteAllText(Path.Combine(_dir, "a.txt"), "alpha");
        File.WriteAllText(Path.Combine(_dir, "b.json"), "{ \"name\": \"bee\" }");
        using var memory = new MemoryStream();
        // The name inside the bundle need not match the path on disk: b.json is stored as
        // sub/b.json.
        AssetBundle.Write(memory, [("a.txt", Path.Combine(_dir, "a.txt")), ("sub/b.json", Path.Combine(_dir, "b.json"))], ["dep.bundle"], scenes: false);
        return memory.ToArray();
    }

    [Fact]
    public void A_bundle_belongs_to_its_world_and_goes_with_it()
    {
        var first = new Engine.Core.World();
        var bundle = AssetBundle.LoadFromMemory(Build(), "test");
        Assert.Equal("alpha", bundle.LoadAsset<TextAsset>("a")!.Text); // extracts its files
        var extracted = Directory.GetDirectories(Path.Combine(Path.GetTempPath(), Engine.Device.Application.Identifier + "-bundles"), $"{Environment.ProcessId}-*");
        Assert.NotEmpty(extracted);

        // The new world becomes current, so AllLoaded stops listing the bundle, yet it stays
        // loaded until first.Shutdown().
        var second = new Engine.Core.World();
        Assert.DoesNotContain(bundle, AssetBundle.AllLoaded);
        Assert.False(bundle.IsUnloaded);
        first.Shutdown();
        Assert.True(bundle.IsUnloaded);
        Assert.All(extracted, dir => Assert.False(Directory.Exists(dir), dir));
        second.Shutdown();
    }

    [Fact]
    public void A_bundle_round_trips_its_assets_and_dependencies_and_unloading_removes_its_files()
    {
        var bundle = AssetBundle.LoadFromMemory(Build(), "test");
        Assert.Equal(["a.txt", "sub/b.json"], bundle.GetAllAssetNames());
        Assert.Equal(["dep.bundle"], bundle.Dependencies);
        Assert.Equal("alpha", bundle.LoadAsset<TextAsset>("a")!.Text);
        Assert.Equal("bee", bundle.LoadAsset<ObjectTemplate>("sub/b")!.Name);
        // Both entries count as text: the JSON file loads as a TextAsset as well as an
        // ObjectTemplate.
        Assert.Equal(2, bundle.LoadAllAssets(typeof(TextAsset)).Count);
        Assert.Contains(bundle, AssetBundle.AllLoaded);
        bundle.Unload(true);
        Assert.DoesNotContain(bundle, AssetBundle.AllLoaded);
        Assert.Null(bundle.LoadAsset<TextAsset>("a"));
    }

    [Fact]
    public void Truncated_or_forged_bundles_give_read_errors()
    {
        byte[] good = Build();
        for (int cut = 0; cut < good.Length; cut += 3)
            Assert.Throws<InvalidDataException>(() => AssetBundle.LoadFromMemory(good[..cut], "cut"));
        byte[] huge = (byte[])good.Clone();
        // Overwrites four bytes at offset 12, so the count claims far more entries than the data
        // holds.
        BitConverter.GetBytes(int.MaxValue).CopyTo(huge, 8 + 4); // the dependency count
        Assert.Throws<InvalidDataException>(() => AssetBundle.LoadFromMemory(huge, "huge"));
    }
}
