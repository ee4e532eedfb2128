using System.Numerics;
using Engine.Lua;
using Game.Character;

namespace Norvale.Tests.Characters;

/// <summary>Scripts reach a character's numbers, its machine and its movement.</summary>
public sealed class CharacterScriptTests : CharacterFixture
{
    [Fact]
    public void A_script_reads_the_players_numbers_and_moves_it()
    {
        using var host = GameLua.CreateHost(null, []);
        var player = Player();
        Frames(1);
        host.State.SetGlobal("player", player);
        host.State.DoString("""
            player.data.hp = 3
            player:move(Vector3.New(0, 0, 1), 1)
            """);
        Assert.Equal(3f, player.data!.hp);
        Assert.Equal(StateType.Move, player.stateMachine!.currentState);
        Frames(30);
        Assert.True(player.Transform.Position.Z > 1f);
        Assert.Equal(2.0, host.State.DoString<double>("return player.data.moveSpeed"));
    }
}
