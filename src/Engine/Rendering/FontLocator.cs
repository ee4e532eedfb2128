using System.Buffers.Binary;
using System.Diagnostics;

namespace Engine.Rendering;

/// <summary>Finds a system font that covers Chinese, and turns font collections into single faces.</summary>
internal static class FontLocator
{
    /// <summary>Environment variable naming a font file to use instead of the system's choice: IDENTIFIER_FONT.</summary>
    public static string EnvironmentVariable =>
        Engine.Device.Application.Identifier.ToUpperInvariant().Replace('-', '_').Replace('.', '_') + "_FONT";

    /// <summary>
    /// The font file to use: the override (setting, then environment), else the fontconfig choice for
    /// Chinese sans-serif text, restricted to fonts that really cover Chinese. Null when none exists.
    /// </summary>
    public static string? Find(string? settingOverride)
    {
        foreach (var candidate in new[] { settingOverride, Environment.GetEnvironmentVariable(EnvironmentVariable) })
        {
            if (string.IsNullOrWhiteSpace(candidate)) continue;
            if (File.Exists(candidate)) return candidate;
            Core.Log.Warning($"font file '{candidate}' does not exist; looking for a system font instead");
        }

        var covering = Run("fc-list", ":lang=zh", "file");
        if (covering.Count == 0) return null;
        var set = new HashSet<string>(covering.Select(l => l.TrimEnd(':', ' ')), StringComparer.Ordinal);
        // fontconfig's preference order for Chinese sans-serif, keeping only fonts that cover Chinese.
        foreach (var file in Run("fc-match", "-s", "-f", "%{file}\n", "sans-serif:lang=zh-cn"))
            if (set.Contains(file) && File.Exists(file)) return file;
        return set.Where(File.Exists).OrderBy(f => f, StringComparer.Ordinal).FirstOrDefault();
    }

    private static List<string> Run(string program, params string[] args)
    {
        var lines = new List<string>();
        try
        {
            var psi = new ProcessStartInfo(program) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            foreach (var a in args) psi.ArgumentList.Add(a);
            using var p = Process.Start(psi);
            if (p is null) return lines;
            var output = p.StandardOutput.ReadToEndAsync();
            if (!p.WaitForExit(5000))
            {
                p.Kill();
                return lines;
            }
            foreach (var line in output.Result.Split('\n'))
                if (line.Trim().Length > 0) lines.Add(line.Trim());
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            // No fontconfig tools on this machine.
        }
        return lines;
    }

    /// <summary>
    /// The first face of a TrueType/OpenType collection as a stand-alone font file (tables copied, offsets
    /// rebased); any other data is returned unchanged.
    /// </summary>
    public static byte[] FirstFace(byte[] data)
    {
        if (data.Length < 16 || data[0] != 't' || data[1] != 't' || data[2] != 'c' || data[3] != 'f') return data;
        var span = data.AsSpan();
        uint numFonts = BinaryPrimitives.ReadUInt32BigEndian(span[8..]);
        if (numFonts == 0) throw new InvalidDataException("font collection without fonts");
        int face = checked((int)BinaryPrimitives.ReadUInt32BigEndian(span[12..]));
        if (face < 0 || face + 12 > data.Length) throw new InvalidDataException("font collection face offset out of range");
        int numTables = BinaryPrimitives.ReadUInt16BigEndian(span[(face + 4)..]);
        int dirSize = 12 + 16 * numTables;
        if (face + dirSize > data.Length) throw new InvalidDataException("font collection table directory out of range");

        long total = dirSize;
        for (int i = 0; i < numTables; i++)
        {
            var rec = span.Slice(face + 12 + 16 * i, 16);
            uint off = BinaryPrimitives.ReadUInt32BigEndian(rec[8..]), len = BinaryPrimitives.ReadUInt32BigEndian(rec[12..]);
            if ((long)off + len > data.Length) throw new InvalidDataException("font collection table out of range");
            total += (len + 3) & ~3u;
        }
        var result = new byte[total];
        span.Slice(face, dirSize).CopyTo(result);
        int at = dirSize;
        for (int i = 0; i < numTables; i++)
        {
            var rec = result.AsSpan(12 + 16 * i, 16);
            int off = (int)BinaryPrimitives.ReadUInt32BigEndian(rec[8..]), len = (int)BinaryPrimitives.ReadUInt32BigEndian(rec[12..]);
            span.Slice(off, len).CopyTo(result.AsSpan(at));
            BinaryPrimitives.WriteUInt32BigEndian(rec[8..], (uint)at);
            at += (len + 3) & ~3;
        }
        return result;
    }
}
