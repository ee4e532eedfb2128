/*
 * Builds the world, characters, skills and joystick that the character tests share. A test creates
 * a player, may register the enemy list, and then advances time with Frames; the player's skill
 * state calls the RecordingSkill, whose Calls list is what the tests compare. The world and the
 * EnemyRoster delegate are reached through static members, so Dispose clears the delegate and
 * shuts the world down after each test.
 */
using System.Numerics;
using Engine.Animation;
using Engine.Core;
using Engine.Physics;
using Game.Character;
using Game.Controller;
using Game.Event;
using Game.Input;
using Game.Skill;

namespace Norvale.Tests.Characters;

/// <summary>A skill that records its protocol calls and ends after a set number of seconds.</summary>
public sealed class RecordingSkill : SkillBase
{
    public float Length = 1f;
    /// <summary>Played on start when set, as an attack animation would be.</summary>
    public string? Animation;
    public readonly List<string> Calls = new();

    /// <summary>
    /// The target may be null; the entry is then "start " with nothing after the space.
    /// </summary>
    public override bool OnStart(ICharacter caster, Animator? animator, ICharacter? target, Transform transform)
    {
        if (Animation != null) animator?.Play(Animation);
        Calls.Add("start " + target?.SceneObject.Name);
        return true;
    }

    public override int OnFire(ICharacter caster, Animator? animator, ICharacter? target, Transform transform, int state)
    {
        Calls.Add("fire " + state);
        return 3;
    }

    /// <summary>
    /// Returning 0 ends the skill, and any other value is the state carried on. That is why a skill
    /// that ran its Length logs "stop 0", while one interrupted in its first state logs "stop 1".
    /// </summary>
    public override int OnUpdate(ICharacter caster, Animator? animator, ICharacter? target, Transform transform,
        float executeTime, int state) => executeTime >= Length ? 0 : state;

    public override void OnStop(ICharacter caster, Animator? animator, ICharacter? target, Transform transform, int state) =>
        Calls.Add("stop " + state);
}

/// <summary>A world stepped at 1/60 s with a player on real physics, a joystick and an optional enemy list.</summary>
public abstract class CharacterFixture : IDisposable
{
    protected const float Step = 1f / 60f;
    protected readonly World World;
    protected readonly List<CharacterBehavior?> Enemies = new();

    protected CharacterFixture()
    {
        World = new World();
        World.Current.Clock.FixedStep = Step;
    }

    public void Dispose()
    {
        EnemyRoster.LiveEnemies = null;
        World.Shutdown();
    }

    /// <summary>
    /// The delegate reads the list at each call, so enemies added later are seen too. A test that
    /// never calls this has no roster at all, which differs from an empty one.
    /// </summary>
    protected void UseEnemyList() => EnemyRoster.LiveEnemies = () => Enemies;

    /// <summary>
    /// Each step is one frame of 1/60 s, so Frames(60) is one second of game time.
    /// </summary>
    protected static void Frames(int count)
    {
        for (int i = 0; i < count; i++) World.Current.Step(0);
    }

    /// <summary>Data, character and hub wake together, so the hub finds its character and numbers.</summary>
    protected static T Character<T>(string name, Vector3 at, float hp = 10, float hardDef = 0,
        Action<SceneObject>? before = null) where T : CharacterBehavior, new()
    {
        var obj = new SceneObject(name);
        obj.SetActive(false);
        obj.Transform.Position = at;
        // The callback runs while the object is inactive and ahead of the character's own
        // components, so whatever it adds is already there when the character wakes.
        before?.Invoke(obj);
        var data = obj.AddComponent<CharacterDataBase>();
        data.hp = data.hpMax = hp;
        // Tests count on these fixed speeds in their expected distances, so a change here shifts
        // their numbers.
        data.moveSpeed = 2f;
        data.turnSpeed = 5f;
        data.hardDef = hardDef;
        var character = obj.AddComponent<T>();
        obj.AddComponent<CharacterEventBase>();
        obj.SetActive(true);
        return character;
    }

    protected static PlayerBehavior Player(RecordingSkill? skill = null, float hardDef = 0, AnimatorController? animation = null)
    {
        var player = Character<PlayerBehavior>("player", Vector3.Zero, hardDef: hardDef, before: o =>
        {
            if (animation != null) o.AddComponent<Animator>().controller = animation;
            o.AddComponent<Rigidbody>();
            o.AddComponent<CharacterController>().IsTrigger = true;
        });
        // The skill is set once the player is awake but before any frame runs, early enough for
        // the first auto-attack.
        player.defaultFireSkill = skill;
        return player;
    }

    protected static RecordingSkill Skill(float length = 1f)
    {
        var skill = new SceneObject("skill").AddComponent<RecordingSkill>();
        skill.Length = length;
        return skill;
    }

    /// <summary>
    /// Input goes from GameInput through PlayerController to the player's event hub, so the player
    /// must exist first.
    /// </summary>
    protected static GameInput Joystick(PlayerBehavior player)
    {
        var obj = new SceneObject("controllers");
        var input = obj.AddComponent<GameInput>();
        obj.AddComponent<PlayerController>().targetAction = player.characterEvent;
        return input;
    }

    /// <summary>
    /// The enemy joins the list here, but the player finds it only in tests that call UseEnemyList.
    /// </summary>
    protected CharacterBehavior Enemy(string name, Vector3 at)
    {
        var enemy = Character<CharacterBehavior>(name, at);
        Enemies.Add(enemy);
        return enemy;
    }

    /// <summary>The state of the player's machine that owns <paramref name="bit"/>.</summary>
    protected static Game.FSM.StateBase StateOf(PlayerBehavior player, uint bit)
    {
        // The pool is private and found by its field name, so renaming mStatePool breaks the tests
        // at run time, not at compile time. Single also demands exactly one state for the bit.
        var pool = typeof(Game.FSM.FiniteStateMachine).GetField("mStatePool",
            System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!;
        return ((List<Game.FSM.StateBase>)pool.GetValue(player.stateMachine)!).Single(s => s.state == bit);
    }
}
