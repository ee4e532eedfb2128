/*
 * Drives the hurt reaction states mostly without a full character loop: a test builds a
 * FiniteStateMachine around an owner, adds one state, then enters it with SetState. A reaction
 * takes three arguments in order (parent machine or null, hit info, hit normal), while StateHurt
 * takes two, the info and the normal. Results are read from the owner's animator, from the pushes
 * a recording enemy collects, or from the machine's state mask. A state has to be added before it
 * is set, and each case builds its own machines, sharing only the rig text and the sample hit.
 */
using System.Numerics;
using Engine.Animation;
using Engine.Core;
using Game.Character;
using Game.Damage;
using Game.Enemy;
using Game.FSM;
using Norvale.Tests.Characters;

namespace Norvale.Tests.Hurt;

/// <summary>The reactions themselves: their arguments, the enemies' hit animation and the navigated knock-back.</summary>
[Collection(WorldCollection.Name)]
public sealed class HurtReactionTests : CharacterFixture
{
    /// <summary>
    /// The default state is "none", so finding "hit" current means a reaction asked for it. The hit
    /// clip lasts 1 s, so it is still current one frame later.
    /// </summary>
    private const string Rig = """
    {"layers": [{"name": "Base Layer", "defaultState": "none", "states": [
      {"name": "none"}, {"name": "idle", "clip": {"length": 1, "loop": true}}, {"name": "hit", "clip": {"length": 1}}
    ]}]}
    """;

    /// <summary>An enemy on the navigation mesh that keeps the pushes it is asked for.</summary>
    public sealed class PushedEnemy : EnemyNav
    {
        public readonly List<(Vector3 direct, float speed, float dt)> Moves = new();
        public override void DoMove(Vector3 direct, float speed, float dt) => Moves.Add((direct, speed, dt));
    }

    /// <summary>
    /// The effect here does not choose the reaction: tests set the state by its own id, so the
    /// stiff and frozen cases use this hit too.
    /// </summary>
    private static readonly HitEffectInfo Info = new() { effect = StateType.HurtHitBack, duration = 0.5f, backDistance = 2f };

    /// <summary>
    /// The first two rows fail on the count (two and four arguments instead of three); the last two
    /// have the right count but the wrong type in the first or second place.
    /// </summary>
    public static TheoryData<object?[], Type> BadArgs => new()
    {
        { [Info, Vector3.UnitX], typeof(ArgumentException) },
        { [null, Info, Vector3.UnitX, 1], typeof(ArgumentException) },
        { ["machine", Info, Vector3.UnitX], typeof(InvalidCastException) },
        { [null, "info", Vector3.UnitX], typeof(InvalidCastException) },
    };

    [Theory, MemberData(nameof(BadArgs))]
    public void Wrong_arguments_are_refused(object?[] args, Type failure)
    {
        // Assert.Throws wants the exact type, so a subclass such as ArgumentNullException would
        // fail the row.
        var ex = Assert.Throws(failure, () => new HurtStateStiff().Init(args));
        if (failure == typeof(ArgumentException)) Assert.Equal("State hurt got wrong args count", ex.Message);
    }

    /// <summary>
    /// Columns: reaction, whether a skill is running, whether the owner is an enemy, whether the
    /// hit animation is expected.
    /// </summary>
    public static TheoryData<string, bool, bool, bool> Flinches => new()
    {
        { "stiff", false, true, true },
        { "stiff", true, true, false },     // a running skill keeps its animation
        { "hitback", false, true, true },
        { "slowdown", false, true, false }, // only stiffness and knock-back flinch
        { "frozen", false, true, false },
        { "stiff", false, false, false },   // a character that is not an enemy never does
        { "hitback", false, false, false },
    };

    [Theory, MemberData(nameof(Flinches))]
    public void Enemies_flinch_on_stiff_and_hit_back_unless_casting(string reaction, bool casting, bool isEnemy, bool flinches)
    {
        // Enemy and bystander get the same animator, so a bystander that does not flinch differs
        // by its type, not by a missing clip.
        Action<SceneObject> rig = o => o.AddComponent<Animator>().controller = AnimatorController.Parse(Rig);
        CharacterBehavior enemy = isEnemy
            ? Character<EnemyBehavior>("enemy", Vector3.Zero, before: rig)
            : Character<CharacterBehavior>("bystander", Vector3.Zero, before: rig);
        // This machine plays the character's main one. The reaction gets it as its first argument,
        // and an active Skill state there is what suppresses the flinch.
        var parent = new FiniteStateMachine(enemy, StateType.None);
        parent.AddState(new StateBase(StateType.Skill, StateType.None, StateType.None));
        if (casting) parent.SetState(StateType.Skill, []);
        var machine = new FiniteStateMachine(enemy, StateType.None);
        StateBase state = reaction switch
        {
            "stiff" => new HurtStateStiff(),
            "hitback" => new HurtStateHitBack(),
            "slowdown" => new HurtStateSlowDown(),
            _ => new HurtStateFrozon(),
        };
        machine.AddState(state);
        machine.SetState(state.state, [parent, Info, Vector3.UnitX]);
        Frames(1);
        Assert.Equal(flinches, enemy.GetComponent<Animator>()!.GetCurrentAnimatorStateInfo(0).name == "hit");
        Assert.Equal(0.5f, state.mDuration);
    }

    [Fact]
    public void The_player_never_flinches_from_a_hit()
    {
        var player = Player(animation: AnimatorController.Parse(Rig));
        Frames(2);
        // Both flinching effects are set at once and sent through the character's own hit event,
        // so the whole route from hit to reaction is covered.
        player.characterEvent!.HitAction(1f, new HitEffectInfo { effect = StateType.HurtStiff | StateType.HurtHitBack,
            duration = 0.5f }, Vector3.UnitX);
        Frames(1);
        // Without this check the next one would also pass if the hit had never landed.
        Assert.True(player.stateMachine!.IsinState(StateType.Hurt));
        Assert.NotEqual("hit", player.GetComponent<Animator>()!.GetCurrentAnimatorStateInfo(0).name);
    }

    /// <summary>
    /// Columns: duration, back distance, pushes per hit. The first row expects a speed of 2 / 0.5 =
    /// 4.
    /// </summary>
    public static TheoryData<float, float, int> Pushes => new()
    {
        { 0.5f, 2f, 1 },     // away from the hit, the back distance spread over the duration
        { 0f, 2f, 0 },       // no duration, no speed to push at
    };

    [Theory, MemberData(nameof(Pushes))]
    public void A_navigated_knock_back_pushes_once_per_hit_away_from_it(float duration, float back, int perHit)
    {
        var enemy = Character<PushedEnemy>("enemy", Vector3.Zero);
        var machine = new FiniteStateMachine(enemy, StateType.None);
        machine.AddState(new HurtStateHitBack_Nav());
        var info = new HitEffectInfo { effect = StateType.HurtHitBack, duration = duration, backDistance = back };
        var normal = Vector3.Normalize(new Vector3(1, 0, 1));
        machine.SetState(StateType.HurtHitBack, [null, info, normal]);
        // An update between the hits must add no push: one here would make the count 3 instead of
        // 2.
        machine.Update(0.1f);
        machine.SetState(StateType.HurtHitBack, [null, info, normal]);   // a repeated hit pushes again
        Assert.Equal(2 * perHit, enemy.Moves.Count);
        // With zero duration the list is empty, so the division by zero is never evaluated.
        foreach (var move in enemy.Moves) Assert.Equal((-normal, back / duration, 1f), move);
    }

    [Fact]
    public void A_navigated_knock_back_skips_a_destroyed_owner_and_refuses_an_owner_not_on_the_mesh()
    {
        var enemy = Character<PushedEnemy>("enemy", Vector3.Zero);
        var machine = new FiniteStateMachine(enemy, StateType.None);
        machine.AddState(new HurtStateHitBack_Nav());
        // The C# object outlives its destruction, so its Moves can still be read; the state is
        // entered but pushes nothing.
        EngineObject.DestroyImmediate(enemy.SceneObject);
        machine.SetState(StateType.HurtHitBack, [null, Info, Vector3.UnitX]);
        Assert.Empty(enemy.Moves);
        Assert.True(machine.IsinState(StateType.HurtHitBack));

        foreach (object stranger in new object[] { "not a character", Character<EnemyBehavior>("walker", Vector3.Zero) })
        {
            var machine2 = new FiniteStateMachine(stranger, StateType.None);
            // Adding the state must succeed with any owner; the cast fails only on entry.
            machine2.AddState(new HurtStateHitBack_Nav());
            Assert.Throws<InvalidCastException>(() => machine2.SetState(StateType.HurtHitBack, [null, Info, Vector3.UnitX]));
        }
    }

    public static TheoryData<uint, float, uint, uint> Unmachined => new()
    {
        // effect, duration, states right after the hit, states after the next update
        { StateType.HurtStiff, 0.5f, 0, StateType.Idle },   // nothing to react with: the hurt ends on entry
        { 0, 0, StateType.Hurt, StateType.Idle },           // no effect: it ends at the first update
    };

    [Theory, MemberData(nameof(Unmachined))]
    public void A_hurt_without_a_hurt_machine_ends_at_once(uint effect, float duration, uint after, uint settled)
    {
        // Idle is the default state, which the machine returns to on the update after the hurt
        // ends. That is why the first row reads 0 before Idle.
        var machine = new FiniteStateMachine(null, StateType.Idle);
        machine.AddState(new StateIdle());
        var hurt = new StateHurt(null);
        machine.AddState(hurt);
        machine.Update(Step);
        machine.SetState(StateType.Hurt, [new HitEffectInfo { effect = effect, duration = duration }, Vector3.UnitX]);
        Assert.Equal(after, machine.currentState);
        machine.Update(Step);
        Assert.Equal(settled, machine.currentState);
        Assert.False(hurt.enabled);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(3)]
    public void A_hurt_with_the_wrong_argument_count_is_refused(int count)
    {
        // One and three sit on either side of the accepted two. The first argument is valid, so
        // only the count can be at fault.
        var args = new object?[count];
        args[0] = Info;
        var e = Assert.Throws<ArgumentException>(() => new StateHurt(null).Init(args));
        Assert.Equal("State hurt got wrong args count", e.Message);
    }
}
