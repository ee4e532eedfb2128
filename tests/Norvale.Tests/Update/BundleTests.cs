/*
 * Tests asset bundles from packing to unloading, and the limiter that runs their loads. A small
 * game is packed, its output is copied into the data folder of the rig, and handles then load
 * bundles from there by name, at once or as queued tasks. Handles are counted and registered in a
 * static list, so that list is emptied before and after each test. The limiter is also tested
 * alone, with small tasks whose operations are completed by hand or are complete from the start.
 */
using Engine.Content;
using Engine.Core;
using Norvale.App.Commands;

namespace Norvale.Tests.Update;

/// <summary>Bundles packed from marked folders, loaded through reference-counted handles.</summary>
[Collection(WorldCollection.Name)]
public sealed class BundleTests : IDisposable
{
    private readonly UpdateRig _rig = new();

    /// <summary>
    /// The list of handles is static, so one left by an earlier test could otherwise be found under
    /// the same name.
    /// </summary>
    public BundleTests() => AssetBundleRef.UnloadAll();

    public void Dispose()
    {
        AssetBundleRef.UnloadAll();
        _rig.Dispose();
    }

    /// <summary>
    /// Writes a game in which a bundle.json marks the folders common and ui, packs it and returns
    /// the output folder. The lua folder has no mark and stays an ordinary folder. The ui bundle
    /// names common.bundle as its dependency.
    /// </summary>
    private string PackGame()
    {
        string game = Path.Combine(_rig.Root, "game");
        void Put(string path, string text)
        {
            string file = Path.Combine(game, path);
            Directory.CreateDirectory(Path.GetDirectoryName(file)!);
            File.WriteAllText(file, text);
        }
        Put("lua/Main.lua", "-- main");
        Put("common/bundle.json", "{}");
        Put("common/logo.txt", "logo");
        Put("ui/bundle.json", """{ "dependencies": ["common.bundle"] }""");
        Put("ui/readme.txt", "read me");
        Put("ui/panels/shop.json", """{ "name": "shop" }""");
        string output = Path.Combine(_rig.Root, "packaged");
        var pack = new PackCommand { Messages = TextWriter.Null, Output = TextWriter.Null };
        Assert.Equal(0, pack.Run([game, output, PackCommand.DevKeyFlag]));
        return output;
    }

    [Fact]
    public void Pack_turns_marked_folders_into_listed_bundles_that_load_with_their_dependencies()
    {
        string packaged = PackGame();
        string list = File.ReadAllText(Path.Combine(packaged, "files.txt"));
        Assert.Contains("ui.bundle|", list);
        Assert.Contains("common.bundle|", list);
        // The marked folder is replaced by its bundle: neither its files nor the folder itself
        // appear in the output.
        Assert.DoesNotContain("ui/readme.txt", list);
        Assert.False(Directory.Exists(Path.Combine(packaged, "ui")));
        FileHelper.CopyPath(packaged, _rig.Data);

        var ui = new AssetBundleRef("ui.bundle");
        Assert.Same(ui, AssetBundleRef.GetLoadedAssetBundle("ui.bundle"));
        var bundle = ui.LoadSync()!;
        Assert.True(ui.IsLoaded);
        Assert.Equal(["common.bundle"], bundle.Dependencies);
        // Assets are asked for by their path inside the bundle without the extension: readme.txt
        // becomes "readme" and panels/shop.json becomes "panels/shop".
        Assert.Equal("read me", ui.LoadAsset<TextAsset>("readme")!.Text);
        // The second request returns the object made by the first instead of reading it again.
        Assert.Same(ui.LoadAsset<TextAsset>("readme"), ui.LoadAsset<TextAsset>("readme"));
        Assert.Equal("shop", ui.LoadAsset<ObjectTemplate>("panels/shop")!.Name);
        Assert.Null(ui.LoadAsset<TextAsset>("missing"));
        Assert.True(_rig.Log.Contains("Cannot load asset missing in AssetBundle ui.bundle"));

        var common = new AssetBundleRef("common.bundle");
        ui.SetDependencies([common]);
        // A new handle starts with one reference of its own, and being a dependency of ui adds the
        // second. AutoRelease gives up the first, so the one held by ui is all that keeps common
        // loaded.
        Assert.Equal(2, common.references);
        common.AutoRelease();
        ui.AutoRelease();
        ui.Release(); // the last reference: unloads ui, which releases common, which unloads too
        Assert.True(ui.isReleased);
        Assert.True(common.isReleased);
        Assert.Null(ui.Source);
        Assert.Empty(AssetBundleRef.GetAllLoadedAssetBundles());
        Assert.True(bundle.IsUnloaded);
    }

    [Fact]
    public void Asynchronous_loads_complete_through_the_task_limiter_and_a_missing_file_loads_as_nothing()
    {
        FileHelper.CopyPath(PackGame(), _rig.Data);
        // With a limit of two, the third handle waits until one of the others is done. It has no
        // file, yet it must still count as loaded, with a null source and a log line, or whoever
        // waits for it would wait forever.
        var refs = new[] { new AssetBundleRef("ui.bundle"), new AssetBundleRef("common.bundle"), new AssetBundleRef("none.bundle") };
        var limiter = new TaskLimiter(2);
        foreach (var r in refs) limiter.PushTask(r);
        Assert.Equal(2, limiter.RunningCount);
        _rig.RunUntil(() => refs.All(r => r.IsLoaded));
        Assert.NotNull(refs[0].Source);
        Assert.Null(refs[2].Source);
        Assert.True(_rig.Log.Contains("none.bundle"));
        Assert.Null(refs[0].Start()); // loaded: nothing to start

        var load = refs[1].LoadAssetAsync<TextAsset>("logo");
        _rig.Manager.StartRoutine(load);
        // The routine advances with the frames, so the asset appears in LoadedAssets only after
        // the loop has run.
        _rig.RunUntil(() => refs[1].LoadedAssets.Length == 1);
        Assert.Equal("logo", ((TextAsset)refs[1].LoadedAssets[0]).Text);
    }

    /// <summary>
    /// No bundle file is needed here, since counting works on handles that were never loaded.
    /// AutoRelease takes a from 1 to 0 without unloading it; Retain and Release then go to 1 and
    /// back to 0, and that release is the one that unloads.
    /// </summary>
    [Fact]
    public void Reference_counting_follows_the_auto_release_and_pin_rules()
    {
        var a = new AssetBundleRef("a.bundle");
        a.AutoRelease();
        Assert.Equal(0, a.references);
        Assert.False(a.isReleased);
        a.Retain().Release();
        Assert.True(a.isReleased);
        Assert.Null(AssetBundleRef.GetLoadedAssetBundle("a.bundle"));
        a.Release();
        Assert.True(_rig.Log.Contains("AssetBundle a.bundle has released but called release again: current reference = -1!"));

        var b = new AssetBundleRef("b.bundle");
        // Without AutoRelease a count of 0 does not unload: b stays registered.
        b.Release();
        Assert.False(b.isReleased);
        Assert.NotNull(AssetBundleRef.GetLoadedAssetBundle("b.bundle"));

        var c = new AssetBundleRef("c.bundle");
        c.AutoRelease();
        // Pinning takes back the reference that AutoRelease gave up, so the count returns from 0
        // to 1, and a later AutoRelease is refused with a log line.
        c.DontRelease();
        Assert.Equal((1, false), (c.references, c.isAutoRelease));
        c.AutoRelease();
        Assert.True(_rig.Log.Contains("AssetBundle c.bundle is dontRelease"));

        var (x, y, z, owner) = (new AssetBundleRef("x"), new AssetBundleRef("y"), new AssetBundleRef("z"), new AssetBundleRef("o"));
        owner.SetDependencies([x, y]);
        // Replacing the list gives back the old references and takes the new ones: x falls from 2
        // to 1, y ends at 2 because it is in both lists, and z rises to 2.
        owner.SetDependencies([y, z]);
        Assert.Equal((1, 2, 2), (x.references, y.references, z.references));
        // A name that leads up out of the bundle folder is refused when the handle is made.
        Assert.Throws<ArgumentException>(() => new AssetBundleRef("../outside.bundle"));
    }

    /// <summary>
    /// A task whose operation ends only when the test completes it. Operation stays null until the
    /// limiter starts the task, and also when there is no work, which is how a test sees that a
    /// task is still queued.
    /// </summary>
    private sealed class ManualTask(bool hasWork) : IAsyncOperationTask
    {
        public AsyncOperation? Operation;
        public AsyncOperation? Start() => hasWork ? Operation = new AsyncOperation() : null;
    }

    /// <summary>
    /// Hands back an operation that is already complete, so the limiter gets no later signal and
    /// must move on by itself.
    /// </summary>
    private sealed class DoneTask : IAsyncOperationTask
    {
        public int Starts;
        public AsyncOperation? Start()
        {
            Starts++;
            var operation = new AsyncOperation();
            operation.Complete();
            return operation;
        }
    }

    [Fact]
    public void The_task_limiter_goes_through_a_long_queue_of_operations_done_at_once()
    {
        var limiter = new TaskLimiter(1);
        var first = new ManualTask(true);
        limiter.PushTask(first);
        var done = new DoneTask();
        // Completing the first task releases the whole queue within one call. A limiter that
        // nested one call per finished task would go 200,000 calls deep here, so it has to work
        // through them in a loop.
        for (int i = 0; i < 200_000; i++) limiter.PushTask(done);
        Assert.Equal(0, done.Starts); // queued behind the running one
        first.Operation!.Complete();
        Assert.Equal(200_000, done.Starts);
        Assert.Equal(0, limiter.RunningCount);
        // The long run must leave the limiter usable, with its single slot free again.
        var later = new ManualTask(true);
        limiter.PushTask(later);
        Assert.Equal(1, limiter.RunningCount);
    }

    [Fact]
    public void The_task_limiter_runs_at_most_its_limit_and_skips_tasks_without_work()
    {
        // Tasks 0 and 2 take the two slots, task 1 has no work and takes none, and tasks 3 and 4
        // wait. Completing 0 starts 3, completing 2 starts 4, and from then on the queue is empty
        // and the count falls to 1 and then 0.
        var tasks = new[] { new ManualTask(true), new ManualTask(false), new ManualTask(true), new ManualTask(true), new ManualTask(true) };
        var limiter = new TaskLimiter(2);
        foreach (var t in tasks) limiter.PushTask(t);
        Assert.Equal(2, limiter.RunningCount);
        Assert.Null(tasks[3].Operation);
        tasks[0].Operation!.Complete();
        Assert.Equal(2, limiter.RunningCount);
        Assert.NotNull(tasks[3].Operation);
        tasks[2].Operation!.Complete();
        tasks[3].Operation!.Complete();
        Assert.Equal(1, limiter.RunningCount);
        tasks[4].Operation!.Complete();
        Assert.Equal(0, limiter.RunningCount);
    }
}
