/*
 * Runs the enemy behaviour-tree tasks for waiting and casting on real enemies. TaskRunner ticks a
 * task once per world frame until it ends, so its tick count measures how long the task took. The
 * skill test also wires up a player, since the task casts at the player that PlayerController
 * points to, and uses a RecordingSkill that writes down its calls.
 */
using System.Numerics;
using Engine.BehaviourTree;
using Engine.Core;
using Game.Character;
using Game.Controller;
using Game.Enemy;
using Game.Event;
using Norvale.Tests.Characters;

namespace Norvale.Tests.Enemies;

[Collection(WorldCollection.Name)]
public sealed class EnemyTaskTests : IDisposable
{
    private readonly World _world;

    public EnemyTaskTests()
    {
        _world = new World();
        _world.Clock.FixedStep = 1f / 60f;
    }

    public void Dispose() => _world.Shutdown();

    private static void Frames(int count)
    {
        // The clock's FixedStep sets the frame length, so a step of 0 still advances 1/60 s.
        for (int i = 0; i < count; i++) World.Current.Step(0);
    }

    private sealed class Wanderer : EnemyBehavior
    {
        public int Moves;
        public override void MoveAuto() => Moves++;
    }

    [Theory]
    [InlineData(0f, 1, 1)]
    [InlineData(0.5f, 31, 32)]
    public void The_wait_lets_the_enemy_move_and_succeeds_once_its_seconds_are_up(float seconds, int lo, int hi)
    {
        var enemy = EnemyWaveTests.Enemy<Wanderer>("e", 0);
        var runner = TaskRunner.Run(new TaskMove { seconds = seconds }, enemy);
        Frames(60);
        Assert.Equal(Status.Success, runner.Last);
        // 0.5 s is 30 frames, and the tick that starts the wait and float rounding bring it to 31
        // or 32. A wait of 0 s ends on its first tick.
        Assert.InRange(runner.Ticks, lo, hi);
        // The move is asked for once per wait, not on every tick.
        Assert.Equal(1, enemy.Moves);
    }

    [Fact]
    public void The_skill_task_casts_at_the_player_fires_on_the_attack_event_and_lets_go_when_done()
    {
        var hub = new SceneObject("player");
        hub.AddComponent<PlayerBehavior>();
        new SceneObject("controllers").AddComponent<PlayerController>().targetAction = hub.AddComponent<CharacterEventBase>();
        var skill = new SceneObject("skill").AddComponent<RecordingSkill>();
        skill.Length = 0.5f;
        var enemy = EnemyWaveTests.Enemy<EnemyBehavior>("e", 0);
        enemy.TestSkills.Add(skill);
        var task = new TaskSkill();
        var runner = TaskRunner.Run(task, enemy);

        Frames(2);
        Assert.Equal(Status.Running, runner.Last);
        Assert.Same(skill, task.skill);
        // Raising the attack event by hand stands for the animation reaching its strike; the task
        // passes it to the skill and keeps the returned state 3.
        enemy.atk();
        Assert.Equal(3, task.skillState);
        // 40 frames are about 0.67 s, longer than the skill's 0.5 s.
        Frames(40);
        Assert.Equal(Status.Success, runner.Last);
        enemy.atk();                                            // after the stop the event reaches nobody
        // One fire entry despite two attack events shows that the task let go of the event when it
        // stopped.
        Assert.Equal(new[] { "start player", "fire 1", "stop 0" }, skill.Calls);
        Assert.Null(task.skill);
        Assert.Equal("skillContainer", enemy.SkillContainer.Name);
    }

    [Fact]
    public void The_skill_task_without_skills_ends_on_its_first_update()
    {
        var enemy = EnemyWaveTests.Enemy<EnemyBehavior>("e", 0);
        var runner = TaskRunner.Run(new TaskSkill(), enemy);
        Frames(3);
        Assert.Equal(Status.Success, runner.Last);
        // Three frames but one tick: the task succeeds at once and is not ticked again.
        Assert.Equal(1, runner.Ticks);
    }
}
