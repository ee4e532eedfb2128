/*
 * Creates the key pair that signs updates and refuses to replace an old one unless told to.
 * Execute makes its checks before it touches the disk, takes both PEM texts from one call of
 * UpdateSignature.Generate, and stores the private half through WritePrivate and the public half
 * through SafeFile. WritePrivate is separate because the private file has to be created with
 * restricted rights, not given them later.
 */
namespace Norvale.App.Commands;

/// <summary>
/// `norvale keygen DIR`: makes the key pair that signs updates — DIR/update.key (private, readable by its owner
/// only; `norvale patch --sign` takes it) and DIR/update.pub (the game ships it as settings/update.pub).
/// </summary>
public sealed class KeygenCommand : ToolCommand
{
    public override string Name => "keygen";
    public override string Summary => "make the key pair that signs updates (DIR/update.key, DIR/update.pub)";

    protected override void Define(System.CommandLine.Command command)
    {
        command.Add(ToolOptions.Word("DIR", "the folder to write update.key and update.pub into"));
        command.Add(ToolOptions.Flag("--force", "replace an existing key pair in DIR"));
    }

    public override string Details => """
        Makes a new ECDSA P-256 key pair for signing updates:
          DIR/update.key   the private key (PKCS#8 PEM, mode 600): keep it secret, give it to 'norvale patch --sign'
          DIR/update.pub   the public key (PEM): ship it as the game's settings/update.pub

        The game accepts an update only when its lists are signed with the private half of the update.pub it
        ships. Losing update.key means shipping a new game with a new update.pub.

        exit codes: 0 done, 1 the keys could not be written, 2 wrong command line

        """;

    private protected override int Execute(ToolArgs args)
    {
        string dir = Path.GetFullPath(args.Positionals[0]);
        if (File.Exists(dir)) throw new UsageException($"DIR '{args.Positionals[0]}' is a file");
        string privateFile = Path.Combine(dir, UpdateSignature.PrivateKeyFile);
        string publicFile = Path.Combine(dir, UpdateSignature.PublicKeyFile);
        // One of the two files is enough to refuse: writing only its partner anew would leave two
        // halves that do not match.
        if (!args.Flag("--force") && (File.Exists(privateFile) || File.Exists(publicFile)))
            throw new UsageException($"a key pair exists in '{dir}'; --force replaces it (and every game shipping its update.pub then refuses new updates)");
        Directory.CreateDirectory(dir);
        var (privatePem, publicPem) = UpdateSignature.Generate();
        WritePrivate(privateFile, privatePem);
        SafeFile.WriteAllText(publicFile, publicPem);
        Output.WriteLine($"private key {privateFile} (keep it secret; norvale patch --sign {privateFile})");
        Output.WriteLine($"public key  {publicFile} (ship it as the game's settings/{UpdateSignature.PublicKeyFile})");
        return 0;
    }

    /// <summary>Writes a private key readable by its owner only, from the first byte on.</summary>
    internal static void WritePrivate(string path, string pem)
    {
        string temp = SafeFile.TempNameFor(path);
        // CreateNew fails if the temporary name is taken, which matters because UnixCreateMode
        // applies only to a file this call creates, not to one that is already there.
        var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write, Share = FileShare.None };
        // Setting UnixCreateMode throws on Windows, hence the test. The two flags together are
        // mode 600.
        if (!OperatingSystem.IsWindows()) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        try
        {
            // The inner using closes the file before the move, since Windows will not rename a
            // file held open with FileShare.None.
            using (var file = new FileStream(temp, options))
                file.Write(System.Text.Encoding.ASCII.GetBytes(pem));
            // The final name is taken only once all bytes are written, so a failed write leaves an
            // earlier key as it was.
            File.Move(temp, path, overwrite: true);
        }
        catch
        {
            // A partly written private key must not stay on disk; the rethrow lets the caller see
            // the first error.
            SafeFile.TryDelete(temp);
            throw;
        }
    }
}
