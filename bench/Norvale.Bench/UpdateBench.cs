using System.Diagnostics;
using System.Globalization;
using System.Text;
using Engine.Core;
using Engine.Device;
using Engine.Web;

namespace Norvale.Bench;

/// <summary>
/// The whole update of 1000 changed files / 100 MB through the game manager (list, address replies, downloads
/// with at most 50 in flight, verification, move into the data folder) from a loopback patch tree, against
/// `curl --parallel --parallel-max 50` fetching the same 1000 files' data. The two fixed waits of the flow
/// (one second after the downloads and one before the restart) are game time: frames here are as fast as
/// the loop runs, so they cost 120 frames.
/// </summary>
internal static class UpdateBench
{
    private const int Rounds = 3;
    private const int FileCount = 1000;
    private const int FileSize = 100_000;

    public static BenchResult Run(string temp)
    {
        string tree = Path.Combine(temp, "tree");
        var list = new StringBuilder();
        var objects = new List<string>();
        var random = new Random(21);
        byte[] bytes = new byte[FileSize];
        for (int i = 0; i < FileCount; i++)
        {
            random.NextBytes(bytes);
            string md5 = Md5Hex.OfBytes(bytes);
            string name = $"res/d{i % 10}/f{i:D4}.bin";
            string obj = $"objects/{md5[..2]}/{md5}";
            Write(Path.Combine(tree, obj), bytes);
            Write(Path.Combine(tree, "p", name), Reply(obj));
            objects.Add(obj);
            list.Append(name).Append('|').Append(md5).Append('|').Append(FileSize.ToString(CultureInfo.InvariantCulture)).Append("|1700000100\n");
        }
        byte[] listBytes = Encoding.UTF8.GetBytes(list.ToString());
        string listObject = $"objects/{Md5Hex.OfBytes(listBytes)[..2]}/{Md5Hex.OfBytes(listBytes)}";
        // The game takes only signed lists: the list and the address reply that points at it carry signatures
        // of a key made for this run, which the game is told to trust.
        using var signingKey = System.Security.Cryptography.ECDsa.Create(System.Security.Cryptography.ECCurve.NamedCurves.nistP256);
        WriteSigned(signingKey, Path.Combine(tree, listObject), listBytes);
        WriteSigned(signingKey, Path.Combine(tree, "p", "files.txt"), Reply(listObject));

        string curlConfig = Path.Combine(temp, "update-curl.cfg");
        string fetched = Path.Combine(temp, "update-fetched");
        string savedData = Application.PersistentDataPath;
        string savedServer = AppConst.PatchServer;
        var savedPaths = AppConst.PatchPathDic;
        var savedKey = UpdateSignature.TrustedKey?.ExportSubjectPublicKeyInfoPem();
        string savedKeySource = UpdateSignature.TrustedKeySource;
        bool logs = Log.Enabled;
        double ours = double.MaxValue, peer = double.MaxValue;
        using var server = new StaticFileServer(tree).Start();
        try
        {
            var config = new StringBuilder();
            foreach (string obj in objects)
                config.Append("url = \"").Append(server.BaseUrl).Append(obj).Append("\"\noutput = \"").Append(Path.Combine(fetched, obj)).Append("\"\n");
            File.WriteAllText(curlConfig, config.ToString());
            Log.Enabled = false;
            UpdateSignature.Trust(signingKey.ExportSubjectPublicKeyInfoPem(), "the benchmark's key");
            AppConst.PatchServer = server.BaseUrl;
            AppConst.PatchPathDic = new Dictionary<string, string> { ["Differ"] = "", ["BaseResource"] = "p" };
            for (int round = 0; round < Rounds + 1; round++) // the first round warms up
            {
                string data = Path.Combine(temp, "update-data" + round);
                Directory.CreateDirectory(data);
                File.WriteAllText(Path.Combine(data, "files.txt"), "x|d41d8cd98f00b204e9800998ecf8427e|0|1700000000\n");
                Application.PersistentDataPath = data;
                Util.ResetDataPath();
                var world = new World();
                var manager = new SceneObject("GameManager").AddComponent<GameManager>();
                string? end = null;
                var watch = Stopwatch.StartNew();
                manager.CheckUpdate((ok, message, _) =>
                {
                    if (message is GameManager.UpdatedText or GameManager.DownloadErrorText or GameManager.UpToDateText) end = message;
                });
                // A frame loop waits for the display between frames; yielding here stands in for that wait.
                while (end is null) { world.Step(1 / 60f); world.EndFrame(); Thread.Yield(); }
                double seconds = watch.Elapsed.TotalSeconds;
                world.Shutdown();
                if (end != GameManager.UpdatedText) throw new InvalidOperationException($"the update ended with {end}");
                if (new FileInfo(Path.Combine(data, "res/d3/f0003.bin")).Length != FileSize) throw new InvalidOperationException("the update lost a file");
                Directory.Delete(data, recursive: true);
                if (round == 0) continue;
                ours = Math.Min(ours, seconds);

                watch.Restart();
                using (var curl = Process.Start("curl", ["--parallel", "--parallel-max", "50", "--create-dirs", "-s", "-S", "--fail", "-K", curlConfig]))
                {
                    curl.WaitForExit();
                    if (curl.ExitCode != 0) throw new InvalidOperationException($"curl failed with exit code {curl.ExitCode}");
                }
                peer = Math.Min(peer, watch.Elapsed.TotalSeconds);
                Directory.Delete(fetched, recursive: true);
            }
        }
        finally
        {
            Log.Enabled = logs;
            Application.PersistentDataPath = savedData;
            AppConst.PatchServer = savedServer;
            AppConst.PatchPathDic = savedPaths;
            UpdateSignature.Trust(savedKey, savedKeySource);
            Util.ResetDataPath();
        }
        double mb = (double)FileCount * FileSize / 1048576.0;
        return new BenchResult("update-1000-files-100MB", mb / ours, "MiB/s (whole update, 50 in flight)", mb / peer, "MiB/s (curl --parallel-max 50)", ">=0.8");
    }

    private static byte[] Reply(string content) =>
        Encoding.UTF8.GetBytes($"{{\"error_code\":0,\"error_msg\":\"\",\"content_type\":\"path\",\"content\":\"{content}\"}}");

    private static void WriteSigned(System.Security.Cryptography.ECDsa key, string path, byte[] bytes)
    {
        Write(path, bytes);
        Write(path + UpdateSignature.Suffix, UpdateSignature.Sign(key, bytes));
    }

    private static void Write(string path, byte[] bytes)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
    }
}
