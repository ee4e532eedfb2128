using System.Collections;
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Engine.Core;
using static Norvale.FileHelper;

namespace Norvale;

/// <summary>
/// The OBB archive: a count, then per file its relative path, its length and its bytes; its MD5 goes into
/// "main_obb_md5.txt" beside the packaged files, and extraction checks the archive against it before writing.
/// Scripts reach it through <see cref="FileHelper"/>.
/// </summary>
internal static class ObbArchive
{
    private const int CopyBuffer = 1 << 20;
    // Checking an archive's MD5 reads it once before extracting; this much per frame keeps the loading view drawing.
    private const long VerifyBytesPerFrame = 32L << 20;

    /// <summary>Writes "{main|patch}.{buildCode}.{package}.obb" into <paramref name="outPath"/> from every file of
    /// <paramref name="sourceDir"/>, and that archive's MD5 into the source folder's "main_obb_md5.txt".</summary>
    internal static void CreateObbFile(string sourceDir, string buildCode, string package, string outPath, bool isMainFile)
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
    internal static void CreateObbFileByDirectorys(string[] sourceDirs, string buildCode, string package, string outPath, bool isMainFile)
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
    internal static void WriteObbFile(IReadOnlyList<string> allFiles, string obbFile) => WriteObbFile(StreamingFolder, allFiles, obbFile);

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
    internal static void WriteOBBMD5(string md5) => WriteOBBMD5(md5, StreamingFolder);

    private static void WriteOBBMD5(string md5, string folder) => SafeFile.WriteAllText(Folder(folder) + ObbMd5FileName, md5);

    /// <summary>Extracts an OBB archive into <see cref="DataFolder"/>, one file per frame; reports (fraction, finished).
    /// The archive is first checked against the MD5 of "main_obb_md5.txt" in <see cref="StreamingFolder"/> (without
    /// that file it is extracted unchecked, with a warning). A mismatch, damaged data or a refused path is logged as
    /// an error and reported as (<see cref="FAILED"/>, true) (raised out of the task when there is no callback).</summary>
    internal static IEnumerator ExtractObbFile(string obbFile, Action<float, bool>? progress) =>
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

    /// <summary>The OBB archive's file name for the store's expansion-file convention.</summary>
    internal static string ObbName(string buildCode, string package, bool isMainFile) =>
        string.Format(CultureInfo.InvariantCulture, "{0}.{1}.{2}.obb", isMainFile ? "main" : "patch", buildCode, package);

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
