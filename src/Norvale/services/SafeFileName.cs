using System.Text;

namespace Norvale;

/// <summary>
/// Turns names that come from scripts or servers into plain file names that stay directly inside one
/// folder: no separators, no "." or ".." parts, no control or reserved characters, at most 200 characters.
/// </summary>
public static class SafeFileName
{
    public const int MaxLength = 200;

    /// <summary>
    /// The name with every character outside letters, digits, '.', '-', '_' and ' ' replaced by '_', leading
    /// dots and spaces and trailing dots and spaces dropped. Throws for a name with nothing usable left.
    /// </summary>
    public static string From(string? name)
    {
        if (string.IsNullOrEmpty(name)) throw new ArgumentException("a file name is required", nameof(name));
        var sb = new StringBuilder(name.Length);
        foreach (char c in name)
            sb.Append(char.IsLetterOrDigit(c) || c is '.' or '-' or '_' or ' ' ? c : '_');
        string safe = sb.ToString().Trim(' ').TrimStart('.').TrimEnd('.', ' ');
        if (safe.Length > MaxLength) safe = safe[..MaxLength].TrimEnd('.', ' ');
        if (safe.Length == 0) throw new ArgumentException($"'{name}' has nothing usable as a file name", nameof(name));
        return safe;
    }

    /// <summary>The full path of the safe form of <paramref name="name"/> directly inside <paramref name="folder"/>.</summary>
    public static string InFolder(string folder, string? name) => folder.TrimEnd('/', '\\') + "/" + From(name);

    /// <summary>True when <paramref name="path"/> names a file directly inside <paramref name="folder"/> (after resolving "." and "..").</summary>
    public static bool IsDirectlyIn(string folder, string? path)
    {
        if (string.IsNullOrEmpty(path) || path.Contains('\0')) return false;
        string full, root;
        try
        {
            full = Path.GetFullPath(path);
            root = Path.TrimEndingDirectorySeparator(Path.GetFullPath(folder));
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            return false;
        }
        var comparison = OperatingSystem.IsWindows() ? StringComparison.OrdinalIgnoreCase : StringComparison.Ordinal;
        return string.Equals(Path.GetDirectoryName(full), root, comparison) && Path.GetFileName(full).Length > 0;
    }
}
