/*
 * Runs Lua scripts that set up a bullet or an emitter, advances the world by hand and compares a
 * text log the script collected in a Lua table. The constructor sets the clock's fixed step before
 * creating the host, and each test then calls Step with that same length. Scene objects made in C#
 * are found by name from the script, so the names on both sides must agree.
 */
using System.Numerics;
using Engine.Core;
using Engine.Lua;
using Engine.Physics;
using Game.Bullet;

namespace Norvale.Tests.Lua;

/// <summary>Bullets and emitters driven the way a game script drives them, through the real host.</summary>
[Collection(WorldCollection.Name)]
public sealed class LuaCombatScriptTests : IDisposable
{
    /// <summary>
    /// An eighth of a second is exact in binary, so repeated steps add up without rounding: 20
    /// steps make 2.5 seconds.
    /// </summary>
    private const float Dt = 0.125f;
    private static readonly int EnemyMask = 1 << GameDefine.LayerEnemy;
    private readonly World _world = new();
    private readonly LuaHost _host;

    public LuaCombatScriptTests()
    {
        _world.Clock.FixedStep = Dt;
        _host = GameLua.CreateHost(null, []);
    }

    public void Dispose()
    {
        _host.Dispose();
        // These rates are static and would outlive the test, so they are zeroed before the world
        // shuts down.
        GameDefine.PierceDamageRate = GameDefine.SpreadDamageRate = GameDefine.SpreadRadiusSpr = 0f;
        _world.Shutdown();
    }

    /// <summary>
    /// The script looks the object up by this name, and its layer is the one EnemyMask selects.
    /// </summary>
    private static void Enemy(string name, Vector3 at)
    {
        var o = new SceneObject(name) { Layer = GameDefine.LayerEnemy };
        o.Transform.Position = at;
        o.AddComponent<SphereCollider>().Radius = 0.5f;
    }

    // The characters list comes from a Lua function returning a Lua array of scene objects.
    [Theory]
    [InlineData("return { A, B }")]
    [InlineData("local t = {} t[1] = A t[2] = B return t")]
    public void A_script_made_line_bullet_hops_to_the_character_its_list_function_returns(string characters)
    {
        Enemy("A", new Vector3(0, 0, 3));
        // B stands two units to the side of A at the same depth, so it is reached by the hop and
        // not by the straight flight.
        Enemy("B", new Vector3(2, 0, 3));
        // With the doubled dollar sign only double braces interpolate, so single braces remain Lua
        // tables. The trigger logs event 6 alone, as event, target name, coefficient and hit
        // count.
        _host.State.DoString($$"""
            A, B = Engine.Core.SceneObject.Find("A"), Engine.Core.SceneObject.Find("B")
            events = {}
            Norvale.LuaToCsUtil.SetBulletInitStatic(30, 0.5, 0.25)
            local d = Norvale.LuaToCsBulletData.New()
            d.ExtraMoveIsNull, d.IsNullByRotation, d.MoveType, d.Speed = true, true, 1, 8
            d.AllLayer, d.TargetLayer, d.BoundsLayer = {{EnemyMask | 1}}, {{EnemyMask}}, 1
            d.ShapeSizeX, d.UpdateDuration, d.Duration, d.MaxHurtTimes = 0.5, -1, -1, 1
            d.MapRectXMin, d.MapRectYMin, d.MapRectXMax, d.MapRectYMax = -100, -100, 100, 100
            d.PierceTimes, d.TransmitTimes = 1, 1
            d.GetAllCharacters = function() {{characters}} end
            d.TriggerCall = function(r)
              if r.Event == 6 then events[#events + 1] = string.format("%d:%s:%.2f:%d", r.Event, r.Target.Name, r.Coefficient, r.HitCount) end
              return true
            end
            local shot = Engine.Core.SceneObject.New("shot")
            Engine.Core.SceneObject.New("bullet").Transform:SetParent(shot.Transform)
            Norvale.LuaToCsUtil.CreateCsBullet(d, shot)
            """);
        for (int i = 0; i < 20; i++) _world.Step(Dt);
        var events = _host.State.DoString<string>("return table.concat(events, ' ')");
        // A is hit first at full coefficient, then B at 0.25 as the second hit; entries logged
        // later are tolerated.
        Assert.StartsWith("6:A:1.00:1 6:B:0.25:2", events, StringComparison.Ordinal);
    }

    [Fact]
    public void A_script_passes_a_function_to_Emits_Execute_and_gets_each_shot()
    {
        var emits = new SceneObject("pattern").AddComponent<Emits>();
        // The second node waits 0.25 seconds, which is two steps, so eight steps cover both shots.
        // Both nodes sit in the first group, index 0, hence "1:0 2:0".
        emits.groups = [new EmitGroup { delay = 0f, nodes = [new EmitNode { position = new Vector3(0, 0, 1) }, new EmitNode { delay = 0.25f, position = new Vector3(0, 0, 2) }] }];
        _host.State.DoString("""
            shots = {}
            local emits = Engine.Core.SceneObject.Find("pattern"):GetComponent(Game.Bullet.Emits)
            emits:Execute(function(pos, dir, group) shots[#shots + 1] = string.format("%g:%d", pos.z, group) end)
            """);
        for (int i = 0; i < 8; i++) _world.Step(Dt);
        Assert.Equal("1:0 2:0", _host.State.DoString<string>("return table.concat(shots, ' ')"));
    }
}
