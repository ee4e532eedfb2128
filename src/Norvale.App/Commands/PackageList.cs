using System.Globalization;
using System.Text;

namespace Norvale.App.Commands;

/// <summary>One line of a "files.txt" update list: path|md5|size|time.</summary>
internal sealed record PackageListLine(string Path, string Md5, long Size, string Time)
{
    public override string ToString() => $"{Path}|{Md5}|{Size.ToString(CultureInfo.InvariantCulture)}|{Time}";
}

/// <summary>Reads and writes "files.txt" update lists, refusing paths that could leave their folder.</summary>
internal static class PackageList
{
    public const string FileName = "files.txt";

    /// <summary>The lines of <paramref name="path"/>; a malformed line raises <see cref="InvalidDataException"/> naming it.</summary>
    public static List<PackageListLine> Read(string path)
    {
        var lines = new List<PackageListLine>();
        int number = 0;
        foreach (string raw in File.ReadAllText(path).Split('\n'))
        {
            number++;
            string line = raw.TrimEnd('\r');
            if (line.Trim().Length == 0) continue;
            string[] f = line.Split('|');
            if (f.Length < 4) throw new InvalidDataException($"{path}:{number}: {f.Length} fields, 4 are needed (path|md5|size|time)");
            string rel = f[0].Trim(), md5 = f[1].Trim();
            if (PackagePath.Problem(rel) is { } problem) throw new InvalidDataException($"{path}:{number}: refused path '{rel}': {problem}");
            if (md5.Length != 32 || !md5.All(char.IsAsciiHexDigitLower))
                throw new InvalidDataException($"{path}:{number}: '{md5}' is not an MD5 of 32 lower-case hex digits");
            if (!long.TryParse(f[2].Trim(), NumberStyles.None, CultureInfo.InvariantCulture, out long size))
                throw new InvalidDataException($"{path}:{number}: size '{f[2]}' is not a byte count");
            lines.Add(new PackageListLine(rel, md5, size, f[3].Trim()));
        }
        return lines;
    }

    /// <summary>The list text: one line per entry, each ended by "\n".</summary>
    public static string Format(IEnumerable<PackageListLine> lines)
    {
        var text = new StringBuilder();
        foreach (var line in lines) text.Append(line).Append('\n');
        return text.ToString();
    }
}
