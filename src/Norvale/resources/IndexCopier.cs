using System.Collections;
using System.Globalization;
using System.Text.Json;
using Engine.Core;
using WebRequest = Engine.Web.WebRequest;
using static Norvale.FileHelper;

namespace Norvale;

/// <summary>
/// The index-driven copier: copies the files listed in the packaged "files.index" into the data folder, up to
/// 50 requests in flight, then "main.txt". Scripts reach it through <see cref="FileHelper"/>.
/// </summary>
internal static class IndexCopier
{
    private const int MaxCopiesInFlight = 50;

    // The first copy of the running extraction that did not match its index entry.
    private static string? s_copyFailure;

    /// <summary>Copies every file of the packaged index into <see cref="DataFolder"/>; <paramref name="behaviour"/>
    /// runs the single copies; reports (fraction, finished). The index is checked against the MD5 in "main.txt"
    /// and every copied file against its entry's MD5. A damaged index, a refused path or a file that does not
    /// match is logged as an error and reported as (<see cref="FAILED"/>, true).</summary>
    internal static IEnumerator OnExtractResource(Component behaviour, Action<float, bool>? progress)
    {
        ArgumentNullException.ThrowIfNull(behaviour);
        return ReportingRoutine.Run(ExtractIndexBody(behaviour, progress), e =>
        {
            Util.LogError("OnExtractResource: " + e.Message);
            progress?.Invoke(FAILED, true);
        });
    }

    private static IEnumerator ExtractIndexBody(Component behaviour, Action<float, bool>? progress)
    {
        Log.Info("OnExtractResource!");
        extract_count = 0;
        extract_finished = 0;
        s_copyFailure = null;
        string data = DataFolder;
        string streaming = StreamingFolder;
        Directory.CreateDirectory(data);
        SafeFile.TryDelete(data + BinFileName);

        byte[] indexBytes;
        using (var index = new WebRequest(GameManager.FileUrl(streaming + BinFileName)).Send())
        {
            yield return index;
            if (!index.Succeeded) throw new IOException($"cannot read {streaming}{BinFileName}: {index.Error}");
            indexBytes = index.Bytes;
        }
        byte[]? mainBytes = null;
        using (var main = new WebRequest(GameManager.FileUrl(streaming + MainFileName)).Send())
        {
            yield return main;
            if (main.IsDone && main.Succeeded) mainBytes = main.Bytes;
        }
        if (mainBytes is not null) CheckIndexAgainstMain(indexBytes, mainBytes, streaming);
        BinFile[] entries = GetBinFiles(indexBytes);

        var targets = new List<(string Source, string Target, string Md5)>();
        foreach (var entry in entries)
        {
            if (string.IsNullOrEmpty(entry.name)) continue;
            targets.Add((streaming + entry.name, PackagePath.Resolve(data, entry.name, BinFileName), entry.md5));
        }
        float count = entries.Length;
        foreach (var (source, target, md5) in targets)
        {
            Log.Info(string.Format(CultureInfo.InvariantCulture, "infile file:{0,-50} outfile:{1,-50}", source[streaming.Length..], target));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            extract_count++;
            behaviour.StartRoutine(ExtractOneFile(source, target, md5));
            while (extract_count >= MaxCopiesInFlight)
            {
                progress?.Invoke(extract_finished / count, false);
                yield return null;
            }
        }
        while (extract_count > 0)
        {
            progress?.Invoke(extract_finished / count, false);
            yield return null;
        }
        if (s_copyFailure is { } failure) throw new InvalidDataException(failure);
        Log.Info("OnExtractResource finish!!");
        if (mainBytes is not null) SafeFile.WriteAllBytes(data + MainFileName, mainBytes);
        yield return null;
        progress?.Invoke(1f, true);
    }

    // "main.txt" carries the MD5 of the index it was written with; an index that differs is not the one packed.
    private static void CheckIndexAgainstMain(byte[] indexBytes, byte[] mainBytes, string streaming)
    {
        string? expected;
        try
        {
            using var main = JsonDocument.Parse(mainBytes);
            expected = main.RootElement.ValueKind == JsonValueKind.Object && main.RootElement.TryGetProperty("md5", out var md5)
                       && md5.ValueKind == JsonValueKind.String ? md5.GetString() : null;
        }
        catch (JsonException e) { throw new InvalidDataException($"{streaming}{MainFileName} is damaged: {e.Message}"); }
        if (!Md5Hex.IsDigest(expected))
            throw new InvalidDataException($"{streaming}{MainFileName} is damaged: it has no \"md5\" of 32 lower-case hexadecimal digits");
        string actual = Md5Hex.OfBytes(indexBytes);
        if (actual != expected)
            throw new InvalidDataException($"{streaming}{BinFileName} is damaged: its md5 is {actual}, {MainFileName} says {expected}");
    }

    /// <summary>Copies one packaged file; a file the package does not hold (it ships in an OBB) is logged and counted as done.</summary>
    internal static IEnumerator ExtractOneFile(string infile, string outfile) => ExtractOneFile(infile, outfile, null);

    // As above, and a copy whose bytes do not have `md5` is not written but recorded as the extraction's failure.
    private static IEnumerator ExtractOneFile(string infile, string outfile, string? md5)
    {
        using var request = new WebRequest(GameManager.FileUrl(infile)).Send();
        yield return request;
        if (request.Succeeded && request.Bytes.Length > 0)
        {
            string? actual = md5 is null ? null : Md5Hex.OfBytes(request.Bytes);
            if (actual is not null && actual != md5)
                s_copyFailure ??= $"{infile} has the md5 {actual}, {BinFileName} says '{md5}'";
            else
            {
                try { SafeFile.WriteAllBytes(outfile, request.Bytes); }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    s_copyFailure ??= $"cannot write {outfile}: {e.Message}";
                }
            }
        }
        else Log.Info("the file " + infile + " load failed because it is in obb file!! so return!");
        extract_count--;
        extract_finished += 1;
    }
}
