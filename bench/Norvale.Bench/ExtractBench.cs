/*
 * Writes a tree of random files with a manifest, then in each round times its extraction by the
 * game manager and its copy by cp. Every round gets a new world and its own target folders,
 * deleted afterwards, so both sides start from an empty target. The quickest round of each side
 * counts. The application's paths and the log switch are global, so they are saved before the
 * rounds and put back even when one throws.
 */
using System.Diagnostics;
using System.Text;
using Engine.Core;
using Engine.Device;

namespace Norvale.Bench;

/// <summary>
/// First-run extraction of 2000 files / 200 MB from a packaged folder into an empty data folder, through the
/// game manager's copy task on a running world, against `cp -r` of the same tree.
/// </summary>
internal static class ExtractBench
{
    private const int Rounds = 3;
    private const int FileCount = 2000;
    private const int FileSize = 100 * 1024;

    public static BenchResult Run(string temp)
    {
        string packaged = Path.Combine(temp, "packaged");
        var list = new StringBuilder();
        var random = new Random(11);
        byte[] bytes = new byte[FileSize];
        for (int i = 0; i < FileCount; i++)
        {
            // Spreads the files over 20 folders of 100: both 7 and 27 land in res/d7, as f0007.bin
            // and f0027.bin.
            string name = $"res/d{i % 20}/f{i:D4}.bin";
            string path = Path.Combine(packaged, name);
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            random.NextBytes(bytes);
            File.WriteAllBytes(path, bytes);
            list.Append(name).Append('|').Append(Md5Hex.OfBytes(bytes)).Append('|').Append(FileSize).Append("|1700000000\n");
        }
        File.WriteAllText(Path.Combine(packaged, "files.txt"), list.ToString());

        string savedData = Application.PersistentDataPath, savedStreaming = Application.StreamingAssetsPath;
        bool logs = Log.Enabled;
        double ours = double.MaxValue, peer = double.MaxValue;
        try
        {
            Log.Enabled = false;
            Application.StreamingAssetsPath = packaged;
            for (int round = 0; round < Rounds; round++)
            {
                string data = Path.Combine(temp, "data" + round);
                Application.PersistentDataPath = data;
                // Comes after the path assignment here and in the finally block; keep that order.
                Util.ResetDataPath();
                var world = new World();
                var manager = new SceneObject("GameManager").AddComponent<GameManager>();
                bool done = false;
                var watch = Stopwatch.StartNew();
                // Latches on the first report with ok set, and a later false cannot clear it. The
                // loop below steps the world until then, and the watch covers starting the routine
                // too.
                manager.StartRoutine(manager.OnExtractResource(null, (ok, _, _) => done |= ok));
                while (!done) { world.Step(1 / 60f); world.EndFrame(); }
                ours = Math.Min(ours, watch.Elapsed.TotalSeconds);
                world.Shutdown();
                // Spot-checks one file's size, outside the timed span.
                if (new FileInfo(Path.Combine(data, "res/d7/f0007.bin")).Length != FileSize) throw new InvalidOperationException("extraction lost a file");
                Directory.Delete(data, recursive: true);

                // The target must not exist yet, or cp would nest the tree inside it.
                string copy = Path.Combine(temp, "copy" + round);
                watch.Restart();
                using (var cp = Process.Start("cp", ["-r", packaged, copy])) cp.WaitForExit();
                peer = Math.Min(peer, watch.Elapsed.TotalSeconds);
                Directory.Delete(copy, recursive: true);
            }
        }
        finally
        {
            Log.Enabled = logs;
            Application.PersistentDataPath = savedData;
            Application.StreamingAssetsPath = savedStreaming;
            Util.ResetDataPath();
        }
        // The total is 195.3 MiB. Dividing it by seconds makes higher better, so a ratio of 0.8
        // means taking 1.25 times as long as cp.
        double mb = (double)FileCount * FileSize / 1048576.0;
        return new BenchResult("extract-2000-files-200MB", mb / ours, "MiB/s", mb / peer, "MiB/s (cp -r)", ">=0.8");
    }
}
