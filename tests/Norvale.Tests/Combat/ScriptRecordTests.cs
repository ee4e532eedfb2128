/*
 * Checks that Lua scripts can drive the combat code: a script fills a bullet record, the bullet
 * flies on it, and its reports come back through a Lua callback. xUnit builds a new instance for
 * each test, so each one gets its own world and Lua host. The bullet test gathers its results in a
 * Lua global, so the later queries must run on the same host state.
 */
using System.Numerics;
using Engine.Core;
using Engine.Lua;
using Engine.Physics;

namespace Norvale.Tests.Combat;

[Collection(WorldCollection.Name)]
public sealed class ScriptRecordTests : IDisposable
{
    private readonly World _world;
    private readonly LuaHost _host;

    public ScriptRecordTests()
    {
        _world = new World();
        _world.Clock.FixedStep = 0.125f;
        _host = GameLua.CreateHost(null, []);
    }

    public void Dispose() => _host.Dispose();

    [Fact]
    public void ScriptFilledRecordDrivesABulletAndReceivesItsReports()
    {
        var enemy = new SceneObject("enemy") { Layer = GameDefine.LayerEnemy };
        enemy.Transform.Position = new Vector3(0, 0, 3.5f);
        enemy.AddComponent<SphereCollider>().Radius = 0.5f;

        // The enemy sphere spans z 3 to 4 and the bullet covers 8 × 0.125 = 1 unit a step, so four
        // steps reach it. The callback copies the fields into the global reports table, which
        // outlives this chunk, and checks Target before reading its name because it may be nil.
        var record = _host.State.DoString<LuaToCsBulletData>("""
            reports = {}
            local r = Norvale.LuaToCsBulletData.New()
            r.ExtraMoveIsNull = true
            r.IsNullByRotation = true
            r.MoveType = BattleUtils.BulletMoveType.Line
            r.Speed = 8
            r.Shape = GameDefine.BulletShape.Sphere
            r.ShapeSizeX = 0.5
            r.AllLayer = bit.lshift(1, Engine.Core.LayerMask.NameToLayer(GameDefine.LayerNameEnemy))
            r.TargetLayer = r.AllLayer
            r.MaxHurtTimes = 1
            r.UpdateDuration = -1
            r.Duration = -1
            r.MapRectXMin, r.MapRectYMin, r.MapRectXMax, r.MapRectYMax = -50, -50, 50, 50
            r.TriggerCall = function(report)
                reports[#reports + 1] = { event = report.Event, target = report.Target and report.Target.Name, count = report.HitCount }
                return true
            end
            return r
            """);
        var shot = new SceneObject("shot");
        var bullet = shot.AddComponent<BulletObj>();
        bullet.SetData(record);
        for (int i = 0; i < 4; i++) _world.Step(0.125f);

        // MaxHurtTimes is 1, so the single hit also uses the bullet up: one hit report, then one
        // destroy report.
        Assert.Equal(2.0, _host.State.DoString<double>("return #reports"));
        Assert.Equal("6 enemy 1", _host.State.DoString<string>("local r = reports[1] return r.event .. ' ' .. tostring(r.target) .. ' ' .. r.count"));
        Assert.Equal((double)GameDefine.EventOnDestroy, _host.State.DoString<double>("return reports[2].event"));
    }

    [Fact]
    public void ScriptsSeeTheCombatVocabulary()
    {
        // OnExtractBit(8, 256) is true because 256 is 1 shifted left by 8. IsNull is false because
        // a zero vector is an ordinary position, not the null marker.
        Assert.Equal("Enemy 8 line_ice 6 true false", _host.State.DoString<string>("""
            return table.concat({ GameDefine.LayerNameEnemy, GameDefine.LayerEnemy, GameDefine.BulletLineChild[GameDefine.WeaponIce],
                GameDefine.EventOnHitTarget, tostring(BattleUtils.OnExtractBit(8, 256)), tostring(BattleUtils.IsNull(Vector3.New(0, 0, 0))) }, " ")
            """));
        Assert.Equal(0.64, _host.State.DoString<double>("return GameConstants.MATE_WIDTH"), 5);
        Assert.Equal(5.0, _host.State.DoString<double>("return Norvale.VectorFunction.Distance(Vector3.New(0, 0, 0), Vector3.New(3, 4, 0))"), 5);
    }
}
