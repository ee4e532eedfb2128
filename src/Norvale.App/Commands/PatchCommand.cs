using System.Globalization;
using System.Text.Json;
using System.Text.RegularExpressions;

namespace Norvale.App.Commands;

/// <summary>
/// `norvale patch OLD_PACKAGE NEW_PACKAGE OUT_DIR --key K --path P`: writes the update from one package to the
/// next as a static tree that any plain web server or CDN can serve.
///
/// The host asks PatchServer + P + "/files.txt" for the list and PatchServer + P + "/" + path for each listed
/// file, and every such address answers with an address reply {"error_code":0,"error_msg":"",
/// "content_type":"path","content":"objects/xx/MD5"} that the host resolves as PatchServer + "/" + content.
/// So, with PatchServer = the tree's root address:
///
///   OUT_DIR/objects/xx/MD5     the bytes of every changed file and of the patch list, named by their MD5
///                              (xx = its first two digits); shared by all patches of the tree
///   OUT_DIR/P/files.txt        address reply of the patch list (the changed lines of NEW's list)
///   OUT_DIR/P/PATH             address reply of each changed file PATH
///   OUT_DIR/patches.json       {"K": "P", …}: patch key to path, for the scripts' patch-path table
///
/// Nothing in it is generated per request, so "the tree is static" holds by construction. P is written in a
/// staging folder and renamed into place; objects are written under temporary names and renamed.
/// </summary>
public sealed partial class PatchCommand : ToolCommand
{
    public const string ObjectsFolder = "objects";
    public const string PatchesFile = "patches.json";

    public override string Name => "patch";
    public override string Summary => "write the update OLD_PACKAGE -> NEW_PACKAGE as a static tree for any web server";

    protected override void Define(System.CommandLine.Command command)
    {
        command.Add(ToolOptions.Word("OLD_PACKAGE", "the package players have (a folder written by 'norvale pack'), or '-' for none"));
        command.Add(ToolOptions.Word("NEW_PACKAGE", "the package to update them to"));
        command.Add(ToolOptions.Word("OUT_DIR", "the tree to write the patch into"));
        command.Add(ToolOptions.Text("--key", "K", "the patch key (the scripts' patch-path table maps K to P), e.g. BaseResource (required)"));
        command.Add(ToolOptions.Text("--path", "P", "where the patch lives below the server root, e.g. patches/base/2 (letters, digits, . _ -; required)"));
        command.Add(ToolOptions.Text("--sign", "KEY", "sign the patch list and its address reply with the private key KEY (update.key of 'norvale keygen')"));
        command.Add(ToolOptions.Flag("--force", "replace an existing patch at OUT_DIR/P"));
    }

    public override string Details => """
        OLD_PACKAGE and NEW_PACKAGE are folders written by 'norvale pack' (each with its files.txt); OLD_PACKAGE
        may be '-' for a patch holding every file. The patch holds the files of NEW_PACKAGE that are new or
        changed against OLD_PACKAGE (by MD5). With --sign, the game accepts only lists signed with the key whose
        public half it ships as settings/update.pub.

        The tree (every address the host asks for is a static file holding a JSON address reply):
          OUT_DIR/objects/xx/MD5   content: each changed file and the patch list, named by MD5 (xx = first two digits)
          OUT_DIR/P/files.txt      {"error_code":0,"error_msg":"","content_type":"path","content":"objects/xx/MD5"}
          OUT_DIR/P/PATH           the same kind of reply for each changed file PATH of the list
          OUT_DIR/P/files.txt.sig  with --sign: the signatures (ECDSA P-256, SHA-256, DER) of the reply and
          OUT_DIR/objects/xx/MD5.sig  of the list; the list's MD5s then vouch for every file
          OUT_DIR/patches.json     {"K":"P",…} for every patch written into this tree

        Serve OUT_DIR with any static web server (or 'norvale serve OUT_DIR') and set PatchServer to its root
        address ending in "/" and the patch path of K to P. Several patches can share one OUT_DIR; their
        objects are stored once.

        exit codes: 0 done, 1 the patch could not be written, 2 wrong command line

        """;

    private protected override int Execute(ToolArgs args)
    {
        string? old = args.Positionals[0] == "-" ? null : ExistingFolder(args.Positionals[0], "OLD_PACKAGE");
        string fresh = ExistingFolder(args.Positionals[1], "NEW_PACKAGE");
        string output = Path.TrimEndingDirectorySeparator(Path.GetFullPath(args.Positionals[2]));
        if (File.Exists(output)) throw new UsageException($"OUT_DIR '{args.Positionals[2]}' is a file");
        if (IsWithin(output, fresh) || IsWithin(fresh, output) || (old is not null && (IsWithin(output, old) || IsWithin(old, output))))
            throw new UsageException("OUT_DIR must lie outside both packages");
        string key = args.Required("--key");
        if (!KeyPattern().IsMatch(key)) throw new UsageException($"--key must be letters, digits, '.', '_' or '-', not '{key}'");
        string patchPath = args.Required("--path").Trim('/');
        if (!PathPattern().IsMatch(patchPath) || patchPath.Split('/').Any(s => s is "." or ".."))
            throw new UsageException($"--path must be a relative path of letters, digits, '.', '_' and '-', not '{args.Value("--path")}'");
        string first = patchPath.Split('/')[0];
        if (first == ObjectsFolder || first == PatchesFile)
            throw new UsageException($"--path must not start with '{first}': the tree uses that name itself");
        using var signer = SigningKey(args.Value("--sign"));
        string patchFolder = Path.Combine(output, patchPath);
        if (Directory.Exists(patchFolder) && !args.Flag("--force"))
            throw new UsageException($"a patch exists at '{patchFolder}'; --force replaces it");
        if (File.Exists(patchFolder)) throw new UsageException($"'{patchFolder}' is a file");

        var newList = ReadList(fresh, "NEW_PACKAGE");
        var oldMd5 = old is null ? new Dictionary<string, string>() : ReadList(old, "OLD_PACKAGE").ToDictionary(l => l.Path, l => l.Md5);
        var changed = newList.Where(l => !oldMd5.TryGetValue(l.Path, out var md5) || md5 != l.Md5).ToList();
        if (changed.Count == 0) throw new InvalidDataException("nothing changed between OLD_PACKAGE and NEW_PACKAGE; no patch written");
        if (changed.FirstOrDefault(l => l.Path.IndexOfAny(['?', '#', '%']) >= 0) is { } unaddressable)
            throw new InvalidDataException($"'{unaddressable.Path}' holds '?', '#' or '%', so the address built from it would not name the file; rename it");
        if (changed.Any(l => l.Path == PackageList.FileName))
            throw new InvalidDataException($"NEW_PACKAGE lists a file named '{PackageList.FileName}', which is the patch list's own address");
        if (changed.Any(l => l.Path == PackageList.FileName + UpdateSignature.Suffix))
            throw new InvalidDataException($"NEW_PACKAGE lists a file named '{PackageList.FileName}{UpdateSignature.Suffix}', which is the address of the list's signature");
        // The host reads the list's time stamp from the first line; keep NEW's stamp there whatever changed.
        changed[0] = changed[0] with { Time = newList[0].Time };

        Directory.CreateDirectory(output);
        string objects = Path.Combine(output, ObjectsFolder);
        using (var bar = new ProgressBar(Messages, "objects", changed.Sum(l => l.Size), "bytes"))
        {
            Parallel.ForEach(changed, new ParallelOptions { MaxDegreeOfParallelism = 8 }, line =>
            {
                StoreObject(objects, Path.Combine(fresh, line.Path), line);
                bar.Advance(line.Size);
            });
        }
        string listText = PackageList.Format(changed);
        string listMd5 = Md5Hex.OfText(listText);
        string listObject = ObjectPath(objects, listMd5);
        if (!File.Exists(listObject))
        {
            Directory.CreateDirectory(Path.GetDirectoryName(listObject)!);
            SafeFile.WriteAllText(listObject, listText);
        }
        // The object may be shared with an earlier patch signed otherwise (or not at all): its signature is this one's.
        if (signer is not null) SignFile(signer, listObject);

        string staging = StagingFolderFor(patchFolder);
        try
        {
            using (var bar = new ProgressBar(Messages, "replies", changed.Count + 1, "files"))
            {
                WriteReply(staging, PackageList.FileName, listMd5);
                if (signer is not null) SignFile(signer, Path.Combine(staging, PackageList.FileName));
                bar.Advance();
                foreach (var line in changed)
                {
                    WriteReply(staging, line.Path, line.Md5);
                    bar.Advance();
                }
            }
            MoveIntoPlace(staging, patchFolder);
        }
        finally
        {
            if (Directory.Exists(staging)) Directory.Delete(staging, recursive: true);
        }
        RecordPatch(output, key, patchPath);
        if (signer is null)
            Messages.WriteLine("norvale patch: warning: the patch is unsigned; a game takes it only with the development setting AllowUnsignedUpdates (sign with --sign KEY)");
        Output.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"patch {key} -> {patchPath}: {changed.Count} changed files ({changed.Sum(l => l.Size) / 1048576.0:0.0} MiB), list time {changed[0].Time}, {(signer is null ? "unsigned" : "signed")}, in {output}"));
        return 0;
    }

    /// <summary>The JSON address reply pointing at an object of the tree.</summary>
    public static string Reply(string md5) => JsonSerializer.Serialize(new Dictionary<string, object>
    {
        ["error_code"] = 0,
        ["error_msg"] = "",
        ["content_type"] = "path",
        ["content"] = $"{ObjectsFolder}/{md5[..2]}/{md5}",
    });

    private static List<PackageListLine> ReadList(string package, string what)
    {
        string path = Path.Combine(package, PackageList.FileName);
        if (!File.Exists(path)) throw new UsageException($"{what} '{package}' has no {PackageList.FileName}; is it a folder written by 'norvale pack'?");
        var list = PackageList.Read(path);
        if (list.Count == 0) throw new InvalidDataException($"{path} lists no files");
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var line in list)
            if (!seen.Add(line.Path)) throw new InvalidDataException($"{path} lists '{line.Path}' twice");
        return list;
    }

    // The private key of --sign, read and checked before anything is written.
    private static System.Security.Cryptography.ECDsa? SigningKey(string? path)
    {
        if (path is null) return null;
        if (!File.Exists(path)) throw new UsageException($"--sign: no key file '{path}' (make one with 'norvale keygen DIR')");
        return UpdateSignature.ParsePrivateKey(UpdateSignature.ReadKeyFile(path), path);
    }

    /// <summary>Writes FILE.sig, the detached signature of <paramref name="file"/>.</summary>
    internal static void SignFile(System.Security.Cryptography.ECDsa key, string file) =>
        SafeFile.WriteAllBytes(file + UpdateSignature.Suffix, UpdateSignature.Sign(key, File.ReadAllBytes(file)));

    private static string ObjectPath(string objects, string md5) => Path.Combine(objects, md5[..2], md5);

    // Copies a changed file into the object store, checking that its bytes are what the list says.
    private static void StoreObject(string objects, string source, PackageListLine line)
    {
        string target = ObjectPath(objects, line.Md5);
        if (!File.Exists(source)) throw new InvalidDataException($"NEW_PACKAGE lists '{line.Path}' but the file is missing");
        string actual = Md5Hex.OfFile(source);
        if (actual != line.Md5)
            throw new InvalidDataException($"NEW_PACKAGE's '{line.Path}' has MD5 {actual}, its list says {line.Md5}; repack it");
        if (new FileInfo(source).Length != line.Size)
            throw new InvalidDataException($"NEW_PACKAGE's '{line.Path}' has {new FileInfo(source).Length} bytes, its list says {line.Size}");
        if (File.Exists(target)) return;
        Directory.CreateDirectory(Path.GetDirectoryName(target)!);
        string temp = SafeFile.TempNameFor(target);
        try
        {
            File.Copy(source, temp);
            SafeFile.Commit(temp, target);
        }
        catch
        {
            SafeFile.TryDelete(temp);
            throw;
        }
    }

    private static void WriteReply(string folder, string relative, string md5)
    {
        string target = PackagePath.Resolve(folder, relative, "patch list");
        Directory.CreateDirectory(Path.GetDirectoryName(target)!);
        File.WriteAllText(target, Reply(md5));
    }

    private static void RecordPatch(string output, string key, string patchPath)
    {
        string file = Path.Combine(output, PatchesFile);
        var table = new SortedDictionary<string, string>(StringComparer.Ordinal);
        if (File.Exists(file))
        {
            try
            {
                foreach (var (k, v) in JsonSerializer.Deserialize<Dictionary<string, string>>(File.ReadAllText(file)) ?? [])
                    table[k] = v;
            }
            catch (JsonException e)
            {
                throw new InvalidDataException($"{file} is not a JSON object of patch key to path: {e.Message}");
            }
        }
        table[key] = patchPath;
        SafeFile.WriteAllText(file, JsonSerializer.Serialize(table, new JsonSerializerOptions { WriteIndented = true }));
    }

    [GeneratedRegex("^[A-Za-z0-9._-]+$")]
    private static partial Regex KeyPattern();

    [GeneratedRegex("^[A-Za-z0-9._-]+(/[A-Za-z0-9._-]+)*$")]
    private static partial Regex PathPattern();
}
