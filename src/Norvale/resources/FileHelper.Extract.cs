using System.Collections;
using System.Globalization;
using Engine.Core;
using WebRequest = Engine.Web.WebRequest;

namespace Norvale;

// The index-driven copier: copies the files listed in the packaged "files.index" into the data folder, up to
// 50 requests in flight, then "main.txt".
public sealed partial class FileHelper
{
    private const int MaxCopiesInFlight = 50;

    /// <summary>Copies every file of the packaged index into <see cref="DataFolder"/>; <paramref name="behaviour"/>
    /// runs the single copies; reports (fraction, finished). A damaged index or a refused path is logged and ends
    /// the task without the finished report.</summary>
    public static IEnumerator OnExtractResource(Component behaviour, Action<float, bool>? progress)
    {
        ArgumentNullException.ThrowIfNull(behaviour);
        Log.Info("OnExtractResource!");
        extract_count = 0;
        extract_finished = 0;
        string data = DataFolder;
        string streaming = StreamingFolder;
        Directory.CreateDirectory(data);
        SafeFile.TryDelete(data + BinFileName);

        BinFile[] entries;
        using (var index = new WebRequest(GameManager.FileUrl(streaming + BinFileName)).Send())
        {
            yield return index;
            try { entries = index.Succeeded ? GetBinFiles(index.Bytes) : throw new IOException($"cannot read {streaming}{BinFileName}: {index.Error}"); }
            catch (Exception e) when (e is IOException or InvalidDataException)
            {
                Util.LogError("OnExtractResource: " + e.Message);
                yield break;
            }
        }
        var targets = new List<(string Source, string Target)>();
        foreach (var entry in entries)
        {
            if (string.IsNullOrEmpty(entry.name)) continue;
            targets.Add((streaming + entry.name, PackagePath.Resolve(data, entry.name, BinFileName)));
        }
        float count = entries.Length;
        foreach (var (source, target) in targets)
        {
            Log.Info(string.Format(CultureInfo.InvariantCulture, "infile file:{0,-50} outfile:{1,-50}", source[streaming.Length..], target));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            extract_count++;
            behaviour.StartRoutine(ExtractOneFile(source, target));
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
        Log.Info("OnExtractResource finish!!");
        using (var main = new WebRequest(GameManager.FileUrl(streaming + MainFileName)).Send())
        {
            yield return main;
            if (main.IsDone && main.Succeeded) SafeFile.WriteAllBytes(data + MainFileName, main.Bytes);
        }
        yield return null;
        progress?.Invoke(1f, true);
    }

    /// <summary>Copies one packaged file; a file the package does not hold (it ships in an OBB) is logged and counted as done.</summary>
    public static IEnumerator ExtractOneFile(string infile, string outfile)
    {
        using var request = new WebRequest(GameManager.FileUrl(infile)).Send();
        yield return request;
        if (request.Succeeded && request.Bytes.Length > 0)
        {
            try { SafeFile.WriteAllBytes(outfile, request.Bytes); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Util.LogError($"cannot write {outfile}: {e.Message}"); }
        }
        else Log.Info("the file " + infile + " load failed because it is in obb file!! so return!");
        extract_count--;
        extract_finished += 1;
    }
}
