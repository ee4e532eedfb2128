using System.Diagnostics;
using Engine.Settings;

namespace Norvale.Tests.Play;

/// <summary>Runs the real `norvale play` program (the built tool beside the tests) in its own process.</summary>
internal static class PlayProcess
{
    public sealed record Result(int ExitCode, string Out, string Err)
    {
        public string? StateHash => Out.Split('\n').Select(l => l.Trim()).LastOrDefault(l => l.StartsWith("state hash ", StringComparison.Ordinal))?["state hash ".Length..];
    }

    /// <summary>A fresh data folder in which the terms were already accepted, so a run goes straight to the game.</summary>
    public static string NewDataDir()
    {
        string dir = Directory.CreateTempSubdirectory("norvale-play-").FullName;
        var prefs = new PrefsStore(Path.Combine(dir, PrefsStore.DefaultFileName));
        prefs.SetInt(Main.TosConsentKey, 1);
        prefs.Save();
        return dir;
    }

    public static async Task<Result> RunAsync(params string[] args)
    {
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Norvale.App.dll"));
        start.ArgumentList.Add("play");
        foreach (var a in args) start.ArgumentList.Add(a);
        using var process = Process.Start(start) ?? throw new InvalidOperationException("dotnet did not start");
        var output = process.StandardOutput.ReadToEndAsync();
        var error = process.StandardError.ReadToEndAsync();
        using var limit = new CancellationTokenSource(TimeSpan.FromMinutes(3));
        try { await process.WaitForExitAsync(limit.Token); }
        catch (OperationCanceledException)
        {
            process.Kill(entireProcessTree: true);
            throw new TimeoutException($"norvale play {string.Join(' ', args)} did not end within 3 minutes");
        }
        return new Result(process.ExitCode, await output, await error);
    }
}
