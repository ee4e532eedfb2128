/*
 * Checks the bridges between engine objects and Lua scripts: forwarded events, manager and type
 * lookup, timers, and bullets that listen for deaths. BridgeTests registers a LuaManager around
 * its own Lua state and loads a Host2Lua table whose functions append to the global list seen,
 * which Seen reads back after the engine side has acted. The bullet tests need no Lua state; they
 * report deaths through LuaToCsUtil and watch the flags on the bullet's data. World, facade and
 * death listeners are reached through static members, so a test must build its own world and
 * detach what it attached.
 */
using System.Numerics;
using Engine.Core;
using Engine.Hub;
using Engine.Lua;
using Engine.Physics;

namespace Norvale.Tests.Bridges;

/// <summary>Engine events reach the scripts' "Host2Lua" module; timers tick their targets.</summary>
[Collection(WorldCollection.Name)]
public sealed class BridgeTests : IDisposable
{
    private readonly LuaHost _lua = new();

    public BridgeTests()
    {
        _ = new World();
        World.Current.Clock.FixedStep = 1 / 60f;
        AppFacade.Create();
        new SceneObject(ManagerName.Game);
        AppFacade.Instance.AddManager<LuaManager>(ManagerName.Lua).SetLuaState(_lua.State);
        // Each function records "event:object:argument". A string argument is written as it is,
        // any other as whether it was present: a collider gives "OnTriggerEnter:sensor:true", a
        // pointer press without argument "OnPointerDown:door:false".
        _lua.RunString("""
            seen = {}
            Host2Lua = {}
            for _, name in ipairs({ "OnTriggerEnter", "OnTriggerStay", "OnTriggerExit", "OnCollisionEnter", "OnAnimEvent", "OnPointerDown", "OnPointerUp" }) do
              Host2Lua[name] = function(self, arg) seen[#seen + 1] = name .. ":" .. self.Name .. ":" .. tostring(type(arg) == "string" and arg or (arg ~= nil)) end
            end
            """);
    }

    public void Dispose() => _lua.Dispose();

    /// <summary>
    /// Dropping empty entries turns an empty log into an empty array instead of an array with one
    /// empty string.
    /// </summary>
    private string[] Seen() => _lua.State.DoString<string>("return table.concat(seen, ',')").Split(',', StringSplitOptions.RemoveEmptyEntries);

    private static SceneObject Ball(string name, Vector3 at, int layer, bool trigger = false, bool body = false)
    {
        var obj = new SceneObject(name) { Layer = layer };
        obj.Transform.Position = at;
        var c = obj.AddComponent<SphereCollider>();
        c.Radius = 0.5f;
        c.IsTrigger = trigger;
        if (body) obj.AddComponent<Rigidbody>();
        return obj;
    }

    /// <summary>
    /// The mask holds one bit per layer: 1 &lt;&lt; 9 selects layer 9 and forwards the contact, 1
    /// &lt;&lt; 8 selects layer 8 and does not, and 0 selects no layer.
    /// </summary>
    [Theory]
    [InlineData(9, 1 << 9, true)]
    [InlineData(9, 1 << 8, false)]
    [InlineData(9, 0, false)]
    public void Trigger_contacts_are_forwarded_only_for_layers_in_the_mask(int otherLayer, int mask, bool forwarded)
    {
        var sensor = Ball("sensor", Vector3.Zero, 0, trigger: true);
        var helper = sensor.AddComponent<Host2LuaHelper>();
        helper.triggerMask = mask;
        // The centres are 0.2 apart and both radii are 0.5, so the spheres overlap from the start.
        // The sensor itself stays on layer 0, which shows that the mask is compared with the other
        // object's layer.
        Ball("hero", new Vector3(0.2f, 0, 0), otherLayer, body: true);
        // The second step is there for OnTriggerStay, which needs a contact that lasts beyond its
        // first report.
        World.Current.Step(0);
        World.Current.Step(0);
        var seen = Seen();
        Assert.Equal(forwarded, seen.Contains("OnTriggerEnter:sensor:true"));
        Assert.Equal(forwarded, seen.Contains("OnTriggerStay:sensor:true"));
    }

    [Fact]
    public void Animation_events_and_pointer_presses_are_forwarded()
    {
        var obj = new SceneObject("door");
        var helper = obj.AddComponent<Host2LuaHelper>();
        helper.NewEvent("open"); // events are off until enabled
        helper.enableAnimEvent = true;
        // The event arrives by method name, as an animation would send it, so renaming NewEvent
        // would break this path without a compile error.
        obj.SendMessage("NewEvent", "open");
        helper.OnPointerDown();
        helper.OnPointerUp();
        Assert.Equal(["OnAnimEvent:door:open", "OnPointerDown:door:false", "OnPointerUp:door:false"], Seen());
    }

    [Fact]
    public void Managers_and_host_types_are_handed_to_the_scripts()
    {
        Assert.Same(AppFacade.Instance.GetManager<LuaManager>(ManagerName.Lua), AppFacade.Instance.GetManager<LuaManager>(ManagerName.Lua));
        // No sound manager was added, and the getter answers null rather than throwing.
        Assert.Null(LuaHelper.GetSoundManager());
        Assert.Equal(typeof(AppConst), LuaHelper.GetType("Norvale.AppConst"));
        Assert.Equal(typeof(SceneObject), LuaHelper.GetType("Engine.Core.SceneObject"));
        Assert.Null(LuaHelper.GetType("Norvale.Nothing"));
    }

    private sealed class Ticker : ITimerBehaviour
    {
        public int Ticks;
        public void TimerUpdate() => Ticks++;
    }

    [Fact]
    public void Timers_tick_once_per_interval_and_honour_stop_remove_and_resume()
    {
        var timers = AppFacade.Instance.AddManager<TimerManager>(ManagerName.Timer);
        var a = new Ticker();
        var b = new Ticker();
        var infoA = new TimerInfo("a", a);
        var infoB = new TimerInfo("b", b);
        timers.AddTimerEvent(infoA);
        // Adding the same info again changes nothing, and a target that is not an ITimerBehaviour
        // is left out, so four calls leave two timers.
        timers.AddTimerEvent(infoA);
        timers.AddTimerEvent(infoB);
        timers.AddTimerEvent(new TimerInfo("bad", new object()));
        Assert.Equal(2, timers.Count);

        World.Current.Step(0); // Start: the first run at once
        Assert.Equal(1, a.Ticks);
        // 62 frames of 1/60 s last about 1.03 s, just over one interval, which gives exactly one
        // more tick.
        for (int i = 0; i < 62; i++) World.Current.Step(0);
        Assert.Equal(2, a.Ticks);

        timers.RemoveTimerEvent(infoA);
        timers.ResumeTimerEvent(infoA); // resumed before the next tick: kept
        timers.StopTimerEvent(infoB);
        for (int i = 0; i < 62; i++) World.Current.Step(0);
        // The resumed timer goes on from 2 to 3, while the stopped one stays at the 2 it had
        // reached.
        Assert.Equal((3, 2), (a.Ticks, b.Ticks));
        Assert.Equal(3, infoA.tick);

        timers.RemoveTimerEvent(infoA);
        for (int i = 0; i < 62; i++) World.Current.Step(0);
        Assert.Equal(3, a.Ticks);
        // A stopped timer keeps its place in the list: the removed one is gone, and infoB is still
        // counted.
        Assert.Equal(1, timers.Count);
    }
}

/// <summary>
/// Bullets join a static death event when created and must leave it by any of the ways they are
/// retired, or they would go on changing their data.
/// </summary>
[Collection(WorldCollection.Name)]
public sealed class LuaToCsUtilTests
{
    public static TheoryData<string> Detachments => new() { "RemoveCheckEvent", "SetActive", "removal" };

    [Theory]
    [MemberData(nameof(Detachments))]
    public void A_detached_bullet_no_longer_hears_deaths(string how)
    {
        _ = new World();
        var caster = new SceneObject("caster").Transform;
        var data = new LuaToCsBulletData { Caster = caster, Duration = -1f, TriggerCall = _ => true };
        var bullet = LuaToCsUtil.CreateCsBullet(data, new SceneObject("bullet"));
        // The first report proves that the bullet listens. The later report with false would reset
        // the flag if the bullet still heard it, so a flag that stays true proves the detachment.
        LuaToCsUtil.CheckCharacterDie(caster, true);
        Assert.True(data.IsCasterDie);

        switch (how)
        {
            case "RemoveCheckEvent": LuaToCsUtil.RemoveCheckEvent(bullet.CheckTargetDie); break;
            case "SetActive": bullet.SetActive(false); break;
            // No world step follows before the next report, so the routine has to detach the
            // bullet in the part that runs as soon as it is started.
            default: bullet.StartRoutine(bullet.DestroyToLua(null, true, true)); break;
        }
        LuaToCsUtil.CheckCharacterDie(caster, false);
        Assert.True(data.IsCasterDie);
    }

    [Fact]
    public void Bullets_are_reused_per_object_and_hear_character_deaths()
    {
        _ = new World();
        var target = new SceneObject("enemy").Transform;
        var data = new LuaToCsBulletData { Target = target };
        var obj = new SceneObject("bullet");
        var first = LuaToCsUtil.CreateCsBullet(data, obj);
        // A second call for the same object hands back the component it already has, so a pooled
        // object does not gather bullets.
        var second = LuaToCsUtil.CreateCsBullet(data, obj);
        Assert.Same(first, second);
        Assert.Single(obj.GetComponents<BulletObj>());

        var heard = new List<bool>();
        Action<Transform?, bool> listener = (_, dead) => heard.Add(dead);
        LuaToCsUtil.CheckTargetDie += listener;
        LuaToCsUtil.CheckCharacterDie(target, true);
        Assert.True(data.IsTargetDie);
        // Taking off one listener must leave the others: the next report still reaches the bullet
        // and clears its flag, but adds nothing to heard.
        LuaToCsUtil.RemoveCheckEvent(listener);
        LuaToCsUtil.CheckCharacterDie(target, false);
        Assert.False(data.IsTargetDie);
        Assert.Equal([true], heard);

        LuaToCsUtil.RemoveCheckEvent(first.CheckTargetDie);          // the way a script detaches a bullet
        LuaToCsUtil.CheckCharacterDie(target, true);
        Assert.False(data.IsTargetDie);
        LuaToCsUtil.CreateCsBullet(data, obj);                       // made again: it hears deaths again
        LuaToCsUtil.CheckCharacterDie(target, true);
        Assert.True(data.IsTargetDie);
        // The listeners outlive this test, so the bullet is detached before it ends.
        LuaToCsUtil.RemoveCheckEvent(first.CheckTargetDie);

        LuaToCsUtil.SetBulletInitStatic(4f, 0.5f, 0.25f);
        Assert.Equal((4f, 0.5f, 0.25f), (GameDefine.SpreadRadiusSpr, GameDefine.PierceDamageRate, GameDefine.SpreadDamageRate));
    }
}
