/*
 * Checks that a player built from a JSON template carries the template's numbers, and that a Lua
 * script can read and change them and move the player. The first test goes through the template,
 * the skill caster and the event hub; the second puts a fixture player into a Lua state as a
 * global and lets the script act on it. Both judge the result by the state machine, and the second
 * also by the position after some frames.
 */
using System.Numerics;
using Engine.Content;
using Engine.Core;
using Engine.Lua;
using Game.Character;

namespace Norvale.Tests.Characters;

/// <summary>Scripts reach a character's numbers, its machine and its movement.</summary>
[Collection(WorldCollection.Name)]
public sealed class CharacterScriptTests : CharacterFixture
{
    [Fact]
    public void A_player_from_a_template_has_its_numbers_and_answers_its_hub()
    {
        var template = ObjectTemplate.Parse("""
            { "name": "hero", "components": [
                { "type": "Rigidbody" },
                { "type": "CharacterController", "Radius": 0.4 },
                { "type": "Game.Character.CharacterDataBase", "hp": 30, "hpMax": 30, "moveSpeed": 1.5, "turnSpeed": 8, "hardDef": 2 },
                { "type": "Game.Character.PlayerBehavior" },
                { "type": "Game.Event.CharacterEventBase" } ] }
            """);
        var player = template.Instantiate().GetComponent<PlayerBehavior>()!;
        Frames(1);
        // The template names no shot speed, so the last value, 1, is the default; the others are
        // the template's own.
        Assert.Equal((30f, 1.5f, 8f, 2f, 1f), (player.data!.hp, player.data.GetMoveSpeed, player.data.GetTurnSpeed,
            player.data.GetHardDef, player.data.GetShotSpeed));
        var caster = Game.Skill.SkillSteps.Caster(player, new SceneObject("s").AddComponent<Game.Skill.SkillBase>());
        Assert.Equal((1f, 8f), (caster.shotSpeed, caster.turnSpeed));
        player.characterEvent!.MoveAction(Vector3.UnitX);
        Assert.Equal(StateType.Move, player.stateMachine!.currentState);
        Assert.Equal(1.5f, ((StateMove)StateOf(player, StateType.Move)).speed);   // the hub passes the move speed
    }

    [Fact]
    public void A_script_reads_the_players_numbers_and_moves_it()
    {
        using var host = GameLua.CreateHost(null, []);
        var player = Player();
        Frames(1);
        host.State.SetGlobal("player", player);
        // The script passes a speed factor of 1, which the data's moveSpeed of 2 multiplies.
        host.State.DoString("""
            player.data.hp = 3
            player:move(Vector3.New(0, 0, 1), 1)
            """);
        Assert.Equal(3f, player.data!.hp);
        Assert.Equal(StateType.Move, player.stateMachine!.currentState);
        Frames(30);
        // A factor of 2 covers about 6.25 units in a second, so a factor of 1 covers about 1.56 in
        // these 30 frames, clear of the limit of 1.
        Assert.True(player.Transform.Position.Z > 1f);
        Assert.Equal(2.0, host.State.DoString<double>("return player.data.moveSpeed"));
    }
}
