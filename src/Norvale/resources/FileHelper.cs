using System.Collections;
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Engine.Core;

namespace Norvale;

/// <summary>
/// Writes and reads the binary containers of the packaged files: the package index "files.index" with its
/// "main.txt", the shuffled and scrambled chunk package, and the OBB archive. Paths are strings with "/";
/// folder arguments end with "/" (a missing one is added). Every path read from a container is checked
/// before anything is written, every size against the bytes that remain, and every file is written under a
/// temporary name and renamed.
/// </summary>
public sealed partial class FileHelper
{
    internal const string BinFileName = AppConst.BinFileName;
    internal const string MainFileName = AppConst.MainFileName;
    internal const string ObbMd5FileName = "main_obb_md5.txt";

    /// <summary>Rotate right (scramble).</summary>
    public const int ENCRYPT = 1;
    /// <summary>Rotate left (unscramble).</summary>
    public const int DECRYPT = -1;

    /// <summary>The fraction a (fraction, finished) progress callback gets, with finished = true, when the
    /// operation failed; every real progress report lies within 0..1. The cause goes to the error log.</summary>
    public const float FAILED = -1f;

    private const int ChunkFiles = 50;
    private const int CopyBuffer = 1 << 20;
    // Checking an archive's MD5 reads it once before extracting; this much per frame keeps the loading view drawing.
    private const long VerifyBytesPerFrame = 32L << 20;

    /// <summary>The entry pass phrase whose MD5 names the chunk package's entry file; writer and reader share it.</summary>
    public static string entryKey = "norvale pack keys";

    /// <summary>Kept for scripts that read it; no operation here consults it.</summary>
    public static string indexFile = "file.index";

    /// <summary>Running counter that makes every random token of one run unique.</summary>
    public static int index;

    /// <summary>Progress counters of the index-driven copier.</summary>
    public static int extract_count;
    public static float extract_finished;

    private static string? s_dataFolder, s_streamingFolder, s_tempFolder;

    /// <summary>The writable data folder that OBB archives are extracted into (<see cref="Util.DataPath"/> unless set;
    /// null goes back to that).</summary>
    [System.Diagnostics.CodeAnalysis.AllowNull]
    internal static string DataFolder
    {
        get => s_dataFolder ?? Folder(Util.DataPath);
        set => s_dataFolder = value is null ? null : Folder(value);
    }

    /// <summary>The packaged folder that OBB archives are built from and "main_obb_md5.txt" goes to
    /// (<see cref="Util.GetStreamingPath"/> unless set; null goes back to that).</summary>
    [System.Diagnostics.CodeAnalysis.AllowNull]
    internal static string StreamingFolder
    {
        get => s_streamingFolder ?? Folder(Util.GetStreamingPath());
        set => s_streamingFolder = value is null ? null : Folder(value);
    }

    /// <summary>Where the chunk packer keeps its working copy; the system's temporary folder unless set.</summary>
    internal static string TempFolder
    {
        get => s_tempFolder ??= Folder(Path.GetTempPath());
        set => s_tempFolder = Folder(value);
    }

    // ---- package index ------------------------------------------------------------------------

    /// <summary>Writes "files.index" and "main.txt" into <paramref name="dir"/> for every file below it.</summary>
    public static void BuildIndexFile(string dir)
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
    public static BinFile[] GetBinFiles(byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        using var memory = new MemoryStream(bytes, writable: false);
        return ReadIndex(memory, BinFileName);
    }

    public static BinFile[] GetBinFiles(string path)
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

    // ---- chunk package ------------------------------------------------------------------------

    /// <summary>
    /// Turns <paramref name="outDir"/>, which holds a text "files.index" (lines name|md5|size|extra) and every
    /// file it lists, into the chunk package. False when the index is missing or invalid; listed files that are
    /// missing are reported with "{0} not exists!" and left out.
    /// </summary>
    public static bool GenBinary(string outDir)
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
    public static int WritteBin(string InDir, string[] lines, string filename)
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
    public static IEnumerator ReadBinary(string dir, string outPath, Action<float, bool>? progress) =>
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
    public static string[] GenRandomArray(string[] lines)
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
    public static string GetRandomToken()
    {
        int n = Random.Shared.Next(1, 10);
        var middle = new StringBuilder(n);
        for (int i = 0; i < n; i++) middle.Append(NumToChar(Random.Shared.Next(0, 62)));
        string token = NumToChar(Random.Shared.Next(0, 52)) + middle.ToString() + "_" + index.ToString(CultureInfo.InvariantCulture);
        index++;
        return token;
    }

    /// <summary>"a".."z" for 0..25, "A".."Z" for 26..51, "0".."9" for 52..61.</summary>
    public static string NumToChar(int n) => n switch
    {
        >= 0 and <= 25 => ((char)('a' + n)).ToString(),
        >= 26 and <= 51 => ((char)('A' + n - 26)).ToString(),
        >= 52 and <= 61 => ((char)('0' + n - 52)).ToString(),
        _ => throw new ArgumentOutOfRangeException(nameof(n), n, "NumToChar takes 0..61"),
    };

    /// <summary>Each byte rotated by the low three bits of the matching key byte (the key's ASCII bytes, repeated).</summary>
    public static byte[] Encrypt(byte[] buffer, string password, int method)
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
    public static byte encryption(byte msg, byte key, int method)
    {
        int r = method * (key & 7);
        if (r < 0) r += 8;
        return (byte)((((msg & ((1 << r) - 1)) << (8 - r)) | (msg >> r)) & 0xFF);
    }

    // ---- OBB archive --------------------------------------------------------------------------

    /// <summary>Writes "{main|patch}.{buildCode}.{package}.obb" into <paramref name="outPath"/> from every file of
    /// <paramref name="sourceDir"/>, and that archive's MD5 into the source folder's "main_obb_md5.txt".</summary>
    public static void CreateObbFile(string sourceDir, string buildCode, string package, string outPath, bool isMainFile)
    {
        sourceDir = Folder(sourceDir);
        if (!Directory.Exists(sourceDir))
        {
            Log.Error("CreateObbFile Failed!,Because Application.streamingAssetsPath not exit!");
            return;
        }
        string archive = Path.Combine(outPath, ObbName(buildCode, package, isMainFile));
        File.Delete(archive);
        WriteObbFile(sourceDir, ListFiles(sourceDir), archive);
    }

    /// <summary>As <see cref="CreateObbFile"/>, for several folders inside <see cref="StreamingFolder"/>.</summary>
    public static void CreateObbFileByDirectorys(string[] sourceDirs, string buildCode, string package, string outPath, bool isMainFile)
    {
        string root = StreamingFolder;
        var files = new List<string>();
        foreach (string dir in sourceDirs)
        {
            string full = Folder(dir.Replace('\\', '/'));
            if (!full.StartsWith(root, StringComparison.Ordinal))
                throw new ArgumentException($"folder '{dir}' is not inside the packaged folder {root}", nameof(sourceDirs));
            files.AddRange(ListFiles(full).Select(rel => full[root.Length..] + rel));
        }
        string archive = Path.Combine(outPath, ObbName(buildCode, package, isMainFile));
        File.Delete(archive);
        WriteObbFile(root, files, archive);
    }

    /// <summary>Writes the archive of <paramref name="allFiles"/> (relative to <see cref="StreamingFolder"/>) and its MD5 file.</summary>
    public static void WriteObbFile(IReadOnlyList<string> allFiles, string obbFile) => WriteObbFile(StreamingFolder, allFiles, obbFile);

    private static void WriteObbFile(string root, IReadOnlyList<string> allFiles, string obbFile)
    {
        using var hash = IncrementalHash.CreateHash(HashAlgorithmName.MD5);
        var file = SafeFile.CreateTemp(Path.GetFullPath(obbFile), out string temp);
        try
        {
            using (var hashing = new HashingStream(file, hash))
            using (var writer = new BinaryWriter(hashing, new UTF8Encoding(false)))
            {
                writer.Write(allFiles.Count);
                byte[] buffer = new byte[CopyBuffer];
                foreach (string name in allFiles)
                {
                    string path = (root + name).Replace("//", "/");
                    using var source = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1, FileOptions.SequentialScan);
                    long length = source.Length;
                    Log.Info(string.Format(CultureInfo.InvariantCulture, "Write OBB file:{0} length:{1}", name, length));
                    writer.Write(name);
                    writer.Write(length);
                    writer.Flush();
                    long left = length;
                    int read;
                    while (left > 0 && (read = source.Read(buffer, 0, (int)System.Math.Min(buffer.Length, left))) > 0)
                    {
                        hashing.Write(buffer, 0, read);
                        left -= read;
                    }
                    if (left != 0) throw new IOException($"{path} shrank while it was archived");
                }
            }
            SafeFile.Commit(temp, obbFile);
        }
        catch
        {
            file.Dispose();
            SafeFile.TryDelete(temp);
            throw;
        }
        WriteOBBMD5(Convert.ToHexStringLower(hash.GetHashAndReset()), root);
    }

    /// <summary>Writes <paramref name="md5"/> as the only text of "main_obb_md5.txt" in <see cref="StreamingFolder"/>.</summary>
    public static void WriteOBBMD5(string md5) => WriteOBBMD5(md5, StreamingFolder);

    private static void WriteOBBMD5(string md5, string folder) => SafeFile.WriteAllText(Folder(folder) + ObbMd5FileName, md5);

    /// <summary>Extracts an OBB archive into <see cref="DataFolder"/>, one file per frame; reports (fraction, finished).
    /// The archive is first checked against the MD5 of "main_obb_md5.txt" in <see cref="StreamingFolder"/> (without
    /// that file it is extracted unchecked, with a warning). A mismatch, damaged data or a refused path is logged as
    /// an error and reported as (<see cref="FAILED"/>, true) (raised out of the task when there is no callback).</summary>
    public static IEnumerator ExtractObbFile(string obbFile, Action<float, bool>? progress) =>
        ExtractObbFile(obbFile, DataFolder, StreamingFolder + ObbMd5FileName, progress, FailureReport(progress));

    /// <summary>Extracts an OBB archive into <paramref name="outDir"/>, one file per frame, after checking it against
    /// <paramref name="md5File"/> (none: unchecked). A failure ends the task: given <paramref name="failed"/> it is
    /// logged and handed to it, otherwise it is raised.</summary>
    internal static IEnumerator ExtractObbFile(string obbFile, string outDir, string? md5File, Action<float, bool>? progress,
        Action<Exception>? failed) =>
        Reported(ExtractObbBody(obbFile, outDir, md5File, progress), "ExtractObbFile", failed);

    private static IEnumerator ExtractObbBody(string obbFile, string outDir, string? md5File, Action<float, bool>? progress)
    {
        outDir = Folder(outDir);
        Log.Info("extract obb file obbFile:" + obbFile);
        using var file = new FileStream(obbFile, FileMode.Open, FileAccess.Read, FileShare.Read, 1 << 16);
        if (md5File is not null && ExpectedObbMd5(md5File, obbFile) is { } expected)
        {
            // Nothing is written before the whole archive is known to be the one that was built.
            using var hash = IncrementalHash.CreateHash(HashAlgorithmName.MD5);
            byte[] buffer = new byte[CopyBuffer];
            long sinceFrame = 0;
            int read;
            while ((read = file.Read(buffer, 0, buffer.Length)) > 0)
            {
                hash.AppendData(buffer, 0, read);
                sinceFrame += read;
                if (sinceFrame >= VerifyBytesPerFrame)
                {
                    sinceFrame = 0;
                    yield return null;
                }
            }
            string actual = Convert.ToHexStringLower(hash.GetHashAndReset());
            if (actual != expected)
                throw new InvalidDataException($"{obbFile} is damaged: its md5 is {actual}, {md5File} says {expected}");
            file.Position = 0;
        }
        var reader = new PackageReader(file, obbFile);
        int count = reader.ReadCount("the file count", 1 + 8);
        CheckObbLayout(reader, file, count);
        Log.Info(string.Format(CultureInfo.InvariantCulture, "obb has:{0} files", count));
        for (int i = 0; i < count; i++)
        {
            ExtractObbEntry(reader, file, outDir, i);
            progress?.Invoke((float)i / count, false);
            yield return null;
        }
        progress?.Invoke(1f, true);
        Log.Info("extract obb file finished");
    }

    // Walks the entries once without writing: a cut-off or overlong archive, or a refused path, fails before the
    // first file lands in the data folder (the MD5 check, when there is one, has vouched for the bytes only).
    private static void CheckObbLayout(PackageReader reader, FileStream file, int count)
    {
        long start = file.Position;
        for (int i = 0; i < count; i++)
        {
            string name = reader.ReadString($"the name of file {i}");
            PackagePath.Check(name.Replace("//", "/"), file.Name);
            long length = reader.ReadInt64($"the length of file {i}");
            reader.CheckLength(length, $"the data of file {i}", int.MaxValue);
            file.Seek(length, SeekOrigin.Current);
        }
        if (file.Position != file.Length) throw reader.Damaged($"{file.Length - file.Position} bytes follow the last file");
        file.Position = start;
    }

    // The digest "main_obb_md5.txt" holds, or null (with a warning) when there is no such file.
    private static string? ExpectedObbMd5(string md5File, string obbFile)
    {
        if (!File.Exists(md5File))
        {
            Util.LogWarning($"ExtractObbFile: {md5File} is missing, so {obbFile} is extracted without checking its md5");
            return null;
        }
        string text = File.ReadAllText(md5File).Trim();
        if (!Md5Hex.IsDigest(text))
            throw new InvalidDataException($"{md5File} holds '{(text.Length > 64 ? text[..64] + "…" : text)}', not an md5 of 32 lower-case hexadecimal digits");
        return text;
    }

    private static void ExtractObbEntry(PackageReader reader, FileStream file, string outDir, int i)
    {
        string name = reader.ReadString($"the name of file {i}");
        long length = reader.ReadInt64($"the length of file {i}");
        Log.Info(string.Format(CultureInfo.InvariantCulture, "obb read file:{0} size:{1}", name, length));
        reader.CheckLength(length, $"the data of file {i}", int.MaxValue);
        string target = PackagePath.Resolve(outDir, name.Replace("//", "/"), file.Name);
        Log.Info(string.Format(CultureInfo.InvariantCulture, "obb write file to:{0} size:{1}", target, length));
        using var output = SafeFile.CreateTemp(target, out string temp);
        try
        {
            byte[] buffer = new byte[(int)System.Math.Min(CopyBuffer, System.Math.Max(1, length))];
            long left = length;
            while (left > 0)
            {
                int read = file.Read(buffer, 0, (int)System.Math.Min(buffer.Length, left));
                if (read == 0) throw reader.Damaged($"the data of file {i} is cut off");
                output.Write(buffer, 0, read);
                left -= read;
            }
            output.Dispose();
            SafeFile.Commit(temp, target);
        }
        catch
        {
            output.Dispose();
            SafeFile.TryDelete(temp);
            throw;
        }
    }

    // ---- folders ------------------------------------------------------------------------------

    /// <summary>Replaces <paramref name="to_path"/> by a copy of the tree <paramref name="from_path"/>. Refuses,
    /// before anything is deleted, a missing source and two folders of which one holds the other (replacing the
    /// target would delete the source, or the copy would run into itself).</summary>
    public static void CopyPath(string from_path, string to_path)
    {
        from_path = Folder(from_path);
        to_path = Folder(to_path);
        if (!Directory.Exists(from_path)) throw new DirectoryNotFoundException($"CopyPath: the source folder {from_path} does not exist");
        if (IsSameOrInside(to_path, from_path))
            throw new ArgumentException($"CopyPath: the target {to_path} is the source {from_path} or lies inside it; replacing it would delete what is copied");
        if (IsSameOrInside(from_path, to_path))
            throw new ArgumentException($"CopyPath: the source {from_path} lies inside the target {to_path}; replacing the target would delete the source");
        if (Directory.Exists(to_path)) Directory.Delete(to_path, recursive: true);
        Directory.CreateDirectory(to_path);
        foreach (string file in Directory.EnumerateFiles(from_path, "*", SearchOption.AllDirectories))
        {
            string target = to_path + file.Replace('\\', '/')[from_path.Length..];
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target, overwrite: true);
        }
    }

    // Whether folder `inner` is `outer` or lies below it; symbolic links on the way are followed, so that a
    // link cannot hide that two folders are one.
    private static bool IsSameOrInside(string inner, string outer)
    {
        inner = RealFolder(inner);
        outer = RealFolder(outer);
        var comparison = OperatingSystem.IsWindows() || OperatingSystem.IsMacOS() ? StringComparison.OrdinalIgnoreCase : StringComparison.Ordinal;
        return inner.StartsWith(outer, comparison);
    }

    // The full path with a trailing separator and the links of its existing folders resolved.
    private static string RealFolder(string path)
    {
        string full = Path.TrimEndingDirectorySeparator(Path.GetFullPath(path));
        string root = Path.GetPathRoot(full) ?? "";
        string resolved = root;
        foreach (string segment in full[root.Length..].Split(Path.DirectorySeparatorChar, StringSplitOptions.RemoveEmptyEntries))
        {
            string next = Path.Combine(resolved, segment);
            FileSystemInfo? target = null;
            try { if (Directory.Exists(next)) target = new DirectoryInfo(next).ResolveLinkTarget(returnFinalTarget: true); }
            catch (IOException) { }
            resolved = target is null ? next : Path.TrimEndingDirectorySeparator(target.FullName);
        }
        return Path.TrimEndingDirectorySeparator(resolved) + Path.DirectorySeparatorChar;
    }

    /// <summary>The OBB archive's file name for the store's expansion-file convention.</summary>
    internal static string ObbName(string buildCode, string package, bool isMainFile) =>
        string.Format(CultureInfo.InvariantCulture, "{0}.{1}.{2}.obb", isMainFile ? "main" : "patch", buildCode, package);

    /// <summary>Every file below <paramref name="dir"/> as a "/"-separated relative path, in ordinal order,
    /// without ".meta" and ".DS_Store" files.</summary>
    internal static List<string> ListFiles(string dir)
    {
        dir = Folder(dir);
        var list = new List<string>();
        foreach (string file in Directory.EnumerateFiles(dir, "*", SearchOption.AllDirectories))
        {
            string rel = file.Replace('\\', '/')[dir.Length..];
            if (rel.EndsWith(".meta", StringComparison.Ordinal) || rel.Contains(".DS_Store", StringComparison.Ordinal)) continue;
            list.Add(rel);
        }
        list.Sort(StringComparer.Ordinal);
        return list;
    }

    internal static string Folder(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        path = path.Replace('\\', '/');
        return path.EndsWith('/') ? path : path + "/";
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

    // A body whose failures go to `failed` (after an error log line that the release log switch cannot
    // silence); without a handler they are raised, as from any routine.
    private static IEnumerator Reported(IEnumerator body, string operation, Action<Exception>? failed) =>
        failed is null ? body : ReportingRoutine.Run(body, e =>
        {
            Util.LogError($"{operation}: {e.Message}");
            failed(e);
        });

    // The failure report of a (fraction, finished) callback; none without a callback.
    private static Action<Exception>? FailureReport(Action<float, bool>? progress) =>
        progress is null ? null : _ => progress(FAILED, true);

    // Hashes everything written through it, so the archive's MD5 comes with a single pass.
    private sealed class HashingStream(Stream inner, IncrementalHash hash) : Stream
    {
        public override bool CanRead => false;
        public override bool CanSeek => false;
        public override bool CanWrite => true;
        public override long Length => inner.Length;
        public override long Position { get => inner.Position; set => throw new NotSupportedException(); }
        public override void Flush() => inner.Flush();
        public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();
        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();

        public override void Write(byte[] buffer, int offset, int count) => Write(buffer.AsSpan(offset, count));

        public override void Write(ReadOnlySpan<byte> buffer)
        {
            hash.AppendData(buffer);
            inner.Write(buffer);
        }

        protected override void Dispose(bool disposing)
        {
            if (disposing) inner.Dispose();
            base.Dispose(disposing);
        }
    }
}
