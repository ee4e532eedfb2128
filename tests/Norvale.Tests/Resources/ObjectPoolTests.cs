/*
 * Tests that pooled objects are reused in return order, that clearing the pool drops idle copies
 * and the cached template, that destroyed copies are skipped, and that map references resolve by
 * theme and name. The constructor must prepare a new World, an empty pool and a temporary resource
 * root before any GetObj call, because the pool and the roots are shared static state. Dispose
 * clears the roots and deletes the folder.
 */
using Engine.Content;
using Engine.Core;

namespace Norvale.Tests.Resources;

[Collection(WorldCollection.Name)]
public sealed class ObjectPoolTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("norvale-pool-").FullName;

    public ObjectPoolTests()
    {
        _ = new World();
        // GetInstance reaches one shared pool, so idle copies from an earlier test could otherwise
        // satisfy the calls of the next one.
        ObjectPool.Reset();
        Engine.Content.Resources.ClearRoots();
        Engine.Content.Resources.AddRoot(_dir);
        Directory.CreateDirectory(Path.Combine(_dir, "Prefabs"));
        // The pool finds this template by its file name, a, and handed-out objects must carry that
        // name, not template-a.
        File.WriteAllText(Path.Combine(_dir, "Prefabs", "a.json"), "{ \"name\": \"template-a\" }");
    }

    public void Dispose()
    {
        Engine.Content.Resources.ClearRoots();
        Directory.Delete(_dir, recursive: true);
    }

    [Fact]
    public void Objects_cycle_in_return_order_under_the_name_they_were_returned_with()
    {
        var pool = ObjectPool.GetInstance();
        var first = pool.GetObj("a");
        var second = pool.GetObj("a");
        Assert.NotSame(first, second);
        Assert.Equal(("a", "a"), (first.Name, second.Name));
        pool.RecycleObj(first);
        pool.RecycleObj(second);
        Assert.False(first.ActiveSelf);
        // Idle copies leave first in, first out: first was returned before second, so it comes
        // back now.
        var again = pool.GetObj("a");
        Assert.Same(first, again);
        Assert.True(again.ActiveSelf);

        // No prefab file exists for b, so the GetObj below can only succeed from the idle copies.
        pool.RecycleObj(again, "b");
        Assert.Equal(1, pool.IdleCount("b"));
        Assert.Same(again, pool.GetObj("b"));
    }

    [Fact]
    public void Preloading_fills_the_pool_and_clearing_reloads_the_template()
    {
        var pool = ObjectPool.GetInstance();
        pool.PreloadPrefab("a", 3);
        Assert.Equal(3, pool.IdleCount("a"));
        var cachedTemplate = pool.prefabs["a"];
        pool.clearPool("a");
        World.Current.Step(0);
        Assert.Equal(0, pool.IdleCount("a"));
        Assert.False(pool.prefabs.ContainsKey("a"));
        Engine.Content.Resources.UnloadUnusedAssets();
        pool.GetObj("a");
        Assert.NotSame(cachedTemplate, pool.prefabs["a"]);
        Assert.Throws<ContentException>(() => pool.GetObj("missing"));
    }

    [Fact]
    public void A_copy_destroyed_behind_the_pool_is_never_handed_out()
    {
        var pool = ObjectPool.GetInstance();
        var doomed = pool.GetObj("a");
        var kept = pool.GetObj("a");
        pool.RecycleObj(doomed);
        pool.RecycleObj(kept);
        // The destroyed copy is at the front of the idle order, so the pool has to pass over it to
        // reach kept.
        EngineObject.DestroyImmediate(doomed);
        Assert.Same(kept, pool.GetObj("a"));
    }

    [Fact]
    public void Map_references_find_templates_by_theme_and_name_the_later_entry_winning()
    {
        var early = ObjectTemplate.Parse("{ \"name\": \"early\" }");
        var late = ObjectTemplate.Parse("{ \"name\": \"late\" }");
        var refs = new MapResourceReferences
        {
            Prefabs = [new() { Path = "forest/gate/gate.json", Prefab = early }, new() { Path = "forest/gate/gate.json", Prefab = late }],
        };
        Assert.Same(late, refs.FindMapPrefab("forest", "gate"));
        // The log sinks are static, hence the finally block that puts a console sink back even
        // when the assertion fails.
        var sink = new MemoryLogSink();
        Log.SetSinks(sink);
        try { Assert.Null(refs.FindMapPrefab("desert", "gate")); }
        finally { Log.SetSinks(new ConsoleLogSink()); }
        Assert.Single(sink.Lines, l => l.Level == LogLevel.Error && l.Message.Contains("desert") && l.Message.Contains("gate"));
    }
}
