/*
 * Runs a Lua script against a live emitter and a fired bullet, and checks both directions: a value
 * read from C# comes back as the script's result, and a field set by the script shows on the C#
 * component. The script finds both objects by name, so they must exist in the world before it
 * runs.
 */
using System.Numerics;
using Engine.Core;
using Engine.Lua;
using Game.Bullet;

namespace Norvale.Tests.Emitters;

/// <summary>Scripts reach emitters and template bullets.</summary>
[Collection(WorldCollection.Name)]
public sealed class EmitterScriptTests : BulletFixture
{
    private readonly LuaHost _host = GameLua.CreateHost(null, []);

    public override void Dispose()
    {
        // The host goes first, while the world its scripts can reach still exists.
        _host.Dispose();
        base.Dispose();
    }

    [Fact]
    public void A_script_reads_group_parameters_and_retunes_a_live_bullet()
    {
        var emits = new SceneObject("pattern").AddComponent<Emits>();
        emits.groups = [new EmitGroup { key = ["parabola_length"], value = [2.5f] }];
        var (bullet, _) = Fire(Template(""", "speed": 1"""), Vector3.Zero, Vector3.UnitZ);
        var got = _host.State.DoString<double>("""
            local emits = Engine.Core.SceneObject.Find("pattern"):GetComponent("Emits")
            local group = emits.groups[1]
            local shot = Engine.Core.SceneObject.Find("shot"):GetComponent("BulletDataBase")
            shot.speed = 30
            shot.pathMethod = Game.Bullet.PathMethod.Line
            if group:HasValue("parabola_length") then return group:GetVaule("parabola_length") end
            return -1
            """);
        // Lua's groups[1] is the first C# group; -1 would mean that the name was not found.
        Assert.Equal(2.5, got);
        Assert.Equal(30f, bullet.speed);
    }
}
