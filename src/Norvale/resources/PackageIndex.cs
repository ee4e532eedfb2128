using System.Globalization;
using System.Text;
using static Norvale.FileHelper;

namespace Norvale;

/// <summary>
/// The package index: a binary "files.index" (count, then name, md5 and size of every file) and the "main.txt"
/// beside it, which carries the index's own MD5 and the time it was written. Scripts reach it through
/// <see cref="FileHelper"/>.
/// </summary>
internal static class PackageIndex
{
    /// <summary>Writes "files.index" and "main.txt" into <paramref name="dir"/> for every file below it.</summary>
    internal static void BuildIndexFile(string dir)
    {
        dir = Folder(dir);
        if (!Directory.Exists(dir)) return;
        File.Delete(dir + MainFileName);
        File.Delete(dir + BinFileName);

        var entries = ListFiles(dir)
            .Where(rel => !rel.Contains(MainFileName, StringComparison.Ordinal))
            .Select(rel => (rel, path: dir + rel))
            .ToArray();
        var digests = new string[entries.Length];
        var sizes = new long[entries.Length];
        Parallel.For(0, entries.Length, i =>
        {
            sizes[i] = new FileInfo(entries[i].path).Length;
            digests[i] = Md5Hex.OfFile(entries[i].path);
        });

        using var memory = new MemoryStream();
        using (var writer = new BinaryWriter(memory, new UTF8Encoding(false), leaveOpen: true))
        {
            writer.Write(entries.Length);
            for (int i = 0; i < entries.Length; i++)
            {
                writer.Write(entries[i].rel);
                writer.Write(digests[i]);
                writer.Write(sizes[i]);
            }
        }
        var bytes = memory.ToArray();
        SafeFile.WriteAllBytes(dir + BinFileName, bytes);
        string time = DateTimeOffset.UtcNow.ToUnixTimeSeconds().ToString(CultureInfo.InvariantCulture);
        SafeFile.WriteAllText(dir + MainFileName,
            System.Text.Json.JsonSerializer.Serialize(new MainInfo(Md5Hex.OfBytes(bytes), time)));
    }

    private sealed record MainInfo(
        [property: System.Text.Json.Serialization.JsonPropertyName("md5")] string Md5,
        [property: System.Text.Json.Serialization.JsonPropertyName("time")] string Time);

    /// <summary>The entries of a binary "files.index"; a short or damaged index, or a refused path, raises
    /// <see cref="InvalidDataException"/>.</summary>
    internal static BinFile[] GetBinFiles(byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        using var memory = new MemoryStream(bytes, writable: false);
        return ReadIndex(memory, BinFileName);
    }

    internal static BinFile[] GetBinFiles(string path)
    {
        using var file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1 << 16);
        return ReadIndex(file, path);
    }

    private static BinFile[] ReadIndex(Stream stream, string source)
    {
        var reader = new PackageReader(stream, source);
        int count = reader.ReadCount("the entry count", 1 + 1 + 8);
        var files = new BinFile[count];
        for (int i = 0; i < count; i++)
        {
            string name = reader.ReadString($"the name of entry {i}");
            PackagePath.Check(name, source);
            string md5 = reader.ReadString($"the md5 of entry {i}");
            long size = reader.ReadInt64($"the size of entry {i}");
            if (size < 0) throw reader.Damaged($"the size of entry {i} is negative ({size})");
            files[i] = new BinFile(name, md5, size);
        }
        return files;
    }
}
