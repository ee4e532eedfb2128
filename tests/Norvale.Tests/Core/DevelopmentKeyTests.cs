/*
 * Checks both sides of the rule on encryption keys. The packing test calls PackCommand directly on
 * a small game folder and reads its exit code, messages and output. The run test goes through
 * NorvaleProcess with the lua or play command, lets a script use the settings store, and counts
 * the warnings in the output. Both work below one temporary folder that is deleted after each
 * case.
 */
using Norvale.App.Commands;
using Norvale.Tests.Boot;

namespace Norvale.Tests.Core;

/// <summary>The built-in key and IV of encrypted settings are public: a run with them warns, a package refuses them.</summary>
[Collection(WorldCollection.Name)]
public sealed class DevelopmentKeyTests : IDisposable
{
    private readonly string _root = Directory.CreateTempSubdirectory("norvale-devkey-").FullName;

    public void Dispose() => Directory.Delete(_root, recursive: true);

    private const string OwnKey = "Zz9Yy8Xx7Ww6Vv5Uu4Tt3Ss2Rr1Qq0Pp";
    private const string OwnIv = "AAECAwQFBgcICQoLDA0ODw==";

    /// <summary>
    /// The columns are the text of deployment.json (null writes no such file), the extra flags, the
    /// expected exit code, and a text the messages must contain (null leaves them unchecked).
    /// </summary>
    public static TheoryData<string?, string[], int, string?> Packs => new()
    {
        { null, [], 1, "would use the built-in development key and IV" },
        { null, [PackCommand.DevKeyFlag], 0, null },
        { $$"""{ "CryptoKey": "{{OwnKey}}", "CryptoIv": "{{OwnIv}}" }""", [], 0, null },
        // Half a secret is none: the IV is the public one.
        { $$"""{ "CryptoKey": "{{OwnKey}}" }""", [], 1, "NORVALE_CRYPTO_KEY and NORVALE_CRYPTO_IV, or pass --dev-key" },
    };

    [Theory]
    [MemberData(nameof(Packs))]
    public void Pack_refuses_the_built_in_key_unless_told(string? deployment, string[] flags, int exitCode, string? message)
    {
        string game = Path.Combine(_root, "game");
        Directory.CreateDirectory(Path.Combine(game, "settings"));
        File.WriteAllText(Path.Combine(game, "a.txt"), "a");
        if (deployment is not null) File.WriteAllText(Path.Combine(game, "settings", "deployment.json"), deployment);
        var messages = new StringWriter();
        var pack = new PackCommand { Messages = messages, Output = TextWriter.Null };
        Assert.Equal(exitCode, pack.Run([game, Path.Combine(_root, "out"), .. flags]));
        // The file list exists exactly when packing succeeds, so a refusal must not leave one
        // behind.
        Assert.Equal(exitCode == 0, File.Exists(Path.Combine(_root, "out", "files.txt")));
        if (message is not null) Assert.Contains(message, messages.ToString());
    }

    [Theory]
    [InlineData("lua", false, 1)]
    [InlineData("lua", true, 0)]
    [InlineData("play", false, 1)] // the boot warns, and the scripts' use of the store says nothing more
    [InlineData("play", true, 0)]
    public void A_run_with_the_built_in_key_warns_once(string command, bool ownKey, int warnings)
    {
        var env = ownKey ? new Dictionary<string, string> { ["NORVALE_CRYPTO_KEY"] = OwnKey, ["NORVALE_CRYPTO_IV"] = OwnIv } : new();
        const string use = "local P = Norvale.CryptoPrefs P.SetInt('a', 1) P.SetString('b', 'x') print('stored ' .. P.GetInt('a', 0) .. P.GetString('b', ''))";
        string data = NorvaleProcess.ConsentedDataFolder(_root);
        // The play command takes the statements from this start script and lua gets the same ones
        // through -e, so both exercise the store alike.
        NorvaleProcess.WriteStartScript(data, "function Main() " + use + " end");
        var run = command == "lua"
            ? NorvaleProcess.Run(env, "lua", "--data-dir", data, "-e", use)
            : NorvaleProcess.Run(env, "play", "--headless", "--fixed-dt", "0.016", "--frames", "5", "--offline", "--data-dir", data);
        Assert.True(run.ExitCode == 0, run.ToString());
        // The 1 comes from GetInt and the x from GetString, which proves the values were read
        // back: the defaults would print "stored 0".
        Assert.Contains("stored 1x", run.Output);
        // Splitting gives one piece more than there are occurrences: a single warning makes two
        // pieces, and 2 - 1 = 1. A repeated warning therefore fails as surely as a missing one.
        Assert.Equal(warnings, run.Output.Split("built-in development key and IV").Length - 1);
    }
}
