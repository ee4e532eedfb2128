namespace Norvale;

/// <summary>Writes files under a temporary name beside the target and renames them into place, so a crash
/// never leaves a half-written file under its real name.</summary>
internal static class SafeFile
{
    public static string TempNameFor(string path) => path + "." + Guid.NewGuid().ToString("N")[..12] + ".part";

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
