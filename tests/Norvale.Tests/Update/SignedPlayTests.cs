using Engine.Web;
using Norvale.App;
using Norvale.App.Commands;
using Norvale.Tests.Boot;

namespace Norvale.Tests.Update;

/// <summary>
/// The real program against a real update server: `play --patch-server` trusts only the key its game folder
/// ships (the checkout's game ships none), so a patch that is unsigned, or signed with the demo server's key,
/// is refused and the installed files stay; the development setting lets an unsigned one through, with its warning.
/// </summary>
public sealed class SignedPlayTests : IDisposable
{
    private readonly string _root = Directory.CreateTempSubdirectory("norvale-signed-play-").FullName;

    public void Dispose() => Directory.Delete(_root, recursive: true);

    private static string Packaged => Path.Combine(AppContext.BaseDirectory, "StreamingAssets");
    private static string DemoPackage => Path.Combine(AppContext.BaseDirectory, "demo-package");

    [Theory]
    [InlineData("unsigned", false, false)]
    [InlineData("signed with the demo key", false, false)]
    [InlineData("unsigned", true, true)]
    public void Play_installs_a_patch_only_when_its_signature_holds_or_the_development_setting_allows_it(string patch, bool allowUnsigned, bool installed)
    {
        // The demo tree also builds the demo package that the unsigned patch leads to.
        string demo = DemoPatchServer.BuildTree(GameLauncher.GameDirectory, AppContext.BaseDirectory);
        string tree = patch == "unsigned" ? UnsignedTree() : demo;
        using var server = new StaticFileServer(tree).Start();
        string data = NorvaleProcess.ConsentedDataFolder(_root);
        var env = allowUnsigned ? new Dictionary<string, string> { ["NORVALE_ALLOW_UNSIGNED_UPDATES"] = "1" } : new();
        var run = NorvaleProcess.Run(env, "play", "--headless", "--fixed-dt", "0.016", "--frames", "3000", "--seed", "1",
            "--patch-server", server.BaseUrl, "--data-dir", data, "--until", "the game is running");
        Assert.True(run.ExitCode == 0, run.ToString());
        string log = File.ReadAllText(Path.Combine(data, "norvale.log"));
        Assert.Equal(installed, File.Exists(Path.Combine(data, DemoPatchServer.NoteModule)));
        Assert.Equal(installed, File.Exists(Path.Combine(data, DemoPatchServer.DataFile)));
        if (installed)
        {
            Assert.Contains("patch note: demo patch 1 installed", log);
            Assert.Contains("AllowUnsignedUpdates is on", log);
        }
        else
        {
            Assert.Contains("the update list of BaseResource is refused: " + server.BaseUrl, log);
            Assert.Contains("the game trusts no update key", log);
            Assert.Contains("update: ok=false message=download_error", log);
        }
    }

    private string UnsignedTree()
    {
        string tree = Path.Combine(_root, "tree");
        var patch = new PatchCommand { Messages = TextWriter.Null, Output = TextWriter.Null };
        Assert.Equal(0, patch.Run([Packaged, DemoPackage, tree, "--key", GameManager.BaseResourceKey, "--path", "patches/base/9"]));
        return tree;
    }
}
