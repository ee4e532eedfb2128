using System.Collections;
using System.Globalization;
using System.Text;
using Engine.Core;
using static Norvale.FileHelper;

namespace Norvale;

/// <summary>
/// The chunk package: the files of a text "files.index" shuffled into chunks of 50, each file scrambled with a
/// random key, and an entry file (named by the MD5 of <see cref="FileHelper.entryKey"/>) that lists the chunks.
/// Scripts reach it through <see cref="FileHelper"/>.
/// </summary>
internal static class ChunkPackage
{
    private const int ChunkFiles = 50;

    /// <summary>
    /// Turns <paramref name="outDir"/>, which holds a text "files.index" (lines name|md5|size|extra) and every
    /// file it lists, into the chunk package. False when the index is missing or invalid; listed files that are
    /// missing are reported with "{0} not exists!" and left out.
    /// </summary>
    internal static bool GenBinary(string outDir)
    {
        outDir = Folder(outDir);
        if (!File.Exists(outDir + BinFileName)) return false;
        string[] lines = ReadIndexLines(outDir + BinFileName);
        foreach (string line in lines)
        {
            if (ChunkLineProblem(outDir, line) is { } problem)
            {
                Log.Error($"{outDir}{BinFileName}: {problem}");
                return false;
            }
        }

        string temp = TempFolder + "TempOut-" + Guid.NewGuid().ToString("N")[..12] + "/";
        CopyPath(outDir, temp);
        try
        {
            string[] shuffled = GenRandomArray(lines);
            Directory.Delete(outDir, recursive: true);
            Directory.CreateDirectory(outDir);
            var chunkNames = new List<string>();
            int fileNum = 0;
            for (int start = 0; start < shuffled.Length; start += ChunkFiles)
            {
                string name = Md5Hex.OfText(GetRandomToken());
                int written = WritteBin(temp, shuffled[start..Math.Min(start + ChunkFiles, shuffled.Length)], outDir + name);
                index++;
                if (written == 0)
                {
                    SafeFile.TryDelete(outDir + name);
                    continue;
                }
                fileNum += written;
                chunkNames.Add(name);
            }
            using var memory = new MemoryStream();
            using (var writer = new BinaryWriter(memory, new UTF8Encoding(false), leaveOpen: true))
            {
                writer.Write(fileNum);
                writer.Write(chunkNames.Count);
                foreach (string name in chunkNames) writer.Write(name);
            }
            SafeFile.WriteAllBytes(outDir + Md5Hex.OfText(entryKey), memory.ToArray());
            return true;
        }
        catch when (Directory.Exists(temp))
        {
            // A listed file that does not match its line: the folder goes back to what it was.
            CopyPath(temp, outDir);
            throw;
        }
        finally
        {
            if (Directory.Exists(temp)) Directory.Delete(temp, recursive: true);
        }
    }

    /// <summary>Writes one chunk of the files of <paramref name="lines"/> (read from <paramref name="InDir"/>);
    /// returns how many were written (missing ones are logged and left out).</summary>
    internal static int WritteBin(string InDir, string[] lines, string filename)
    {
        InDir = Folder(InDir);
        var present = new List<(string[] Fields, string Path)>();
        foreach (string line in lines)
        {
            string[] fields = SplitIndexLine(line);
            string path = PackagePath.Resolve(InDir, fields[0], BinFileName);
            if (!File.Exists(path))
            {
                Log.Error(string.Format(CultureInfo.InvariantCulture, "{0} not exists!", path));
                continue;
            }
            long length = new FileInfo(path).Length;
            if (length.ToString(CultureInfo.InvariantCulture) != fields[2].Trim())
                throw new InvalidDataException($"{BinFileName}: {fields[0]} is listed with {fields[2]} bytes but has {length}");
            present.Add((fields, path));
        }
        if (present.Count == 0) return 0;

        var file = SafeFile.CreateTemp(filename, out string temp);
        try
        {
            using (var writer = new BinaryWriter(file, new UTF8Encoding(false)))
            {
                writer.Write(present.Count);
                foreach (var (fields, path) in present)
                {
                    string key = GetRandomToken();
                    writer.Write(fields[0]);
                    writer.Write(fields[1]);
                    writer.Write(fields[2].Trim());
                    writer.Write(fields[3]);
                    writer.Write(key);
                    // The reader checks every file against its entry's MD5: a listed digest that is already wrong
                    // would make a package that can never be unpacked.
                    byte[] bytes = File.ReadAllBytes(path);
                    string actual = Md5Hex.OfBytes(bytes);
                    if (actual != fields[1])
                        throw new InvalidDataException($"{BinFileName}: {fields[0]} is listed with md5 '{fields[1]}' but has {actual}");
                    writer.Write(Encrypt(bytes, key, ENCRYPT));
                }
            }
            SafeFile.Commit(temp, filename);
        }
        catch
        {
            file.Dispose();
            SafeFile.TryDelete(temp);
            throw;
        }
        return present.Count;
    }

    /// <summary>Unpacks the chunk package of <paramref name="dir"/> into <paramref name="outPath"/>, one chunk per
    /// frame; reports (fraction, finished). A missing entry file reports (1, true) at once. Every file is checked
    /// against the MD5 its entry carries; damaged data, a refused path or a failed write is logged as an error and
    /// reported as (<see cref="FAILED"/>, true) (raised out of the task when there is no callback).</summary>
    internal static IEnumerator ReadBinary(string dir, string outPath, Action<float, bool>? progress) =>
        ReadBinary(dir, outPath, progress, FailureReport(progress));

    /// <summary>As above; given <paramref name="failed"/>, an error is logged and handed to it instead of raised.</summary>
    internal static IEnumerator ReadBinary(string dir, string outPath, Action<float, bool>? progress, Action<Exception>? failed) =>
        Reported(ReadBinaryBody(dir, outPath, progress), "ReadBinary", failed);

    private static IEnumerator ReadBinaryBody(string dir, string outPath, Action<float, bool>? progress)
    {
        dir = Folder(dir);
        outPath = Folder(outPath);
        string entry = dir + Md5Hex.OfText(entryKey);
        if (!File.Exists(entry))
        {
            progress?.Invoke(1f, true);
            yield break;
        }
        var (fileNum, chunks) = ReadEntryFile(entry);
        var text = new StringBuilder();
        int done = 0;
        bool anyMissing = false;
        foreach (string chunk in chunks)
        {
            // A package may ship without some of its chunks; their files are left out of the unpacked index.
            if (!File.Exists(dir + chunk))
            {
                Util.LogWarning($"ReadBinary: chunk {chunk} of {dir} is missing; its files are left out");
                anyMissing = true;
                continue;
            }
            done = ReadChunk(dir + chunk, outPath, text, done, fileNum, progress);
            yield return null;
        }
        if (!anyMissing && done != fileNum)
            throw new InvalidDataException($"{entry} is damaged: it counts {fileNum} files but its chunks hold {done}");
        SafeFile.WriteAllText(outPath + BinFileName, text.ToString());
        progress?.Invoke(1f, true);
    }

    private static (int FileNum, string[] Chunks) ReadEntryFile(string entry)
    {
        using var file = File.OpenRead(entry);
        var reader = new PackageReader(file, entry);
        int fileNum = reader.ReadInt32("the file count");
        if (fileNum < 0) throw reader.Damaged($"the file count is negative ({fileNum})");
        int count = reader.ReadCount("the chunk count", 1);
        var names = new string[count];
        for (int i = 0; i < count; i++)
        {
            names[i] = reader.ReadString($"the name of chunk {i}");
            PackagePath.Check(names[i], entry);
            if (names[i].Contains('/')) throw reader.Damaged($"chunk name '{names[i]}' is not a plain file name");
        }
        return (fileNum, names);
    }

    private static int ReadChunk(string chunkPath, string outPath, StringBuilder text, int done, int fileNum,
        Action<float, bool>? progress)
    {
        using var file = new FileStream(chunkPath, FileMode.Open, FileAccess.Read, FileShare.Read, 1 << 16);
        var reader = new PackageReader(file, chunkPath);
        int count = reader.ReadCount("the file count", 5);
        for (int i = 0; i < count; i++)
        {
            string name = reader.ReadString($"the name of file {i}");
            string target = PackagePath.Resolve(outPath, name, chunkPath);
            string md5 = reader.ReadString($"the md5 of file {i}");
            string sizeText = reader.ReadString($"the size of file {i}");
            string extra = reader.ReadString($"the extra field of file {i}");
            string key = reader.ReadString($"the key of file {i}");
            if (!int.TryParse(sizeText, NumberStyles.None, CultureInfo.InvariantCulture, out int size))
                throw reader.Damaged($"the size of file {i} ('{sizeText}') is not a 32-bit byte count");
            if (key.Length == 0) throw reader.Damaged($"the key of file {i} is empty");
            text.Append(name).Append('|').Append(md5).Append('|').Append(size.ToString(CultureInfo.InvariantCulture))
                .Append('|').Append(extra).Append('\n');
            byte[] data = Encrypt(reader.ReadBytes(size, $"the data of file {i}"), key, DECRYPT);
            // The entry's MD5 is of the file as packed: a flipped bit in the chunk shows here.
            string actual = Md5Hex.OfBytes(data);
            if (actual != md5)
                throw reader.Damaged(Md5Hex.IsDigest(md5)
                    ? $"file {i} ({name}) unpacks to md5 {actual}, its entry says {md5}"
                    : $"the md5 of file {i} ({name}) is '{md5}', not 32 lower-case hexadecimal digits");
            progress?.Invoke((float)done / System.Math.Max(1, fileNum), false);
            done++;
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            SafeFile.WriteAllBytes(target, data);
        }
        return done;
    }

    /// <summary>The strings of <paramref name="lines"/> in random order.</summary>
    internal static string[] GenRandomArray(string[] lines)
    {
        var indices = Enumerable.Range(0, lines.Length).ToList();
        var result = new string[lines.Length];
        int n = 0;
        while (indices.Count > 0)
        {
            int at = Random.Shared.Next(indices.Count);
            result[n++] = lines[indices[at]];
            indices.RemoveAt(at);
        }
        return result;
    }

    /// <summary>A letter, 1..9 letters or digits, "_" and the running <see cref="index"/> (which then increases).</summary>
    internal static string GetRandomToken()
    {
        int n = Random.Shared.Next(1, 10);
        var middle = new StringBuilder(n);
        for (int i = 0; i < n; i++) middle.Append(NumToChar(Random.Shared.Next(0, 62)));
        string token = NumToChar(Random.Shared.Next(0, 52)) + middle.ToString() + "_" + index.ToString(CultureInfo.InvariantCulture);
        index++;
        return token;
    }

    /// <summary>"a".."z" for 0..25, "A".."Z" for 26..51, "0".."9" for 52..61.</summary>
    internal static string NumToChar(int n) => n switch
    {
        >= 0 and <= 25 => ((char)('a' + n)).ToString(),
        >= 26 and <= 51 => ((char)('A' + n - 26)).ToString(),
        >= 52 and <= 61 => ((char)('0' + n - 52)).ToString(),
        _ => throw new ArgumentOutOfRangeException(nameof(n), n, "NumToChar takes 0..61"),
    };

    /// <summary>Each byte rotated by the low three bits of the matching key byte (the key's ASCII bytes, repeated).</summary>
    internal static byte[] Encrypt(byte[] buffer, string password, int method)
    {
        ArgumentNullException.ThrowIfNull(buffer);
        if (string.IsNullOrEmpty(password)) throw new ArgumentException("the scramble key is empty", nameof(password));
        if (method is not (ENCRYPT or DECRYPT)) throw new ArgumentOutOfRangeException(nameof(method), method, "method is ENCRYPT (1) or DECRYPT (-1)");
        byte[] key = Encoding.ASCII.GetBytes(password);
        var rotations = new int[key.Length];
        for (int k = 0; k < key.Length; k++)
        {
            int r = method * (key[k] & 7);
            rotations[k] = r < 0 ? r + 8 : r;
        }
        var output = new byte[buffer.Length];
        ByteRotation.Apply(buffer, output, rotations);
        return output;
    }

    /// <summary>One byte rotated right by method × (key AND 7) bits (a negative rotation turns left).</summary>
    internal static byte encryption(byte msg, byte key, int method)
    {
        int r = method * (key & 7);
        if (r < 0) r += 8;
        return (byte)((((msg & ((1 << r) - 1)) << (8 - r)) | (msg >> r)) & 0xFF);
    }

    private static string[] ReadIndexLines(string path) =>
        File.ReadAllText(path).Split('\n').Select(l => l.TrimEnd('\r')).Where(l => l.Trim().Length > 0).ToArray();

    private static string[] SplitIndexLine(string line)
    {
        string[] fields = line.Split('|');
        if (fields.Length < 4) throw new InvalidDataException($"{BinFileName}: line '{line}' has {fields.Length} fields, 4 are needed");
        fields[0] = fields[0].Trim();
        fields[1] = fields[1].Trim();
        return fields;
    }

    private static string? ChunkLineProblem(string dir, string line)
    {
        string[] fields = line.Split('|');
        if (fields.Length < 4) return $"line '{line}' has {fields.Length} fields, 4 are needed";
        string name = fields[0].Trim();
        if (PackagePath.Problem(name) is { } problem) return $"refused entry path '{name}': {problem}";
        if (!int.TryParse(fields[2].Trim(), NumberStyles.None, CultureInfo.InvariantCulture, out _))
            return $"the size of {name} ('{fields[2]}') is not a 32-bit byte count";
        return null;
    }
}
