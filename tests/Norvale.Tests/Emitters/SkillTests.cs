/*
 * Drives skills by hand through OnStart, OnUpdate, OnFire and OnStop, passing the state that one
 * call returns into the next. The caster and target are plain scene objects with a recording
 * Caster component, and a separate frame transform carries the aim. Effects and bullets go through
 * the fixture's pool and controller, so the tests look for spawned objects by name and count idle
 * ones. In these tests state 1 is the state after the start, 3 follows a fire that begins a
 * lasting phase, and 0 means that the skill is done.
 */
using System.Numerics;
using Engine.Content;
using Engine.Core;
using Game.Bullet;
using Game.Controller;
using Game.Skill;

namespace Norvale.Tests.Emitters;

/// <summary>A caster that turns at once for a negative or huge speed, else by at most speed·dt degrees.</summary>
[Collection(WorldCollection.Name)]
public sealed class Caster : Component, ISkillCaster, Game.Event.IEffectShower
{
    public readonly List<string> Effects = new();
    public void ShowEffect(string name) => Effects.Add(name);

    public float shotSpeed => 1.5f;
    public float turnSpeed => 90f;
    public readonly List<Vector3> Turns = new();

    /// <summary>
    /// The direction is recorded as given, before flattening. The turn then happens at once, as
    /// speed is not read.
    /// </summary>
    public void DoRotate(Vector3 direction, float speed)
    {
        Turns.Add(direction);
        var flat = new Vector3(direction.X, 0, direction.Z);
        // A direction that is zero or straight up has no heading on the ground, so the rotation
        // stays as it was.
        if (flat.LengthSquared() < 1e-12f) return;
        Transform.Forward = flat;
    }
}

/// <summary>Skills driven frame by frame as a skill runner does, with the real pool, bullets and effects.</summary>
[Collection(WorldCollection.Name)]
public sealed class SkillTests : BulletFixture
{
    private readonly Caster _caster;
    private readonly Caster _target;
    private readonly Transform _frame;
    private readonly MemoryLogSink _log = new();

    public SkillTests()
    {
        // The sink is attached to the static Log, so Dispose has to take it off again or it would
        // go on collecting from later tests.
        Log.AddSink(_log);
        _caster = new SceneObject("caster").AddComponent<Caster>();
        _target = new SceneObject("target").AddComponent<Caster>();
        _target.Transform.Position = new Vector3(0, 0, 5);
        _frame = new SceneObject("aim").Transform;
    }

    public override void Dispose()
    {
        Log.RemoveSink(_log);
        base.Dispose();
    }

    private static T Skill<T>() where T : SkillBase, new() => new SceneObject(typeof(T).Name).AddComponent<T>();

    [Fact]
    public void A_beam_keeps_aiming_for_its_aim_time_then_attacks_and_shows_the_beam_once_its_aids_are_back_in_the_pool()
    {
        var effects = new SceneObject("effects").AddComponent<EffectController>();
        var beam = Skill<BlueLight>();
        beam.aimDuration = 0.5f;
        beam.guideLine = ObjectTemplate.Parse("""{ "name": "guide" }""");
        beam.castAnim = ObjectTemplate.Parse("""{ "name": "glow" }""");
        beam.hitLine = ObjectTemplate.Parse("""{ "name": "ray" }""");
        Assert.True(beam.OnStart(_caster, null, _target, _frame));
        Assert.NotNull(_frame.Find(BlueLight.GuideLineName));
        Assert.NotNull(_caster.Transform.Find(BlueLight.CastEffectName));
        Assert.Equal(new Vector3(0, 0.6f, 0), _frame.Find(BlueLight.GuideLineName)!.LocalPosition);

        int state = 1;
        float t = 0f;
        var phases = new List<(float T, int State)>();
        // The 2 s limit keeps a beam that never leaves its aiming state from hanging the test.
        while (state == 1 && t < 2f)
        {
            Frames(1);
            t += Step;
            // The target circles at radius 5, so a beam that aimed just once at the start would
            // fail the dot products below within a few frames.
            _target.Transform.Position = new Vector3(5 * MathF.Sin(t), 0, 5 * MathF.Cos(t));   // it walks round the caster
            state = beam.OnUpdate(_caster, null, _target, _frame, t, state);
            phases.Add((t, state));
            var toTarget = Vector3.Normalize(_target.Transform.Position - _caster.Transform.Position);
            Assert.Equal(1f, Vector3.Dot(_caster.Transform.Forward, toTarget), 0.0001f);
            Assert.Equal(1f, Vector3.Dot(_frame.Forward, toTarget), 0.0001f);
        }
        Assert.Equal(2, phases[^1].State);
        // The end may come a frame late, since adding up 1/60 in floats can land just under 0.5
        // after 30 steps.
        Assert.InRange(phases[^1].T, 0.5f - 0.001f, 0.5f + Step + 0.001f);
        Assert.All(phases.SkipLast(1), p => Assert.True(p.T < 0.5f));
        Assert.True(_log.Contains("LogI:update Aim over"));

        // Firing removes the guide line and the cast glow from their parents and returns one of
        // each to the pool before the ray is checked.
        Assert.Equal(3, beam.OnFire(_caster, null, _target, _frame, 2));
        Assert.Null(_frame.Find(BlueLight.GuideLineName));
        Assert.Null(_caster.Transform.Find(BlueLight.CastEffectName));
        Assert.Equal(1, ObjectPool.GetInstance().IdleCount("guide"));
        Assert.Equal(1, ObjectPool.GetInstance().IdleCount("glow"));
        var ray = SceneObject.Find("ray");
        Assert.NotNull(ray);
        // The ray starts where the guide line was: 0.6 above the frame's origin, converted to
        // world space.
        Assert.Equal(_frame.TransformPoint(new Vector3(0, 0.6f, 0)), ray.Transform.Position);
        beam.OnStop(_caster, null, _target, _frame, 3);   // nothing left to remove: the pool keeps one of each
        Assert.Equal(1, ObjectPool.GetInstance().IdleCount("guide"));
        GC.KeepAlive(effects);
    }

    [Fact]
    public void A_dash_covers_its_distance_in_its_time_after_the_fire_event()
    {
        var rush = Skill<SkillRush>();
        // Two values are needed, the duration and then the distance; the duration alone is
        // refused.
        Assert.Throws<ArgumentOutOfRangeException>(() => rush.OnInit([0.5f]));
        rush.OnInit([0.5f, 6f]);
        _caster.Transform.Position = new Vector3(1, 0, 0);
        _target.Transform.Position = new Vector3(1, 0, 10);
        Assert.True(rush.OnStart(_caster, null, _target, _frame));
        // The end point is 6 units along the way to the target, from z = 0 to z = 6, although the
        // target stands at z = 10.
        Assert.Equal(new Vector3(1, 0, 6), rush.mTargetPosition);
        int state = rush.OnFire(_caster, null, _target, _frame, 1);
        Assert.Equal(3, state);
        int frames = 0;
        while (state != 0 && frames < 100)
        {
            Frames(1);
            frames++;
            state = rush.OnUpdate(_caster, null, _target, _frame, frames * Step, state);
        }
        // 0.5 s at 1/60 s is 30 frames, with one more allowed for float rounding.
        Assert.InRange(frames, 30, 31);
        Assert.Equal(6f, _caster.Transform.Position.Z, 0.001f);
        // The elapsed time is back at zero, so a later dash with this component starts from the
        // beginning.
        Assert.Equal(0f, rush.mRushTimeSpend);
        Assert.True(_log.Contains("LogI:Rush OnUpdate:3"));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_pattern_node_is_lowered_to_the_bullet_height_and_shifted_in_depth_by_the_drop(bool withLength)
    {
        var skill = Skill<EmitsSkill>();
        skill.heightY = 0.5f;
        skill.bullet = Template("""
            , "pathMethod": "Parabola", "parabola_timeCost": 5
            """);
        // With the caster at (1, 0, 0) the node lies at (3, 1.5, 0). Lowering it to y = 0.5 is a
        // drop of 1, which is added to z and gives (3, 0.5, 1).
        var group = new EmitGroup { nodes = [new EmitNode { position = new Vector3(2, 1.5f, 0), forward = Vector3.UnitX }] };
        if (withLength)
        {
            group.key = [EmitsSkill.ParabolaLengthKey];
            group.value = [3f];
        }
        skill.emits = new SceneObject("pattern").AddComponent<Emits>();
        skill.emits.groups = [group];
        _caster.Transform.Position = new Vector3(1, 0, 0);
        _target.Transform.Position = new Vector3(-4, 2, 7);

        Assert.True(skill.OnStart(_caster, null, _target, _frame));
        // The skill works through an emitter on the caster; the pattern object above only supplies
        // the groups.
        var emitter = _caster.GetComponent<Emits>();
        Assert.NotNull(emitter);
        var shot = SceneObject.Find("shot");
        Assert.NotNull(shot);
        Assert.Equal(new Vector3(3, 0.5f, 1), shot.Transform.Position);   // its flight moves it from the next frame on
        var data = shot.GetComponent<BulletDataBase>()!;
        // With a length of 3 the shot lands 3 units along its forward, from x = 3 to x = 6.
        // Without one it goes to the target's x and z. In both cases the landing height is 0, even
        // though the target is at y = 2.
        Assert.Equal(withLength ? new Vector3(6, 0, 1) : new Vector3(-4, 0, 7), data.parabola_targetPos);
        skill.OnStop(_caster, null, _target, _frame, 1);
        Assert.False(emitter.Enabled);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_single_shot_fires_from_the_muzzle_along_the_aim_only_with_a_bullet_controller(bool withController)
    {
        // Destroying it immediately makes sure that the controller is gone before the skill
        // starts.
        if (!withController) EngineObject.DestroyImmediate(Controller.SceneObject);
        var fire = Skill<SimpleFire>();
        // At speed 0 the shot stays where it was spawned, so its position can be compared with the
        // muzzle.
        fire.bullet = Template(""", "speed": 0""");
        _caster.Transform.Position = new Vector3(2, 0, 0);
        _target.Transform.Position = new Vector3(2, 0, -3);
        Assert.True(fire.OnStart(_caster, null, _target, _frame));
        Assert.Equal(-1f, fire.mTargetForward.Z, 0.0001f);
        Assert.Equal(1, fire.OnUpdate(_caster, null, _target, _frame, Step, 1));   // no attack playing: not locked
        Assert.Equal(1, fire.OnFire(_caster, null, _target, _frame, 1));

        var shot = SceneObject.Find("shot");
        // The skill returns the same states without a controller; the missing shot is the whole
        // difference.
        if (!withController)
        {
            Assert.Null(shot);
            return;
        }
        Assert.NotNull(shot);
        // The muzzle is the caster's position raised by 0.6.
        Assert.Equal(new Vector3(2, 0.6f, 0), shot.Transform.Position);
        Assert.Equal(-1f, shot.Transform.Forward.Z, 0.0001f);
        Assert.Equal([BulletController.FireEffect], _caster.Effects);
    }

    [Fact]
    public void A_swing_by_a_game_character_faces_the_target_and_ends_with_its_animation()
    {
        var hero = new SceneObject("hero");
        hero.AddComponent<Game.Character.CharacterDataBase>().shotSpeed = 2f;
        var character = hero.AddComponent<Game.Character.CharacterBehavior>();
        hero.Transform.Position = new Vector3(3, 1, 0);
        _target.Transform.Position = new Vector3(3, 0, -4);
        var swing = Skill<SkillNear>();
        Assert.True(swing.OnStart(character, null, _target, _frame));
        // The frame takes the character's whole position, height included.
        Assert.Equal(new Vector3(3, 1, 0), _frame.Position);
        // The target is 1 lower and 4 away. A direction that kept the height would give z of about
        // -0.97, so -1 shows that the aim is flattened.
        Assert.Equal(-1f, _frame.Forward.Z, 0.0001f);
        Assert.Equal(1, swing.OnFire(character, null, _target, _frame, 1));
        Assert.Equal(0, swing.OnUpdate(character, null, _target, _frame, Step, 1));   // no animation to wait for
        // Bare is a character but not a skill caster, so the start is refused with an error that
        // names its scene object.
        var e = Assert.Throws<InvalidOperationException>(() => Skill<SkillRush>().OnStart(new Bare(), null, _target, _frame));
        Assert.Contains("'bare'", e.Message);
    }

    private sealed class Bare : Game.Event.ICharacter
    {
        public SceneObject SceneObject { get; } = new("bare");
    }
}
