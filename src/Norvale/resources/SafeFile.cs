using System.Text.RegularExpressions;

namespace Norvale;

/// <summary>Writes files under a temporary name beside the target and renames them into place, so a crash
/// never leaves a half-written file under its real name.</summary>
internal static partial class SafeFile
{
    public static string TempNameFor(string path) => path + "." + Guid.NewGuid().ToString("N")[..12] + ".part";

    /// <summary>Deletes the temporaries (NAME.xxxxxxxxxxxx.part, as <see cref="TempNameFor"/> and the download
    /// requests name them) below <paramref name="folder"/> last written before <paramref name="before"/>, that is
    /// left by a run that was killed; those of running writers are newer. Links are not followed. Returns how
    /// many went.</summary>
    public static int RemoveStaleTemporaries(string folder, DateTime before)
    {
        if (!Directory.Exists(folder)) return 0;
        var options = new EnumerationOptions
        {
            RecurseSubdirectories = true,
            IgnoreInaccessible = true,
            AttributesToSkip = FileAttributes.ReparsePoint,
            MatchType = MatchType.Simple,
        };
        int removed = 0;
        foreach (string file in Directory.EnumerateFiles(folder, "*.part", options))
        {
            if (!TemporaryName().IsMatch(Path.GetFileName(file))) continue;
            try
            {
                if (File.GetLastWriteTimeUtc(file) >= before) continue;
                File.Delete(file);
                removed++;
            }
            catch (IOException) { }
            catch (UnauthorizedAccessException) { }
        }
        return removed;
    }

    [GeneratedRegex(@"^.+\.[0-9a-f]{12}\.part$")]
    private static partial Regex TemporaryName();

    public static void WriteAllBytes(string path, ReadOnlySpan<byte> bytes)
    {
        string temp = TempNameFor(path);
        try
        {
            using (var file = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None))
                file.Write(bytes);
            File.Move(temp, path, overwrite: true);
        }
        catch
        {
            TryDelete(temp);
            throw;
        }
    }

    public static void WriteAllText(string path, string text) => WriteAllBytes(path, System.Text.Encoding.UTF8.GetBytes(text));

    /// <summary>Creates the folder of <paramref name="path"/> and opens a temporary file beside it.</summary>
    public static FileStream CreateTemp(string path, out string temp)
    {
        string? folder = Path.GetDirectoryName(path);
        if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
        temp = TempNameFor(path);
        return new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None, 1 << 16);
    }

    public static void Commit(string temp, string path) => File.Move(temp, path, overwrite: true);

    public static void TryDelete(string path)
    {
        try { File.Delete(path); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }
}
