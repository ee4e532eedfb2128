using System.Diagnostics;
using Engine.Settings;
using Norvale.App;

namespace Norvale.Tests.Boot;

/// <summary>Runs the real `norvale` program in a child process, the way a developer or a CI job does.</summary>
internal static class NorvaleProcess
{
    /// <summary>What a run printed and how it ended.</summary>
    public sealed record Result(int ExitCode, string Output)
    {
        public override string ToString() => $"exit code {ExitCode}, output:\n{Output}";
    }

    /// <summary>A data folder where consent was already given, so a run goes straight to the scripts.</summary>
    public static string ConsentedDataFolder(string root)
    {
        string data = Path.Combine(root, "data");
        ConsentedData.Accept(data);
        return data;
    }

    /// <summary>Writes the start script that wins over the packaged one (the data folder's lua/ comes first).</summary>
    public static string WriteStartScript(string data, string text)
    {
        string file = Path.Combine(data, "lua", "Main.lua");
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllText(file, text);
        return file;
    }

    public static Result Run(params string[] args) => Run(new Dictionary<string, string>(), args);

    public static Result Run(IReadOnlyDictionary<string, string> environment, params string[] args)
    {
        // The packaged files are built beside the program on first use; build them here, under the in-process
        // lock, so that a child never packs while another test does.
        PackagedGame.Ensure(GameLauncher.GameDirectory, AppContext.BaseDirectory);
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Norvale.App.dll"));
        foreach (var a in args) start.ArgumentList.Add(a);
        foreach (var (name, value) in environment) start.Environment[name] = value;
        using var process = Process.Start(start)!;
        var output = new System.Text.StringBuilder();
        void Collect(object _, DataReceivedEventArgs e) { if (e.Data is not null) lock (output) output.AppendLine(e.Data); }
        process.OutputDataReceived += Collect;
        process.ErrorDataReceived += Collect;
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        // A guard against a hung child, not a measure of speed.
        if (!process.WaitForExit(TimeSpan.FromMinutes(2)))
        {
            process.Kill(entireProcessTree: true);
            throw new TimeoutException($"norvale {string.Join(' ', args)} did not end; output so far:\n{output}");
        }
        process.WaitForExit();
        lock (output) return new Result(process.ExitCode, output.ToString());
    }
}
