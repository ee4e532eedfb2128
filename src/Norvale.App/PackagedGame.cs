using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Norvale.App.Commands;

namespace Norvale.App;

/// <summary>
/// The packaged files the program ships (its streaming-assets folder) are `norvale pack` of the game folder.
/// The launcher builds them on first use into a folder beside the program and builds them again only when
/// the game folder changed (a fingerprint of every file's path, size and time is kept beside the folder).
/// The list time stamp is the newest file time of the game, so the same content always gives the same package.
/// </summary>
public static class PackagedGame
{
    private static readonly object s_lock = new();

    /// <summary>The packaged folder of <paramref name="game"/> below <paramref name="root"/>, packed when missing or stale.</summary>
    public static string Ensure(string game, string root, string name = "StreamingAssets", Action<string>? extraFiles = null, long timeOffset = 0)
    {
        lock (s_lock)
        {
            game = Path.GetFullPath(game);
            string output = Path.Combine(root, name);
            string stampFile = output + ".stamp";
            // Programs started side by side (tests, a player's second window) share this folder: one packs, the
            // others wait and then find it fresh.
            using var crossProcess = LockFile(output + ".lock");
            var (fingerprint, newest) = Fingerprint(game);
            fingerprint += "+" + timeOffset.ToString(CultureInfo.InvariantCulture) + (extraFiles is null ? "" : "+extra");
            if (Directory.Exists(output) && File.Exists(stampFile) && File.ReadAllText(stampFile) == fingerprint) return output;

            string source = game;
            string? work = null;
            if (extraFiles is not null)
            {
                work = Path.Combine(root, "." + name + ".src-" + Guid.NewGuid().ToString("N")[..8]);
                FileHelper.CopyPath(game + "/", work + "/");
                extraFiles(work);
                source = work;
            }
            try
            {
                long time = System.Math.Max(newest, 1_000_000_000) + timeOffset;
                var pack = new PackCommand { Messages = TextWriter.Null, Output = TextWriter.Null };
                // The program's own packaged files serve development runs; a release is packed by hand.
                int code = pack.Run([source, output, "--force", PackCommand.DevKeyFlag, "--time", time.ToString(CultureInfo.InvariantCulture)]);
                if (code != 0) throw new InvalidOperationException($"packing {game} into {output} failed (exit code {code})");
            }
            finally
            {
                if (work is not null && Directory.Exists(work)) Directory.Delete(work, recursive: true);
            }
            File.WriteAllText(stampFile, fingerprint);
            return output;
        }
    }

    private static readonly TimeSpan LockWait = TimeSpan.FromMinutes(5);

    // An exclusive open is an advisory lock between .NET processes on every platform; the file itself stays empty.
    private static FileStream LockFile(string path)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        var waited = System.Diagnostics.Stopwatch.StartNew();
        while (true)
        {
            try { return new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None); }
            catch (IOException) when (waited.Elapsed < LockWait) { Thread.Sleep(50); }
            catch (IOException e)
            {
                throw new IOException($"{path} stayed locked by another program packing the game for {LockWait.TotalMinutes:0} minutes", e);
            }
        }
    }

    private static (string Fingerprint, long Newest) Fingerprint(string game)
    {
        var text = new StringBuilder();
        long newest = 0;
        foreach (string rel in FileHelper.ListFiles(game + "/"))
        {
            var info = new FileInfo(Path.Combine(game, rel));
            long time = new DateTimeOffset(info.LastWriteTimeUtc).ToUnixTimeSeconds();
            newest = System.Math.Max(newest, time);
            text.Append(rel).Append('|').Append(info.Length).Append('|').Append(info.LastWriteTimeUtc.Ticks).Append('\n');
        }
        return (Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(text.ToString()))), newest);
    }
}
