/*
 * Sends reports through the web-hooks to a HookServer and checks where the secrets end up, once
 * inside the test process and once in a child `play` process configured through environment
 * variables. Both tests first prove that the hook was called with the token, since the absence
 * checks would also pass if nothing had been sent. The test inside the process changes the shared
 * log sinks and DeploymentSettings.Current, so it restores them in a finally block. Membership of
 * the world collection keeps xUnit from running the class in parallel with others of that
 * collection.
 */
using System.Text;
using Norvale.Tests.Boot;
using Norvale.Tests.Update;

namespace Norvale.Tests.Faults;

/// <summary>
/// Deployment secrets never leave the process in plain sight: with every NORVALE_* token and key set to a
/// marker, a real run that reports errors and settings through the web-hooks writes none of the markers to
/// its console, its log or the reports, also when a hook answers with the address it was called at.
/// </summary>
[Collection(WorldCollection.Name)]
public sealed class SecretTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for each test case, so both cases of the theory below start
    /// from an empty folder of their own.
    /// </summary>
    private readonly string _root = Directory.CreateTempSubdirectory("norvale-secrets-").FullName;

    public void Dispose() => Directory.Delete(_root, recursive: true);

    private const string ErrorToken = "MARKERerrortoken";
    private const string ReportToken = "MARKERreporttoken";
    /// <summary>
    /// Reaches the child as these 32 characters, while the vector below travels as Base64.
    /// </summary>
    private const string CryptoKey = "MARKERcryptokey0123456789abcdefg";
    // Base64 of the 16 bytes "MARKERcryptoiv!!".
    private static readonly string CryptoIv = Convert.ToBase64String(Encoding.ASCII.GetBytes("MARKERcryptoiv!!"));

    /// <summary>
    /// The raise has to come last: it ends Main, so a step placed after it would not run. It also
    /// gives the run the exit code the test expects.
    /// </summary>
    private const string Script = """
        function Main()
          Norvale.Util.SendMessageToFeiShu("a report from the scripts")
          CryptoPrefs.SetString("profile", "kept secret")
          CryptoPrefs.Save()
          print("stored " .. CryptoPrefs.GetString("profile", ""))
          Norvale.Util.LogError("an error for the error hook")
          error("the start script fails on purpose")
        end
        """;

    [Fact]
    public void A_hook_that_answers_with_its_address_does_not_put_the_token_into_the_log()
    {
        using var hook = new HookServer { EchoRequestLine = true };
        var log = new Engine.Core.MemoryLogSink();
        Engine.Core.Log.AddSink(log);
        // The settings are static, so this replaces them for the whole test process until the
        // finally block.
        DeploymentSettings.Current = DeploymentSettings.FromValues(new Dictionary<string, string> { ["ReportHookUrl"] = hook.Url, ["ReportHookToken"] = ReportToken });
        try
        {
            Util.SendMessageToFeiShu("hello");
            // The answer is awaited before the absence check; a log read too early would lack the
            // token only because the answer had not arrived.
            Assert.True(SpinWait.SpinUntil(() => log.Contains("report web-hook replied"), TimeSpan.FromSeconds(20)), "the hook's answer was not logged");
            Assert.Contains(hook.RequestLines, l => l.Contains(ReportToken, StringComparison.Ordinal));
            Assert.True(log.Contains("report web-hook replied: no hook at POST /hook/*** HTTP/1.1"), string.Join("\n", log.Lines.Select(l => l.Message)));
            Assert.DoesNotContain(log.Lines, l => l.Message.Contains(ReportToken, StringComparison.Ordinal));
        }
        finally
        {
            Engine.Core.Log.RemoveSink(log);
            DeploymentSettings.Current = null!;
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void No_token_or_key_reaches_the_console_the_log_or_a_report(bool echoingHook)
    {
        using var hook = new HookServer { EchoRequestLine = echoingHook };
        string data = NorvaleProcess.ConsentedDataFolder(_root);
        NorvaleProcess.WriteStartScript(data, Script);
        // Both hooks share one server and are told apart by the token in the request path, /hook/
        // followed by the token.
        var env = new Dictionary<string, string>
        {
            ["NORVALE_ERROR_HOOK_URL"] = hook.Url,
            ["NORVALE_ERROR_HOOK_TOKEN"] = ErrorToken,
            ["NORVALE_REPORT_HOOK_URL"] = hook.Url,
            ["NORVALE_REPORT_HOOK_TOKEN"] = ReportToken,
            ["NORVALE_CRYPTO_KEY"] = CryptoKey,
            ["NORVALE_CRYPTO_IV"] = CryptoIv,
        };
        var run = NorvaleProcess.Run(env, "play", "--headless", "--offline", "--fixed-dt", "0.016", "--frames", "300", "--data-dir", data);
        Assert.Equal(3, run.ExitCode); // the start script raised, as it meant to
        Assert.Contains("stored kept secret", run.Output);
        // The hooks were called, with their tokens, and got the reports.
        var lines = hook.RequestLines;
        Assert.Contains(lines, l => l.Contains("/hook/" + ErrorToken, StringComparison.Ordinal));
        Assert.Contains(lines, l => l.Contains("/hook/" + ReportToken, StringComparison.Ordinal));
        var bodies = string.Join("\n", hook.Bodies);
        Assert.Contains("an error for the error hook", bodies);
        Assert.Contains("a report from the scripts", bodies);

        string log = File.ReadAllText(Path.Combine(data, "norvale.log"));
        string prefs = File.ReadAllText(Path.Combine(data, "prefs.json"));
        // The vector needs its own entry because its Base64 form does not contain the text MARKER.
        // The bare prefix also catches a marker that was cut short.
        foreach (string marker in new[] { ErrorToken, ReportToken, CryptoKey, CryptoIv, "MARKER" })
        {
            Assert.DoesNotContain(marker, run.Output);
            Assert.DoesNotContain(marker, log);
            Assert.DoesNotContain(marker, bodies);
            Assert.DoesNotContain(marker, prefs);
        }
        Assert.DoesNotContain("kept secret", prefs); // stored encrypted
    }
}
