/*
 * Checks how bullets and script functions join and leave the static character-death notification.
 * The constructor makes two bullets, a and b, aimed at the same enemy, and keeps them with their
 * data da and db as Lua globals. Each test detaches or calls a handler, raises the death through
 * Util.CheckCharacterDie and reads IsTargetDie on the data to see which bullet heard it. The
 * second argument of the raise ends up in that flag, so a later raise with false reveals who is
 * still listening.
 */
using Engine.Core;
using Engine.Lua;

namespace Norvale.Tests.Lua;

/// <summary>
/// Scripts take a bullet off the character-death notification with the bullet's own handler, in every form
/// the scripts write, through the real host.
/// </summary>
[Collection(WorldCollection.Name)]
public sealed class LuaDetachTests : IDisposable
{
    private readonly World _world = new();
    private readonly LuaHost _host;

    public LuaDetachTests()
    {
        _host = GameLua.CreateHost(null, []);
        // shoot returns the bullet and its data, so both stay reachable from later scripts. The
        // functions and variables are globals because each DoString is a chunk of its own, and
        // locals would be lost between calls.
        _host.State.DoString("""
            Util = Norvale.LuaToCsUtil
            enemy = Engine.Core.SceneObject.New("enemy").Transform
            function shoot(name)
              local d = Norvale.LuaToCsBulletData.New()
              d.Target, d.Duration = enemy, -1
              d.TriggerCall = function() return true end
              return Util.CreateCsBullet(d, Engine.Core.SceneObject.New(name)), d
            end
            a, da = shoot("a")
            b, db = shoot("b")
            """);
    }

    public void Dispose()
    {
        // The death notification is static: a script listener must not outlive its state.
        _host.State.DoString("if listener then Util.CheckTargetDie = Util.CheckTargetDie - listener end");
        _host.Dispose();
        _world.Shutdown();
    }

    /// <summary>
    /// The first three name the handler, directly or through a local; the last never mentions it
    /// and relies on deactivation to detach the bullet.
    /// </summary>
    public static TheoryData<string> Detachments => new()
    {
        "Util.RemoveCheckEvent(a.CheckTargetDie)",
        "Util.CheckTargetDie = Util.CheckTargetDie - a.CheckTargetDie",
        "local h = a.CheckTargetDie Util.RemoveCheckEvent(h)",
        "a:SetActive(false)",
    };

    [Theory]
    [MemberData(nameof(Detachments))]
    public void A_detached_bullet_no_longer_hears_deaths_while_the_others_still_do(string detach)
    {
        // The detachment runs twice to show that repeating it neither throws nor takes b off the
        // notification.
        _host.State.DoString($$"""
            {{detach}}
            {{detach}}
            Util.CheckCharacterDie(enemy, true)
            """);
        Assert.Equal("false true", _host.State.DoString<string>("return tostring(da.IsTargetDie) .. ' ' .. tostring(db.IsTargetDie)"));
    }

    [Fact]
    public void A_detached_bullet_made_again_hears_deaths_again_and_once()
    {
        // The bullet is made twice from the same data and object, which must leave one
        // subscription. The first raise sets both flags to true. After a single removal the second
        // raise, with false, resets db only; had a been subscribed twice, da would be false as
        // well. The listener hears both raises, hence 2.
        _host.State.DoString("""
            Util.RemoveCheckEvent(a.CheckTargetDie)
            Util.CreateCsBullet(da, a.SceneObject)
            Util.CreateCsBullet(da, a.SceneObject)
            heard = 0
            listener = function(t, dead) heard = heard + 1 end
            Util.CheckTargetDie = Util.CheckTargetDie + listener
            Util.CheckCharacterDie(enemy, true)
            Util.RemoveCheckEvent(a.CheckTargetDie)
            Util.CheckCharacterDie(enemy, false)
            """);
        Assert.Equal("true false 2", _host.State.DoString<string>("return tostring(da.IsTargetDie) .. ' ' .. tostring(db.IsTargetDie) .. ' ' .. heard"));
    }

    // A script's own listener, added and removed in any pairing of the event and the host method.
    [Theory]
    [InlineData("Util.CheckTargetDie = Util.CheckTargetDie + listener", "Util.RemoveCheckEvent(listener)")]
    [InlineData("Util.CheckTargetDie = Util.CheckTargetDie + listener", "Util.CheckTargetDie = Util.CheckTargetDie - listener")]
    [InlineData("Util.CheckTargetDie = Util.CheckTargetDie + listener", "local again = listener Util.RemoveCheckEvent(again)")]
    public void A_script_listener_is_removed_by_the_function_it_was_added_with(string add, string remove)
    {
        // Removing before anything was added must be harmless, as must removing twice. Of the four
        // raises only the first and third find the listener attached, so heard ends at 2. The last
        // raise passes false, which leaves both bullets' flags false.
        _host.State.DoString($$"""
            heard = 0
            listener = function(t, dead) heard = heard + 1 end
            {{remove}}
            {{add}}
            Util.CheckCharacterDie(enemy, true)
            {{remove}}
            {{remove}}
            Util.CheckCharacterDie(enemy, false)
            {{add}}
            Util.CheckCharacterDie(enemy, true)
            {{remove}}
            Util.CheckCharacterDie(enemy, false)
            """);
        Assert.Equal("2 false false", _host.State.DoString<string>("return heard .. ' ' .. tostring(da.IsTargetDie) .. ' ' .. tostring(db.IsTargetDie)"));
    }

    // The handler is still the bullet's method: scripts call it with ':' or '.', and it is one value per bullet.
    [Theory]
    [InlineData("a:CheckTargetDie(enemy, true)")]
    [InlineData("a.CheckTargetDie(enemy, true)")]
    [InlineData("local h = a.CheckTargetDie h(enemy, true)")]
    public void A_script_calls_the_bullets_handler_itself(string call)
    {
        _host.State.DoString(call);
        // Calling the handler directly touches only a's data, without going through the
        // notification. Both call forms must deliver the same arguments, so the dot form needs no
        // explicit self.
        Assert.Equal("true false", _host.State.DoString<string>("return tostring(da.IsTargetDie) .. ' ' .. tostring(db.IsTargetDie)"));
        // rawequal bypasses metamethods, so each read must give the identical Lua value, while the
        // handlers of two bullets must differ.
        Assert.True(_host.State.DoString<bool>("return rawequal(a.CheckTargetDie, a.CheckTargetDie) and a.CheckTargetDie ~= b.CheckTargetDie"));
    }

    [Fact]
    public void The_handler_is_read_only_and_a_destroyed_bullet_says_so()
    {
        var e = Assert.Throws<LuaException>(() => _host.State.DoString("a.CheckTargetDie = function() end"));
        Assert.Contains("'CheckTargetDie' is read-only", e.LuaMessage, StringComparison.Ordinal);
        _host.State.DoString("Engine.Core.EngineObject.DestroyImmediate(a.SceneObject)");
        // The error comes from reading the member on the destroyed bullet, before RemoveCheckEvent
        // is entered.
        e = Assert.Throws<LuaException>(() => _host.State.DoString("Util.RemoveCheckEvent(a.CheckTargetDie)"));
        Assert.Contains("attempt to index CheckTargetDie on a destroyed BulletObj", e.LuaMessage, StringComparison.Ordinal);
        // The raise after the destruction must not throw: da stays false and b still hears it.
        _host.State.DoString("Util.CheckCharacterDie(enemy, true)");
        Assert.Equal("false true", _host.State.DoString<string>("return tostring(da.IsTargetDie) .. ' ' .. tostring(db.IsTargetDie)"));
    }
}
