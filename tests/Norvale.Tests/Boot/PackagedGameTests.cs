using Norvale.App;

namespace Norvale.Tests.Boot;

/// <summary>The packaged files the program builds for itself, when several programs start at once.</summary>
public sealed class PackagedGameTests : IDisposable
{
    private readonly string _root = Directory.CreateTempSubdirectory("norvale-packaged-").FullName;

    public void Dispose() => Directory.Delete(_root, recursive: true);

    [Fact]
    public void A_program_waits_while_another_holds_the_package_and_then_finds_it_built()
    {
        string game = Path.Combine(_root, "game"), root = Path.Combine(_root, "bin");
        Directory.CreateDirectory(Path.Combine(game, "lua"));
        File.WriteAllText(Path.Combine(game, "lua", "Main.lua"), "function Main() end\n");
        Directory.CreateDirectory(root);
        string output = Path.Combine(root, "StreamingAssets");

        string? result = null;
        var packing = new Thread(() => result = PackagedGame.Ensure(game, root));
        // Another program packing: it holds the lock file the way Ensure takes it.
        using (new FileStream(output + ".lock", FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None))
        {
            packing.Start();
            // A one-file game packs in milliseconds: had it not waited, the package would be there by now.
            Assert.False(packing.Join(TimeSpan.FromMilliseconds(700)), "packed while another program held the package");
            Assert.False(Directory.Exists(output));
        }
        Assert.True(packing.Join(TimeSpan.FromMinutes(1)), "still waiting after the other program let go");
        Assert.Equal(output, result);
        Assert.Contains("lua/Main.lua|", File.ReadAllText(Path.Combine(output, "files.txt")));
    }
}
