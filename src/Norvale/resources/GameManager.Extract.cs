using System.Buffers;
using System.Collections;
using System.Globalization;
using System.Security.Cryptography;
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
    // The md5 of the packaged list the data folder was last extracted from.
    internal const string ExtractedFromFile = "extracted_from";

    /// <summary>
    /// Extracts again when the packaged files differ from those the data folder was extracted from. A
    /// development run sets it, so an edited game folder reaches the data folder; a release extracts once
    /// per installation and engine version, and its updates then own the data folder.
    /// </summary>
    [LuaHide] public static bool ExtractAgainWhenPackageChanges { get; set; }

    public const string NoExtractText = "正在检查更新";
    public const string ExtractFailedText = "解压失败，请退出重试";
    public const string ExtractingText = "正在解压资源，该过程不会消耗流量";
    public const string ExtractDoneText = "解压完成，正在检查更新";

    private const int MaxCopiesInFlight = 50;
    private const int CopyBuffer = 1 << 20;
    private static readonly int CopyWorkers = System.Math.Max(4, Environment.ProcessorCount);
    // The time prefix is the list's 10-digit time written three times; stripping removes this many bytes.
    private const int TimePrefixBytes = 30;

    // When this process started: a temporary file older than that belongs to a run that is over.
    private static readonly DateTime StartedAt = ProcessStart();

    // The first copy through requests of the running extraction that failed.
    private string? m_extractFailure;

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
            // Every start, not only one that copies: a run killed right after its extraction began may look
            // to the copy that repaired it like one of its own (process start times are coarse), and a start
            // that finds the files complete would never copy again to remove what it left.
            RemoveTemporariesOfEndedRuns(data);
            SafeFile.WriteAllText(data + EngineVersionFile, Application.EngineVersion);
            if (hasList && sameEngine && !(ExtractAgainWhenPackageChanges && PackageChangedSinceExtraction(data)))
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
    /// <paramref name="start_with"/> when given), then the list itself. Every copy is checked against the MD5 its
    /// line lists; any failure ends the task with the failure report (false, "解压失败，请退出重试", 1).</summary>
    public IEnumerator OnExtractResource(string? start_with, LuaFunction call_back) => OnExtractResource(start_with, Report(call_back));

    internal IEnumerator OnExtractResource(string? start_with, Action<bool, string, float>? report) =>
        ReportingRoutine.Run(ExtractBody(start_with, report), e => ExtractFailed(report,
            e is IOException or InvalidDataException or UnauthorizedAccessException ? e.Message : e.ToString()));

    // The extraction runs in steps: read the packaged list, plan one copy per line (every line checked before
    // the first byte is copied), copy and verify, and commit by writing the list back.
    private IEnumerator ExtractBody(string? start_with, Action<bool, string, float>? report)
    {
        extract_count = 0;
        extract_finished = 0;
        m_extractFailure = null;
        string source = Util.GetStreamingPath();
        string target = Util.DataPath;
        Directory.CreateDirectory(target);
        SafeFile.TryDelete(target + FilesList);
        // This start repairs an interrupted one: the temporaries a killed copy left behind go first.
        RemoveTemporariesOfEndedRuns(target);

        using var listRequest = new WebRequest(FileUrl(source + FilesList)).Send();
        yield return listRequest;
        if (!listRequest.Succeeded)
        {
            ExtractFailed(report, $"cannot read the packaged {FilesList}: {listRequest.Error}");
            yield break;
        }
        byte[] listBytes = listRequest.Bytes;
        string[] lines = listRequest.Text.Split('\n');
        string? problem = PlanCopies(lines, start_with, source, target, out var jobs, out byte[] prefix);
        if (problem is not null)
        {
            ExtractFailed(report, problem);
            yield break;
        }

        var progress = new ExtractProgress(report, lines.Length);
        var copying = m_copyThroughRequests ? CopyThroughRequests(jobs, progress) : CopyOnWorkers(jobs, prefix, progress);
        foreach (object? step in copying) yield return step;
        if (progress.Failure is { } failure)
        {
            ExtractFailed(report, failure);
            yield break;
        }

        if (CommitExtraction(target, listBytes) is { } notCommitted)
        {
            ExtractFailed(report, notCommitted);
            yield break;
        }
        yield return Wait.EndOfFrame;
        report?.Invoke(true, ExtractDoneText, 1);
    }

    // The copy's progress toward the scripts (copied files over the lines of the list) and its first failure.
    private sealed class ExtractProgress(Action<bool, string, float>? report, float total)
    {
        public string? Failure;

        public void Report(float done) => report?.Invoke(false, ExtractingText, done / total);
    }

    // One copy per line of the list (only those starting with `start_with` when given), and the time prefix the
    // copies lose; the reason the list is refused, or null. Nothing is copied before every line passed.
    private static string? PlanCopies(string[] lines, string? start_with, string source, string target,
        out List<CopyJob> jobs, out byte[] prefix)
    {
        jobs = new List<CopyJob>();
        prefix = [];
        string[] first = lines[0].TrimEnd('\r').Split('|');
        if (first.Length < 4) return $"{source}{FilesList}: the first line has no time field (expected path|md5|size|time)";
        prefix = Encoding.Default.GetBytes(first[3] + first[3] + first[3]);
        foreach (string raw in lines)
        {
            string line = raw.TrimEnd('\r');
            if (line.Trim().Length == 0) continue;
            if (start_with is not null && !line.StartsWith(start_with, StringComparison.Ordinal)) continue;
            string? problem = ResolveListLine(line, source, target, out var job);
            if (problem is not null) return problem;
            jobs.Add(job);
        }
        return null;
    }

    // A phone's copy: one request per file, up to 50 in flight, each checked against its listed MD5.
    private IEnumerable<object?> CopyThroughRequests(List<CopyJob> jobs, ExtractProgress progress)
    {
        foreach (var job in jobs)
        {
            Directory.CreateDirectory(Path.GetDirectoryName(job.To)!);
            extract_count++;
            StartRoutine(ExtractOneFile(job.From, job.To, job.Md5));
            while (extract_count >= MaxCopiesInFlight)
            {
                progress.Report(extract_finished);
                yield return null;
            }
        }
        while (extract_count > 0)
        {
            progress.Report(extract_finished);
            yield return null;
        }
        progress.Failure = m_extractFailure;
    }

    // The desktop copies on worker threads while the loading screen keeps drawing and reporting.
    private static IEnumerable<object?> CopyOnWorkers(List<CopyJob> jobs, byte[] prefix, ExtractProgress progress)
    {
        var copy = new DesktopCopy(jobs, prefix);
        var work = Engine.Host.BackgroundJob<bool>.Run(() =>
        {
            copy.Run();
            return true;
        });
        while (!work.IsCompleted)
        {
            // How far the workers got is whatever they reached when the main thread looked; a lock-step run
            // shows only what a frame boundary fixed (the end).
            if (!WebRequest.Lockstep) progress.Report(copy.Done);
            yield return null;
        }
        progress.Failure = copy.Failure ?? work.Error?.Message;
        if (progress.Failure is null) progress.Report(copy.Done);
    }

    // The list goes last: while it is missing, the next start copies everything again. The reason it could
    // not be written, or null.
    private static string? CommitExtraction(string target, byte[] listBytes)
    {
        try { SafeFile.WriteAllBytes(target + FilesList, listBytes); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return $"cannot write {target}{FilesList}: {e.Message}";
        }
        SafeFile.WriteAllText(target + ExtractedFromFile, Md5Hex.OfBytes(listBytes));
        return null;
    }

    // Only a packaged folder readable as files can be compared before the copy; a phone's never changes under a run.
    private bool PackageChangedSinceExtraction(string data)
    {
        string packaged = Util.GetStreamingPath() + FilesList;
        if (m_copyThroughRequests || !File.Exists(packaged)) return false;
        string? extractedFrom = File.Exists(data + ExtractedFromFile) ? File.ReadAllText(data + ExtractedFromFile).Trim() : null;
        bool changed = extractedFrom != Md5Hex.OfFile(packaged);
        if (changed) Util.Log($"the packaged files changed since {data} was extracted; extracting again");
        return changed;
    }

    /// <summary>Copies one file through the request API (the packaged folder of a phone is readable only so).</summary>
    public IEnumerator ExtractOneFile(string infile, string outfile) => ExtractOneFile(infile, outfile, null);

    // As above; bytes that do not have the listed `md5` are not written but recorded as the extraction's failure.
    private IEnumerator ExtractOneFile(string infile, string outfile, string? md5)
    {
        using var request = new WebRequest(FileUrl(infile)).Send();
        yield return request;
        string? actual = md5 is null ? null : Md5Hex.OfBytes(request.Bytes);
        if (actual is not null && actual != md5)
        {
            m_extractFailure ??= request.Succeeded
                ? $"{infile} has the md5 {actual}, {FilesList} lists {md5}"
                : $"cannot read {infile}: {request.Error}";
        }
        else
        {
            try { SafeFile.WriteAllBytes(outfile, request.Bytes); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                m_extractFailure ??= $"cannot write {outfile}: {e.Message}";
            }
        }
        extract_count--;
        extract_finished += 1;
    }

    private readonly record struct CopyJob(string From, string To, string Md5);

    // Checks one list line and resolves its source and target; the reason it is refused, or null.
    private static string? ResolveListLine(string line, string sourceRoot, string targetRoot, out CopyJob job)
    {
        job = default;
        string[] fields = line.Split('|');
        if (fields.Length < 3) return $"{FilesList}: line '{line}' has {fields.Length} fields, 3 or more are needed (path|md5|size|time)";
        string path = fields[0].Trim(), md5 = fields[1].Trim();
        if (!Md5Hex.IsDigest(md5)) return $"{FilesList}: the md5 of {path} ('{md5}') is not 32 lower-case hexadecimal digits";
        if (!long.TryParse(fields[2].Trim(), NumberStyles.None, CultureInfo.InvariantCulture, out _))
            return $"{FilesList}: the size of {path} ('{fields[2]}') is not a byte count";
        try { job = new CopyJob(PackagePath.Resolve(sourceRoot, path, FilesList), PackagePath.Resolve(targetRoot, path, FilesList), md5); }
        catch (InvalidDataException e) { return e.Message; }
        return null;
    }

    // Copies the packaged files, each without the list's time prefix when it starts with it, a few at a time.
    private sealed class DesktopCopy(List<CopyJob> jobs, byte[] prefix)
    {
        private int _done;
        private volatile string? _failure;

        public int Done => Volatile.Read(ref _done);
        public string? Failure => _failure;

        public void Run()
        {
            foreach (string folder in jobs.Select(j => Path.GetDirectoryName(j.To)!).Distinct()) Directory.CreateDirectory(folder);
            // Each copy now also hashes what it reads, so more than the disk alone would need run at once.
            Parallel.ForEach(jobs, new ParallelOptions { MaxDegreeOfParallelism = CopyWorkers }, (job, loop) =>
            {
                if (CopyChecked(job, prefix) is { } failure)
                {
                    _failure ??= failure;
                    loop.Stop();
                    return;
                }
                Interlocked.Increment(ref _done);
            });
        }
    }

    // Copies one file, without the first 30 bytes when it starts with the list's time prefix, hashing as it goes.
    // The list's MD5 may describe the file as packaged or as stored (without the prefix); a copy matching neither
    // is removed and refused.
    private static string? CopyChecked(CopyJob job, byte[] prefix)
    {
        string temp = SafeFile.TempNameFor(job.To);
        try
        {
            var (asPackaged, asStored) = CopyHashing(job.From, temp, prefix);
            if (asPackaged != job.Md5 && asStored != job.Md5)
            {
                SafeFile.TryDelete(temp);
                return $"{job.From} has the md5 {asPackaged}, {FilesList} lists {job.Md5}";
            }
            File.Move(temp, job.To, overwrite: true);
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            SafeFile.TryDelete(temp);
            return $"cannot copy {job.From} to {job.To}: {e.Message}";
        }
    }

    // Copies `from` into the new file `temp` (without the time prefix when it starts with it) and returns the
    // MD5 of the file as packaged and as stored; the two are one when there was no prefix.
    private static (string AsPackaged, string AsStored) CopyHashing(string from, string temp, byte[] prefix)
    {
        using var packaged = IncrementalHash.CreateHash(HashAlgorithmName.MD5);
        using var source = new FileStream(from, FileMode.Open, FileAccess.Read, FileShare.Read, 1, FileOptions.SequentialScan);
        using var output = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None, 1);
        byte[] buffer = ArrayPool<byte>.Shared.Rent(CopyBuffer);
        // Only a prefixed file has two forms to hash; the common case hashes once.
        IncrementalHash? stored = null;
        try
        {
            int read = source.ReadAtLeast(buffer.AsSpan(0, prefix.Length), prefix.Length, throwOnEndOfStream: false);
            bool prefixed = read == prefix.Length && buffer.AsSpan(0, read).SequenceEqual(prefix);
            if (prefixed) stored = IncrementalHash.CreateHash(HashAlgorithmName.MD5);
            long skip = prefixed ? TimePrefixBytes : 0, at = 0;
            while (read > 0)
            {
                var chunk = buffer.AsSpan(0, read);
                packaged.AppendData(chunk);
                int start = (int)System.Math.Clamp(skip - at, 0, read);
                if (start < read)
                {
                    stored?.AppendData(chunk[start..]);
                    output.Write(chunk[start..]);
                }
                at += read;
                read = source.Read(buffer, 0, CopyBuffer);
            }
            string asPackaged = Convert.ToHexStringLower(packaged.GetHashAndReset());
            return (asPackaged, stored is null ? asPackaged : Convert.ToHexStringLower(stored.GetHashAndReset()));
        }
        finally
        {
            stored?.Dispose();
            ArrayPool<byte>.Shared.Return(buffer);
        }
    }

    private static void RemoveTemporariesOfEndedRuns(string folder)
    {
        int stale = SafeFile.RemoveStaleTemporaries(folder, StartedAt);
        if (stale > 0) Util.Log($"removed {stale} temporary files left in {folder} by an interrupted run");
    }

    private static DateTime ProcessStart()
    {
        using var self = System.Diagnostics.Process.GetCurrentProcess();
        return self.StartTime.ToUniversalTime();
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
