using System.Collections;
using System.Globalization;
using System.Text;
using Engine.Core;
using Engine.Device;
using Engine.Lua;
using WebRequest = Engine.Web.WebRequest;

namespace Norvale;

// First-run extraction: the packaged files are copied into the writable data folder before anything is
// updated or loaded. "files.txt" is removed when a copy starts and written back as its last step, so an
// interrupted copy is repeated at the next start.
public partial class GameManager
{
    internal const string FilesList = "files.txt";
    internal const string EngineVersionFile = "engine_version";

    public const string NoExtractText = "正在检查更新";
    public const string ExtractFailedText = "解压失败，请退出重试";
    public const string ExtractingText = "正在解压资源，该过程不会消耗流量";
    public const string ExtractDoneText = "解压完成，正在检查更新";

    private const int MaxCopiesInFlight = 50;

    // A phone's packaged folder can only be read through requests; elsewhere files are copied directly.
    internal bool m_copyThroughRequests = Application.Platform == RuntimePlatform.Android;

    /// <summary>Copies the packaged files into the data folder when needed; reports (ok, message, value).</summary>
    public void CheckExtractResource(LuaFunction call_back) => CheckExtractResource(Report(call_back));

    internal void CheckExtractResource(Action<bool, string, float>? report)
    {
        string data = Util.DataPath;
        bool hasList = Directory.Exists(data) && File.Exists(data + FilesList);
        bool sameEngine = Directory.Exists(data) && File.Exists(data + EngineVersionFile)
                          && File.ReadAllText(data + EngineVersionFile) == Application.EngineVersion;
        try
        {
            Directory.CreateDirectory(data);
            SafeFile.WriteAllText(data + EngineVersionFile, Application.EngineVersion);
            if (hasList && sameEngine)
            {
                report?.Invoke(true, NoExtractText, 1);
                return;
            }
            StartRoutine(OnExtractResource(null, report));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidOperationException)
        {
            report?.Invoke(false, ExtractFailedText, 1);
            Util.LogError(e.ToString());
        }
    }

    /// <summary>The copying task: every line of the packaged "files.txt" (only those starting with
    /// <paramref name="start_with"/> when given), then the list itself.</summary>
    public IEnumerator OnExtractResource(string? start_with, LuaFunction call_back) => OnExtractResource(start_with, Report(call_back));

    internal IEnumerator OnExtractResource(string? start_with, Action<bool, string, float>? report)
    {
        extract_count = 0;
        extract_finished = 0;
        string source = Util.GetStreamingPath();
        string target = Util.DataPath;
        Directory.CreateDirectory(target);
        SafeFile.TryDelete(target + FilesList);

        using var listRequest = new WebRequest(FileUrl(source + FilesList)).Send();
        yield return listRequest;
        if (!listRequest.Succeeded)
        {
            ExtractFailed(report, $"cannot read the packaged {FilesList}: {listRequest.Error}");
            yield break;
        }
        byte[] listBytes = listRequest.Bytes;
        string[] lines = listRequest.Text.Split('\n');
        string[] first = lines[0].TrimEnd('\r').Split('|');
        if (first.Length < 4)
        {
            ExtractFailed(report, $"{source}{FilesList}: the first line has no time field (expected path|md5|size|time)");
            yield break;
        }
        byte[] prefix = Encoding.Default.GetBytes(first[3] + first[3] + first[3]);
        bool android = m_copyThroughRequests;
        float total = lines.Length;

        // Every line is checked before the first byte is copied: a refused path stops the copy with nothing written.
        var jobs = new List<(string From, string To)>();
        foreach (string raw in lines)
        {
            string line = raw.TrimEnd('\r');
            if (line.Trim().Length == 0) continue;
            if (start_with is not null && !line.StartsWith(start_with, StringComparison.Ordinal)) continue;
            string? problem = ResolveListLine(line, source, target, out string from, out string to, out _);
            if (problem is not null)
            {
                ExtractFailed(report, problem);
                yield break;
            }
            jobs.Add((from, to));
        }

        if (android)
        {
            foreach (var (from, to) in jobs)
            {
                Directory.CreateDirectory(Path.GetDirectoryName(to)!);
                extract_count++;
                StartRoutine(ExtractOneFile(from, to));
                while (extract_count >= MaxCopiesInFlight)
                {
                    report?.Invoke(false, ExtractingText, extract_finished / total);
                    yield return null;
                }
            }
            while (extract_count > 0)
            {
                report?.Invoke(false, ExtractingText, extract_finished / total);
                yield return null;
            }
        }
        else
        {
            // The desktop copies on worker threads while the loading screen keeps drawing and reporting.
            var copy = new DesktopCopy(jobs, prefix);
            var work = Task.Run(copy.Run);
            while (!work.IsCompleted)
            {
                report?.Invoke(false, ExtractingText, copy.Done / total);
                yield return null;
            }
            if (copy.Failure is { } failure)
            {
                ExtractFailed(report, failure);
                yield break;
            }
            report?.Invoke(false, ExtractingText, copy.Done / total);
        }

        // The list goes last: while it is missing, the next start copies everything again.
        try { SafeFile.WriteAllBytes(target + FilesList, listBytes); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            ExtractFailed(report, $"cannot write {target}{FilesList}: {e.Message}");
            yield break;
        }
        yield return Wait.EndOfFrame;
        report?.Invoke(true, ExtractDoneText, 1);
    }

    /// <summary>Copies one file through the request API (the packaged folder of a phone is readable only so).</summary>
    public IEnumerator ExtractOneFile(string infile, string outfile)
    {
        using var request = new WebRequest(FileUrl(infile)).Send();
        yield return request;
        try { SafeFile.WriteAllBytes(outfile, request.Bytes); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Util.LogError($"cannot write {outfile}: {e.Message}"); }
        extract_count--;
        extract_finished += 1;
    }

    // Checks one list line and resolves its source and target; the reason it is refused, or null.
    private static string? ResolveListLine(string line, string sourceRoot, string targetRoot, out string from, out string to, out long size)
    {
        from = to = "";
        size = 0;
        string[] fields = line.Split('|');
        if (fields.Length < 3) return $"{FilesList}: line '{line}' has {fields.Length} fields, 3 or more are needed (path|md5|size|time)";
        string path = fields[0].Trim();
        if (!long.TryParse(fields[2].Trim(), NumberStyles.None, CultureInfo.InvariantCulture, out size))
            return $"{FilesList}: the size of {path} ('{fields[2]}') is not a byte count";
        try
        {
            from = PackagePath.Resolve(sourceRoot, path, FilesList);
            to = PackagePath.Resolve(targetRoot, path, FilesList);
        }
        catch (InvalidDataException e) { return e.Message; }
        return null;
    }

    // Copies the packaged files, each without the list's time prefix when it starts with it, a few at a time.
    private sealed class DesktopCopy(List<(string From, string To)> jobs, byte[] prefix)
    {
        private int _done;
        private volatile string? _failure;

        public int Done => Volatile.Read(ref _done);
        public string? Failure => _failure;

        public void Run()
        {
            foreach (string folder in jobs.Select(j => Path.GetDirectoryName(j.To)!).Distinct()) Directory.CreateDirectory(folder);
            Parallel.ForEach(jobs, new ParallelOptions { MaxDegreeOfParallelism = 4 }, (job, loop) =>
            {
                if (CopyStripped(job.From, job.To, prefix) is { } failure)
                {
                    _failure ??= failure;
                    loop.Stop();
                    return;
                }
                Interlocked.Increment(ref _done);
            });
        }
    }

    private static string? CopyStripped(string from, string to, byte[] prefix)
    {
        string temp = SafeFile.TempNameFor(to);
        try
        {
            bool prefixed;
            using (var source = new FileStream(from, FileMode.Open, FileAccess.Read, FileShare.Read, 1, FileOptions.SequentialScan))
            {
                byte[] head = new byte[prefix.Length];
                int read = source.ReadAtLeast(head, prefix.Length, throwOnEndOfStream: false);
                prefixed = read == prefix.Length && head.AsSpan().SequenceEqual(prefix);
                if (prefixed)
                {
                    source.Position = System.Math.Min(30, source.Length);
                    using var output = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None, 1 << 16);
                    source.CopyTo(output);
                }
            }
            // A plain copy lets the system copy in the kernel.
            if (!prefixed) File.Copy(from, temp);
            File.Move(temp, to, overwrite: true);
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            SafeFile.TryDelete(temp);
            return $"cannot copy {from} to {to}: {e.Message}";
        }
    }

    private static void ExtractFailed(Action<bool, string, float>? report, string why)
    {
        Util.LogError(why);
        report?.Invoke(false, ExtractFailedText, 1);
    }

    internal static string FileUrl(string path) => "file://" + Path.GetFullPath(path).Replace('\\', '/');

    /// <summary>The callback of a long operation as (ok, message, value); nothing once the handle is absent.</summary>
    internal static Action<bool, string, float>? Report(LuaFunction? call_back)
    {
        if (LuaRef.IsAbsent(call_back)) return null;
        return (ok, message, value) =>
        {
            if (!LuaRef.IsAbsent(call_back)) call_back.Call(ok, message, (double)value);
        };
    }
}
