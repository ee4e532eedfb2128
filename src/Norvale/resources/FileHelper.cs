using System.Collections;
using Engine.Core;

namespace Norvale;

/// <summary>
/// Writes and reads the binary containers of the packaged files: the package index "files.index" with its
/// "main.txt", the shuffled and scrambled chunk package, and the OBB archive. Paths are strings with "/";
/// folder arguments end with "/" (a missing one is added). Every path read from a container is checked
/// before anything is written, every size against the bytes that remain, and every file is written under a
/// temporary name and renamed.
/// </summary>
/// <remarks>This class is the face scripts and the tools see; each container format lives in its own file
/// (<see cref="PackageIndex"/>, <see cref="ChunkPackage"/>, <see cref="ObbArchive"/>, <see cref="IndexCopier"/>),
/// and what they share (the folders, the failure reporting) stays here.</remarks>
public sealed class FileHelper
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
    public static void BuildIndexFile(string dir) => PackageIndex.BuildIndexFile(dir);

    /// <summary>The entries of a binary "files.index"; a short or damaged index, or a refused path, raises
    /// <see cref="InvalidDataException"/>.</summary>
    public static BinFile[] GetBinFiles(byte[] bytes) => PackageIndex.GetBinFiles(bytes);

    public static BinFile[] GetBinFiles(string path) => PackageIndex.GetBinFiles(path);

    // ---- chunk package ------------------------------------------------------------------------

    /// <summary>
    /// Turns <paramref name="outDir"/>, which holds a text "files.index" (lines name|md5|size|extra) and every
    /// file it lists, into the chunk package. False when the index is missing or invalid; listed files that are
    /// missing are reported with "{0} not exists!" and left out.
    /// </summary>
    public static bool GenBinary(string outDir) => ChunkPackage.GenBinary(outDir);

    /// <summary>Writes one chunk of the files of <paramref name="lines"/> (read from <paramref name="InDir"/>);
    /// returns how many were written (missing ones are logged and left out).</summary>
    public static int WritteBin(string InDir, string[] lines, string filename) => ChunkPackage.WritteBin(InDir, lines, filename);

    /// <summary>Unpacks the chunk package of <paramref name="dir"/> into <paramref name="outPath"/>, one chunk per
    /// frame; reports (fraction, finished). A missing entry file reports (1, true) at once. Every file is checked
    /// against the MD5 its entry carries; damaged data, a refused path or a failed write is logged as an error and
    /// reported as (<see cref="FAILED"/>, true) (raised out of the task when there is no callback).</summary>
    public static IEnumerator ReadBinary(string dir, string outPath, Action<float, bool>? progress) =>
        ChunkPackage.ReadBinary(dir, outPath, progress);

    /// <summary>As above; given <paramref name="failed"/>, an error is logged and handed to it instead of raised.</summary>
    internal static IEnumerator ReadBinary(string dir, string outPath, Action<float, bool>? progress, Action<Exception>? failed) =>
        ChunkPackage.ReadBinary(dir, outPath, progress, failed);

    /// <summary>The strings of <paramref name="lines"/> in random order.</summary>
    public static string[] GenRandomArray(string[] lines) => ChunkPackage.GenRandomArray(lines);

    /// <summary>A letter, 1..9 letters or digits, "_" and the running <see cref="index"/> (which then increases).</summary>
    public static string GetRandomToken() => ChunkPackage.GetRandomToken();

    /// <summary>"a".."z" for 0..25, "A".."Z" for 26..51, "0".."9" for 52..61.</summary>
    public static string NumToChar(int n) => ChunkPackage.NumToChar(n);

    /// <summary>Each byte rotated by the low three bits of the matching key byte (the key's ASCII bytes, repeated).</summary>
    public static byte[] Encrypt(byte[] buffer, string password, int method) => ChunkPackage.Encrypt(buffer, password, method);

    /// <summary>One byte rotated right by method × (key AND 7) bits (a negative rotation turns left).</summary>
    public static byte encryption(byte msg, byte key, int method) => ChunkPackage.encryption(msg, key, method);

    // ---- OBB archive --------------------------------------------------------------------------

    /// <summary>Writes "{main|patch}.{buildCode}.{package}.obb" into <paramref name="outPath"/> from every file of
    /// <paramref name="sourceDir"/>, and that archive's MD5 into the source folder's "main_obb_md5.txt".</summary>
    public static void CreateObbFile(string sourceDir, string buildCode, string package, string outPath, bool isMainFile) =>
        ObbArchive.CreateObbFile(sourceDir, buildCode, package, outPath, isMainFile);

    /// <summary>As <see cref="CreateObbFile"/>, for several folders inside <see cref="StreamingFolder"/>.</summary>
    public static void CreateObbFileByDirectorys(string[] sourceDirs, string buildCode, string package, string outPath, bool isMainFile) =>
        ObbArchive.CreateObbFileByDirectorys(sourceDirs, buildCode, package, outPath, isMainFile);

    /// <summary>Writes the archive of <paramref name="allFiles"/> (relative to <see cref="StreamingFolder"/>) and its MD5 file.</summary>
    public static void WriteObbFile(IReadOnlyList<string> allFiles, string obbFile) => ObbArchive.WriteObbFile(allFiles, obbFile);

    /// <summary>Writes <paramref name="md5"/> as the only text of "main_obb_md5.txt" in <see cref="StreamingFolder"/>.</summary>
    public static void WriteOBBMD5(string md5) => ObbArchive.WriteOBBMD5(md5);

    /// <summary>Extracts an OBB archive into <see cref="DataFolder"/>, one file per frame; reports (fraction, finished).
    /// The archive is first checked against the MD5 of "main_obb_md5.txt" in <see cref="StreamingFolder"/> (without
    /// that file it is extracted unchecked, with a warning). A mismatch, damaged data or a refused path is logged as
    /// an error and reported as (<see cref="FAILED"/>, true) (raised out of the task when there is no callback).</summary>
    public static IEnumerator ExtractObbFile(string obbFile, Action<float, bool>? progress) => ObbArchive.ExtractObbFile(obbFile, progress);

    /// <summary>Extracts an OBB archive into <paramref name="outDir"/>, one file per frame, after checking it against
    /// <paramref name="md5File"/> (none: unchecked). A failure ends the task: given <paramref name="failed"/> it is
    /// logged and handed to it, otherwise it is raised.</summary>
    internal static IEnumerator ExtractObbFile(string obbFile, string outDir, string? md5File, Action<float, bool>? progress,
        Action<Exception>? failed) =>
        ObbArchive.ExtractObbFile(obbFile, outDir, md5File, progress, failed);

    /// <summary>The OBB archive's file name for the store's expansion-file convention.</summary>
    internal static string ObbName(string buildCode, string package, bool isMainFile) => ObbArchive.ObbName(buildCode, package, isMainFile);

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

    // ---- index-driven copy --------------------------------------------------------------------

    /// <summary>Copies every file of the packaged index into <see cref="DataFolder"/>; <paramref name="behaviour"/>
    /// runs the single copies; reports (fraction, finished). The index is checked against the MD5 in "main.txt"
    /// and every copied file against its entry's MD5. A damaged index, a refused path or a file that does not
    /// match is logged as an error and reported as (<see cref="FAILED"/>, true).</summary>
    public static IEnumerator OnExtractResource(Component behaviour, Action<float, bool>? progress) =>
        IndexCopier.OnExtractResource(behaviour, progress);

    /// <summary>Copies one packaged file; a file the package does not hold (it ships in an OBB) is logged and counted as done.</summary>
    public static IEnumerator ExtractOneFile(string infile, string outfile) => IndexCopier.ExtractOneFile(infile, outfile);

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

    // A body whose failures go to `failed` (after an error log line that the release log switch cannot
    // silence); without a handler they are raised, as from any routine.
    internal static IEnumerator Reported(IEnumerator body, string operation, Action<Exception>? failed) =>
        failed is null ? body : ReportingRoutine.Run(body, e =>
        {
            Util.LogError($"{operation}: {e.Message}");
            failed(e);
        });

    // The failure report of a (fraction, finished) callback; none without a callback.
    internal static Action<Exception>? FailureReport(Action<float, bool>? progress) =>
        progress is null ? null : _ => progress(FAILED, true);
}
