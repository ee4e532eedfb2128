/*
 * Checks FileHelper against real folders on disk: the index it builds and reads, its byte
 * scrambling and tokens, the chunk package, the OBB archive and folder copying. A test lays out
 * files under its own temporary folder, calls FileHelper, then compares the files, results and
 * error messages. Malformed input is built by hand through Container, with wrong sizes, counts or
 * paths. ReadBinary and ExtractObbFile are enumerators that work in steps, and Run drives them to
 * the end while recording progress, failure and step count. TempFolder and StreamingFolder are
 * static, so a test sets them before the packing call.
 */
using System.Collections;
using System.Text;
using System.Text.Json;
using Engine.Core;

namespace Norvale.Tests.Resources;

/// <summary>
/// xUnit runs the classes of one collection one after another. That matters here because the tests
/// set static FileHelper folders, read the static token counter around a call and add a sink to the
/// shared Log.
/// </summary>
[Collection(WorldCollection.Name)]
public sealed class FileHelperTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so a case starts with an empty folder. The
    /// trailing slash lets paths be joined by plain concatenation.
    /// </summary>
    private readonly string _temp = Directory.CreateTempSubdirectory("norvale-pkg-").FullName + "/";

    public void Dispose() => Directory.Delete(_temp, recursive: true);

    /// <summary>
    /// Returns the path with a trailing slash, as the tests append file names directly. Asking
    /// twice for one name gives the same folder with its content kept.
    /// </summary>
    private string Folder(string name)
    {
        string path = _temp + name + "/";
        Directory.CreateDirectory(path);
        return path;
    }

    /// <summary>
    /// Creates missing parent folders first, so nested names can be written in one call. The text
    /// is stored as UTF-8 without a byte order mark, so ASCII text has as many bytes as characters.
    /// </summary>
    private static void Write(string path, string text)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
    }

    /// <summary>
    /// Plays the part of the game loop for an enumerator task. Frames counts the MoveNext calls
    /// that returned true, so a task that finishes without yielding gives 0. An error passed to the
    /// handler is returned as Failure; one thrown out of MoveNext is not caught here.
    /// </summary>
    private static (List<(float, bool)> Progress, Exception? Failure, int Frames) Run(Func<Action<float, bool>, Action<Exception>, IEnumerator> start)
    {
        var progress = new List<(float, bool)>();
        Exception? failure = null;
        var task = start((f, done) => progress.Add((f, done)), e => failure = e);
        int frames = 0;
        while (task.MoveNext()) frames++;
        return (progress, failure, frames);
    }

    /// <summary>
    /// BinaryWriter stores integers little-endian and puts a 7-bit encoded byte length before a
    /// string, the layout the readers under test expect. Disposing the writer flushes it before the
    /// bytes are taken.
    /// </summary>
    private static byte[] Container(Action<BinaryWriter> write)
    {
        using var memory = new MemoryStream();
        using (var w = new BinaryWriter(memory, Encoding.UTF8, leaveOpen: true)) write(w);
        return memory.ToArray();
    }

    // ---- index ----------------------------------------------------------------------------------

    [Fact]
    public void EmptyFolderGivesFourZeroBytesAndMatchingMainText()
    {
        string dir = Folder("empty");
        FileHelper.BuildIndexFile(dir);
        byte[] index = File.ReadAllBytes(dir + "files.index");
        // The index starts with a 32-bit entry count, so an empty folder yields just a zero count.
        Assert.Equal(new byte[4], index);
        using var main = JsonDocument.Parse(File.ReadAllText(dir + "main.txt"));
        Assert.Equal(Md5Hex.OfBytes(index), main.RootElement.GetProperty("md5").GetString());
        Assert.Matches("^\\d{10}$", main.RootElement.GetProperty("time").GetString());
        // Parsing the JSON would not show the order of its properties, so the raw text is checked
        // for md5 coming first.
        Assert.StartsWith("{\"md5\":", File.ReadAllText(dir + "main.txt"));
    }

    /// <summary>
    /// Five files go in and two come out: .meta files, .DS_Store and main.txt are skipped, the last
    /// two even in subfolders. The 200-character name forces a two-byte length prefix, and its
    /// empty content checks that a file of size zero is still listed.
    /// </summary>
    [Fact]
    public void IndexListsFilesWithMd5AndSizeAndReadsBack()
    {
        string dir = Folder("pkg");
        string longName = new string('n', 200);
        Write(dir + "lua/a.lua", "print(1)");
        Write(dir + longName, "");
        Write(dir + "x.meta", "skip");
        Write(dir + "sub/.DS_Store", "skip");
        Write(dir + "old/main.txt", "skip");
        FileHelper.BuildIndexFile(dir);

        var files = FileHelper.GetBinFiles(dir + "files.index");
        Assert.Equal(["lua/a.lua", longName], files.Select(f => f.name).Order(StringComparer.Ordinal));
        var lua = files.Single(f => f.name == "lua/a.lua");
        Assert.Equal(Md5Hex.OfText("print(1)"), lua.md5);
        Assert.Equal("8", lua.filesize);
        // This is the MD5 of zero bytes, since the long-named file is empty.
        Assert.Equal("d41d8cd98f00b204e9800998ecf8427e", files.Single(f => f.name == longName).md5);

        byte[] bytes = File.ReadAllBytes(dir + "files.index");
        int at = bytes.AsSpan().IndexOf(Encoding.ASCII.GetBytes(longName));
        // 200 is 0b1_1001000: the low seven bits, 0x48, are written first with the continuation
        // bit set, giving 0xC8, and the remaining 1 follows as 0x01.
        Assert.Equal(new byte[] { 0xC8, 0x01 }, bytes[(at - 2)..at]); // 7-bit length prefix of 200
        Assert.Equal(files.Select(f => f.name), FileHelper.GetBinFiles(bytes).Select(f => f.name));
    }

    [Fact]
    public void TruncatedOrLyingIndexRaisesReadErrors()
    {
        // Two complete entries of name, md5 and 64-bit size, 63 bytes with the count. Cutting at
        // each length from 0 to 62 ends the data inside the count, a length prefix, a string or a
        // size, and each cut must give InvalidDataException rather than a short list.
        byte[] good = Container(w => { w.Write(2); w.Write("a.txt"); w.Write(new string('0', 32)); w.Write(5L); w.Write("b"); w.Write("m"); w.Write(0L); });
        for (int cut = 0; cut < good.Length; cut++)
            Assert.Throws<InvalidDataException>(() => FileHelper.GetBinFiles(good[..cut]));
        Assert.Equal(2, FileHelper.GetBinFiles(good).Length);

        var liar = Assert.Throws<InvalidDataException>(() => FileHelper.GetBinFiles(Container(w => w.Write(int.MaxValue))));
        Assert.Contains("2147483647", liar.Message);
        // The four prefix bytes decode to a string length of 268435455 with no bytes behind it, so
        // the reader has to reject the length itself.
        Assert.Throws<InvalidDataException>(() => FileHelper.GetBinFiles(Container(w => { w.Write(1); w.Write((byte)0xFF); w.Write((byte)0xFF); w.Write((byte)0xFF); w.Write((byte)0x7F); })));
        Assert.Throws<InvalidDataException>(() => FileHelper.GetBinFiles(Container(w => { w.Write(1); w.Write("a"); w.Write("m"); w.Write(-1L); })));
    }

    /// <summary>
    /// Covers climbing out with "..", both at the start and after a folder, rooted paths, drive
    /// letters with and without a slash, a backslash, a NUL character and the empty name.
    /// </summary>
    public static TheoryData<string> RefusedPaths => new()
    {
        "../escape.txt", "a/../../escape.txt", "/etc/passwd", "C:/windows/x", "c:x", "sub\\x.txt", "a\0b", "",
    };

    [Theory]
    [MemberData(nameof(RefusedPaths))]
    public void IndexRefusesPathsThatLeaveTheFolder(string name)
    {
        byte[] index = Container(w => { w.Write(1); w.Write(name); w.Write("m"); w.Write(1L); });
        var e = Assert.Throws<InvalidDataException>(() => FileHelper.GetBinFiles(index));
        Assert.Contains("refused entry path", e.Message);
    }

    // ---- scrambling and tokens -------------------------------------------------------------------

    [Fact]
    public void ScrambleRotatesByLowKeyBitsAndUndoes()
    {
        // Encrypting rotates right: 0x81 is 10000001, and moving it three places right brings the
        // low 001 round to the top, giving 00110000, or 0x30.
        Assert.Equal(0x30, FileHelper.encryption(0x81, 3, FileHelper.ENCRYPT));
        Assert.Equal(0x81, FileHelper.encryption(0x30, 3, FileHelper.DECRYPT));
        // Keys 8 and 0x40 are multiples of 8, so their low three bits are zero and the rotation
        // leaves each of the 256 byte values unchanged.
        for (int b = 0; b < 256; b++)
        {
            Assert.Equal((byte)b, FileHelper.encryption((byte)b, 8, FileHelper.ENCRYPT));
            Assert.Equal((byte)b, FileHelper.encryption((byte)b, 0x40, FileHelper.DECRYPT));
        }
        byte[] data = Enumerable.Range(0, 1000).Select(i => (byte)(i * 31)).ToArray();
        byte[] scrambled = FileHelper.Encrypt(data, "kQ3_7", FileHelper.ENCRYPT);
        Assert.NotEqual(data, scrambled);
        // The key repeats over the data: byte i uses key character i % 5. An empty key has no
        // character to pick and is refused below.
        Assert.Equal(data.Select((b, i) => FileHelper.encryption(b, (byte)"kQ3_7"[i % 5], FileHelper.ENCRYPT)), scrambled);
        Assert.Equal(data, FileHelper.Encrypt(scrambled, "kQ3_7", FileHelper.DECRYPT));
        Assert.Throws<ArgumentException>(() => FileHelper.Encrypt(data, "", FileHelper.ENCRYPT));
    }

    [Fact]
    public void TokensCharactersAndShuffles()
    {
        // The digits of the token alphabet run from 0 to 61, and these values pin its first
        // letter, its last letter and its last number. 62 is the first value out of range.
        Assert.Equal("a", FileHelper.NumToChar(0));
        Assert.Equal("Z", FileHelper.NumToChar(51));
        Assert.Equal("9", FileHelper.NumToChar(61));
        Assert.Throws<ArgumentOutOfRangeException>(() => FileHelper.NumToChar(62));
        int before = FileHelper.index;
        string token = FileHelper.GetRandomToken();
        // A token is a letter, one to nine letters or numbers, then an underscore and the
        // counter's value before the call. The counter goes up by one per token, which keeps two
        // tokens apart even if their random parts match.
        Assert.Matches($"^[A-Za-z][A-Za-z0-9]{{1,9}}_{before}$", token);
        Assert.Equal(before + 1, FileHelper.index);
        string[] lines = Enumerable.Range(0, 100).Select(i => i.ToString()).ToArray();
        // Both sides are sorted, so this checks that the shuffle loses and repeats nothing; it
        // does not check that the order changed.
        Assert.Equal(lines.Order(), FileHelper.GenRandomArray(lines).Order());
    }

    // ---- chunk package --------------------------------------------------------------------------

    private string ChunkSource(int files)
    {
        // Writes files spread over d0, d1 and d2 and a text index with one name|md5|size|extra
        // line for each. Text length grows with the number: file 4 is "file 4 xxxx", 11 bytes. The
        // index must match the files, because GenBinary compares them.
        string dir = Folder("chunks");
        var lines = new List<string>();
        for (int i = 0; i < files; i++)
        {
            string name = $"d{i % 3}/f{i}.txt", text = $"file {i} " + new string('x', i);
            Write(dir + name, text);
            lines.Add($"{name}|{Md5Hex.OfText(text)}|{Encoding.UTF8.GetByteCount(text)}|extra{i}");
        }
        File.WriteAllText(dir + "files.index", string.Join("\n", lines) + "\n");
        return dir;
    }

    /// <summary>
    /// A chunk holds at most 50 files, so 120 files give chunks of 50, 50 and 20, listed here in
    /// ascending order as the test sorts them. Exactly 50 must not produce an extra empty chunk.
    /// </summary>
    [Theory]
    [InlineData(120, new[] { 20, 50, 50 })]
    [InlineData(50, new[] { 50 })]
    public void ChunkPackageSplitsIntoFiftiesAndUnpacks(int files, int[] chunkSizes)
    {
        string dir = ChunkSource(files);
        FileHelper.TempFolder = _temp;
        Assert.True(FileHelper.GenBinary(dir));
        // The entry file is named by the MD5 of entryKey; the other files left in the folder are
        // the chunks, and each starts with its 32-bit file count.
        string entry = dir + Md5Hex.OfText(FileHelper.entryKey);
        Assert.True(File.Exists(entry));
        var chunks = Directory.GetFiles(dir).Where(f => f != entry).ToList();
        Assert.Equal(chunkSizes, chunks.Select(c => BitConverter.ToInt32(File.ReadAllBytes(c), 0)).Order());
        Assert.All(chunks, c => Assert.Matches("^[0-9a-f]{32}$", Path.GetFileName(c)));
        Assert.Empty(Directory.GetDirectories(_temp, "TempOut*"));

        string output = Folder("out");
        var (progress, failure, frames) = Run((p, f) => FileHelper.ReadBinary(dir, output, p, f));
        Assert.Null(failure);
        // Unpacking yields once per chunk but reports progress once per file, plus the closing
        // report of 1 with done set.
        Assert.Equal(chunkSizes.Length, frames);
        Assert.Equal((1f, true), progress[^1]);
        Assert.Equal(files + 1, progress.Count);
        for (int i = 0; i < files; i++)
            Assert.Equal($"file {i} " + new string('x', i), File.ReadAllText(output + $"d{i % 3}/f{i}.txt"));
        var index = File.ReadAllLines(output + "files.index");
        Assert.Equal(files, index.Length);
        Assert.Contains($"d1/f4.txt|{Md5Hex.OfText("file 4 xxxx")}|11|extra4", index);
    }

    [Fact]
    public void ChunkPackerLeavesOutMissingFilesAndRefusesBadIndexes()
    {
        // One of three listed files is deleted. Packing still succeeds, logs an error naming it,
        // and the entry file begins with the number of files really packed, 2.
        string dir = ChunkSource(3);
        File.Delete(dir + "d1/f1.txt");
        var log = new MemoryLogSink();
        Log.AddSink(log);
        try
        {
            FileHelper.TempFolder = _temp;
            Assert.True(FileHelper.GenBinary(dir));
        }
        finally { Log.RemoveSink(log); }
        Assert.True(log.Contains("d1/f1.txt not exists!", LogLevel.Error));
        using (var entry = new BinaryReader(File.OpenRead(dir + Md5Hex.OfText(FileHelper.entryKey))))
            Assert.Equal(2, entry.ReadInt32());

        string bad = Folder("bad");
        File.WriteAllText(bad + "files.index", "../x.txt|m|1|e\n");
        Assert.False(FileHelper.GenBinary(bad));
        Assert.True(File.Exists(bad + "files.index")); // refused before anything was deleted
        // A folder without files.index is reported by returning false, not by an exception.
        Assert.False(FileHelper.GenBinary(Folder("none")));
    }

    [Fact]
    public void ChunkPackerRefusesAFileThatDoesNotMatchItsLineAndKeepsTheFolder()
    {
        string dir = ChunkSource(3);
        File.WriteAllText(dir + "d2/f2.txt", "FILE 2 xx"); // same length, other content
        // ToList reads the contents now; a lazy query would read them after GenBinary and compare
        // the folder with itself.
        var before = FileHelper.ListFiles(dir).Select(f => (f, File.ReadAllText(dir + f))).ToList();
        FileHelper.TempFolder = _temp;
        var e = Assert.Throws<InvalidDataException>(() => FileHelper.GenBinary(dir));
        Assert.Contains($"d2/f2.txt is listed with md5 '{Md5Hex.OfText("file 2 xx")}' but has {Md5Hex.OfText("FILE 2 xx")}", e.Message);
        Assert.Equal(before, FileHelper.ListFiles(dir).Select(f => (f, File.ReadAllText(dir + f))));
        Assert.Empty(Directory.GetDirectories(_temp, "TempOut*"));
    }

    /// <summary>
    /// Builds a package of one chunk with one file by hand. The data is written raw, without a
    /// length of its own, so the size text can disagree with the bytes that follow.
    /// </summary>
    private string CraftedChunkPackage(string fileName, string size, byte[] data)
    {
        string dir = Folder("crafted");
        string chunk = new string('a', 32);
        File.WriteAllBytes(dir + Md5Hex.OfText(FileHelper.entryKey), Container(w => { w.Write(1); w.Write(1); w.Write(chunk); }));
        File.WriteAllBytes(dir + chunk, Container(w =>
        {
            w.Write(1); w.Write(fileName); w.Write("m"); w.Write(size); w.Write(""); w.Write("key"); w.Write(data);
        }));
        return dir;
    }

    /// <summary>
    /// The size is stored as text, so it can fail in two ways: -3 and 9999999999 are not accepted
    /// as 32-bit counts, while 2000000000 is one but exceeds the 3 bytes left.
    /// </summary>
    [Theory]
    [InlineData("../escape.txt", "3", "refused entry path")]
    [InlineData("/tmp/escape.txt", "3", "refused entry path")]
    [InlineData("ok.txt", "2000000000", "remain")]
    [InlineData("ok.txt", "-3", "not a 32-bit byte count")]
    [InlineData("ok.txt", "9999999999", "not a 32-bit byte count")]
    public void ChunkReaderRefusesBadEntriesWithoutWriting(string name, string size, string message)
    {
        string dir = CraftedChunkPackage(name, size, [1, 2, 3]);
        string output = Folder("out");
        var (progress, failure, _) = Run((p, f) => FileHelper.ReadBinary(dir, output, p, f));
        Assert.IsType<InvalidDataException>(failure);
        Assert.Contains(message, failure!.Message);
        // A failed run must not report done, or a caller would take the unpacking as complete.
        Assert.DoesNotContain(progress, p => p.Item2);
        Assert.Empty(Directory.GetFileSystemEntries(output));
        Assert.False(File.Exists(_temp + "escape.txt"));
    }

    [Fact]
    public void ChunkReaderWithoutEntryFinishesAtOnceAndRaisesWithoutHandler()
    {
        var (progress, failure, frames) = Run((p, f) => FileHelper.ReadBinary(Folder("nothing"), Folder("out"), p, f));
        Assert.Equal([(1f, true)], progress);
        Assert.Null(failure);
        Assert.Equal(0, frames);

        string dir = CraftedChunkPackage("ok.txt", "3", [1, 2, 3]);
        byte[] chunk = File.ReadAllBytes(dir + new string('a', 32));
        File.WriteAllBytes(dir + new string('a', 32), chunk[..^2]); // truncated data
        // Two of the three data bytes are cut off and no failure handler is given, so the error
        // has to come out of MoveNext to the code driving the task.
        var task = FileHelper.ReadBinary(dir, Folder("out2"), null);
        Assert.Throws<InvalidDataException>(() => { while (task.MoveNext()) { } });
    }

    // ---- OBB ------------------------------------------------------------------------------------

    [Fact]
    public void ObbOfTwoFilesIs37BytesAndExtractsOneFilePerFrame()
    {
        string source = Folder("streaming");
        Write(source + "a.txt", "abc");
        Write(source + "b/c.bin", "");
        Write(source + "skip.meta", "x");
        string obbDir = Folder("obb");
        FileHelper.CreateObbFile(source, "7", "org.example.game", obbDir, isMainFile: true);
        string archive = obbDir + "main.7.org.example.game.obb";
        byte[] bytes = File.ReadAllBytes(archive);
        // 4 bytes of count, then 1 + 5 + 8 + 3 for a.txt and 1 + 7 + 8 + 0 for b/c.bin: name
        // length, name, 64-bit size and data. The .meta file is left out.
        Assert.Equal(37, bytes.Length);
        Assert.Equal(Md5Hex.OfBytes(bytes), File.ReadAllText(source + "main_obb_md5.txt"));

        string data = Folder("data");
        // An older, longer file at the target shows that extraction replaces the content instead
        // of writing over its beginning.
        Write(data + "a.txt", "old content");
        var (progress, failure, frames) = Run((p, f) => FileHelper.ExtractObbFile(archive, data, source + "main_obb_md5.txt", p, f));
        Assert.Null(failure);
        Assert.Equal(2, frames);
        Assert.Equal([(0f, false), (0.5f, false), (1f, true)], progress);
        Assert.Equal("abc", File.ReadAllText(data + "a.txt"));
        Assert.Equal(0, new FileInfo(data + "b/c.bin").Length);
        Assert.Equal(2, Directory.GetFiles(data, "*", SearchOption.AllDirectories).Length); // no temporary files left

        FileHelper.StreamingFolder = source;
        FileHelper.CreateObbFileByDirectorys([source + "b"], "7", "org.example.game", obbDir, isMainFile: false);
        // One empty file: count, length prefix, the seven characters of b/c.bin and its size. The
        // name is taken relative to StreamingFolder, not to the directory passed in.
        Assert.Equal(4 + 1 + 7 + 8, File.ReadAllBytes(obbDir + "patch.7.org.example.game.obb").Length);
    }

    /// <summary>
    /// Here the size is a 64-bit number, so a huge value such as 1L &lt;&lt; 40 reaches the check
    /// against the bytes that remain.
    /// </summary>
    [Theory]
    [InlineData("../escape.txt", 3L, 3, "refused entry path")]
    [InlineData("sub\\..\\..\\escape.txt", 3L, 3, "backslash")]
    [InlineData("D:/escape.txt", 3L, 3, "drive letter")]
    [InlineData("big.bin", 1L << 40, 3, "remain")]
    [InlineData("neg.bin", -1L, 3, "negative")]
    [InlineData("cut.bin", 10L, 3, "remain")]
    public void ObbExtractionRefusesBadEntries(string name, long length, int dataBytes, string message)
    {
        string archive = _temp + "bad.obb";
        File.WriteAllBytes(archive, Container(w => { w.Write(1); w.Write(name); w.Write(length); w.Write(new byte[dataBytes]); }));
        string data = Folder("data");
        var (progress, failure, _) = Run((p, f) => FileHelper.ExtractObbFile(archive, data, null, p, f));
        Assert.IsType<InvalidDataException>(failure);
        Assert.Contains(message, failure!.Message);
        // A good run first reports 0, so an empty list shows that the entry was refused before
        // extraction began.
        Assert.Empty(progress);
        Assert.Empty(Directory.GetFileSystemEntries(data));
        Assert.False(File.Exists(_temp + "escape.txt"));
    }

    /// <summary>
    /// A count of 1000000 with nothing after it, a file with two of the count's four bytes, and a
    /// missing archive each reach the failure handler instead of being thrown.
    /// </summary>
    [Fact]
    public void ObbWithLyingCountOrTruncatedHeaderFails()
    {
        string archive = _temp + "count.obb";
        File.WriteAllBytes(archive, Container(w => w.Write(1_000_000)));
        Assert.Contains("remain", Run((p, f) => FileHelper.ExtractObbFile(archive, Folder("d1"), null, p, f)).Failure!.Message);
        File.WriteAllBytes(archive, [1, 0]);
        Assert.Contains("truncated", Run((p, f) => FileHelper.ExtractObbFile(archive, Folder("d2"), null, p, f)).Failure!.Message);
        Assert.IsType<FileNotFoundException>(Run((p, f) => FileHelper.ExtractObbFile(_temp + "none.obb", Folder("d3"), null, p, f)).Failure);
    }

    [Fact]
    public void CopyPathReplacesTheTarget()
    {
        string from = Folder("from"), to = Folder("to");
        Write(from + "x/y.txt", "y");
        Write(to + "stale.txt", "stale");
        FileHelper.CopyPath(from, to);
        Assert.Equal(["x/y.txt"], FileHelper.ListFiles(to));
    }

    // Folders relative to the test folder; "link" is a symbolic link to "x".
    [Theory]
    [InlineData("x", "x/a", "lies inside")]
    [InlineData("x", "x/a/b/c", "lies inside")]
    [InlineData("x/a", "x", "source x/a/ lies inside the target")]
    [InlineData("x", "x", "is the source")]
    [InlineData("x", "x/./a/../a", "lies inside")]
    [InlineData("x/a/..", "x/a", "lies inside")]
    [InlineData("x", "link/a", "lies inside")]
    [InlineData("link/a", "x", "lies inside the target")]
    public void CopyPathRefusesFoldersThatHoldEachOtherAndDeletesNothing(string from, string to, string message)
    {
        Write(_temp + "x/a/f", "f");
        Write(_temp + "x/g", "g");
        Directory.CreateSymbolicLink(_temp + "link", _temp + "x");
        // CopyPath clears its target, so overlapping folders would lose the source. Paths are
        // compared after resolving dots and links: x/a/.. is x, and link/a is x/a.
        var e = Assert.Throws<ArgumentException>(() => FileHelper.CopyPath(_temp + from + "/", _temp + to + "/"));
        Assert.Contains(message, e.Message.Replace(_temp, ""));
        Assert.Equal("f", File.ReadAllText(_temp + "x/a/f"));
        Assert.Equal(["a/f", "g"], FileHelper.ListFiles(_temp + "x/"));
    }

    /// <summary>
    /// The source is checked before the target is cleared, so a mistyped source costs nothing.
    /// </summary>
    [Fact]
    public void CopyPathOfAMissingSourceKeepsTheTarget()
    {
        string to = Folder("to");
        Write(to + "keep.txt", "keep");
        var e = Assert.Throws<DirectoryNotFoundException>(() => FileHelper.CopyPath(_temp + "none/", to));
        Assert.Contains("does not exist", e.Message);
        Assert.True(File.Exists(to + "keep.txt"));
        // Siblings whose names share a prefix do not overlap.
        Write(_temp + "ab/c.txt", "c");
        FileHelper.CopyPath(_temp + "ab/", _temp + "abc/");
        Assert.Equal(["c.txt"], FileHelper.ListFiles(_temp + "abc/"));
    }
}
