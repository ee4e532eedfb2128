namespace Norvale;

/// <summary>
/// Checks the relative paths that come out of containers and lists before anything is written: a path that is
/// absolute, holds "..", a drive letter, a backslash or a NUL, or lands outside its target folder is refused.
/// </summary>
internal static class PackagePath
{
    /// <summary>Why <paramref name="relative"/> is refused, or null when it is a plain relative path.</summary>
    public static string? Problem(string relative)
    {
        if (relative.Length == 0) return "the path is empty";
        if (relative.Contains('\0')) return "the path holds a NUL character";
        if (relative.Contains('\\')) return "the path holds a backslash";
        if (relative[0] == '/' || Path.IsPathRooted(relative)) return "the path is absolute";
        if (relative.Length >= 2 && relative[1] == ':' && char.IsAsciiLetter(relative[0])) return "the path starts with a drive letter";
        foreach (var segment in relative.Split('/'))
            if (segment == "..") return "the path holds \"..\"";
        return null;
    }

    /// <summary>Throws <see cref="InvalidDataException"/> naming <paramref name="source"/> when the path is refused.</summary>
    public static void Check(string relative, string source)
    {
        if (Problem(relative) is { } problem) throw Refused(relative, source, problem);
    }

    /// <summary>The full path of <paramref name="relative"/> below <paramref name="root"/>, refused when it leaves the root.</summary>
    public static string Resolve(string root, string relative, string source)
    {
        Check(relative, source);
        string fullRoot = Path.TrimEndingDirectorySeparator(Path.GetFullPath(root));
        string full = Path.GetFullPath(Path.Combine(fullRoot, relative));
        if (!full.StartsWith(fullRoot + Path.DirectorySeparatorChar, StringComparison.Ordinal))
            throw Refused(relative, source, "the path resolves outside the target folder " + fullRoot);
        return full;
    }

    private static InvalidDataException Refused(string relative, string source, string problem) =>
        new($"{source}: refused entry path '{relative.Replace("\0", "\\0")}': {problem}");
}
