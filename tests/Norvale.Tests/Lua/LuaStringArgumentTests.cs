using Engine.Core;
using Engine.Lua;

namespace Norvale.Tests.Lua;

/// <summary>
/// Short strings a script passes to the host every frame (component and layer names) become host strings
/// once, not once per call; a string made again at a reused address still reads as itself.
/// </summary>
[Collection(WorldCollection.Name)]
public sealed class LuaStringArgumentTests : IDisposable
{
    private readonly World _world = new();
    private readonly LuaHost _host = GameLua.CreateHost(null, []);

    public void Dispose()
    {
        _host.Dispose();
        _world.Shutdown();
    }

    private long AllocatedBy(string code)
    {
        _host.State.DoString(code); // the first run makes what it needs once
        long before = GC.GetAllocatedBytesForCurrentThread();
        _host.State.DoString(code);
        return GC.GetAllocatedBytesForCurrentThread() - before;
    }

    [Fact]
    public void Passing_the_same_short_string_again_makes_no_new_host_string()
    {
        _ = new SceneObject("enemy");
        const string setup = "obj = Engine.Core.SceneObject.Find('enemy') Layer = Engine.Core.LayerMask ";
        _host.State.DoString(setup);
        const string loop = "for i = 1, N do local a = obj:GetComponent('NavMeshAgent') local l = Layer.NameToLayer('Enemy') end";
        long few = AllocatedBy("N = 10 " + loop);
        long many = AllocatedBy("N = 2010 " + loop);
        // Both runs compile a chunk of the same size; the 2000 extra calls must add nothing.
        Assert.True(many - few <= 0, $"2000 more calls allocated {many - few} more bytes");
    }

    [Fact]
    public void Strings_of_any_content_and_length_read_back_exactly()
    {
        _host.State.DoString("""
            T = Engine.Core.SceneObject
            function roundTrip(s) local o = T.New(s) local n = o.Name T.DestroyImmediate(o) return n end
            """);
        var names = new List<string>();
        for (int i = 0; i < 3000; i++) names.Add(i % 3 == 0 ? $"n{i}" : i % 3 == 1 ? new string('x', i % 90) + i : $"名前{i}");
        var f = _host.State.GetFunction("roundTrip")!;
        foreach (var name in names) Assert.Equal(name, f.Invoke<string, string>(name));
        // Strings freed by Lua's collector and made again (often at the same addresses) still read as themselves.
        _host.State.Collect();
        foreach (var name in names) Assert.Equal(name, f.Invoke<string, string>(name));
    }
}
