/*
 * Tests how effects are taken from a pool, placed in the scene and given back, by a collect time,
 * by hand or by the effect itself. The constructor writes small JSON prefabs and a clip to a
 * scratch folder and makes it the only resource root, so ShowEffect loads them by name. The pool
 * and the resource roots are static, so they are reset before and after each test. Frames moves
 * the world on, and the tests then read the watch list and the pool's idle count to see where an
 * object is. A last test covers the attachment points of a model.
 */
using System.Numerics;
using Engine.Animation;
using Engine.Content;
using Engine.Core;
using Engine.Rendering;
using Game.Controller;
using Game.Effect;

namespace Norvale.Tests.Effects;

[Collection(WorldCollection.Name)]
public sealed class EffectControllerTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("norvale-fx-").FullName;
    private readonly World _world = new();
    private readonly EffectController _fx;
    private readonly ObjectPool _pool;

    public EffectControllerTests()
    {
        _world.Clock.FixedStep = 0.125f;   // exact steps: 0.4 s passes during the fourth frame
        // Must come before GetInstance, so that _pool is the new pool and holds no objects of an
        // earlier test's world.
        ObjectPool.Reset();
        _pool = ObjectPool.GetInstance();
        Engine.Content.Resources.ClearRoots();
        Engine.Content.Resources.AddRoot(_dir);
        Directory.CreateDirectory(Path.Combine(_dir, "Prefabs"));
        Directory.CreateDirectory(Path.Combine(_dir, "Clips"));
        // Both keys are 0, so the clip moves nothing and only its length of 0.25 s matters.
        File.WriteAllText(Path.Combine(_dir, "Clips", "flash.json"), """{"length": 0.25, "curves": [{"property": "localPosition.y", "keys": [[0, 0], [0.25, 0]]}]}""");
        File.WriteAllText(Path.Combine(_dir, "Prefabs", "spark.json"), """{"name": "spark"}""");
        // The animation does not start by itself, so a playing clip proves that AnimationEffect
        // started it. The reference "." resolves to the LegacyAnimation on the same object.
        File.WriteAllText(Path.Combine(_dir, "Prefabs", "flash.json"), """
            {"name": "flash", "components": [
                {"type": "LegacyAnimation", "clips": ["Clips/flash"], "playAutomatically": false},
                {"type": "Game.Effect.AnimationEffect", "anim": {"ref": "."}}]}
            """);
        _fx = new SceneObject("effects").AddComponent<EffectController>();
    }

    /// <summary>
    /// The folder is deleted last, once no resource root names it any more.
    /// </summary>
    public void Dispose()
    {
        _world.Shutdown();
        ObjectPool.Reset();
        Engine.Content.Resources.ClearRoots();
        Directory.Delete(_dir, recursive: true);
    }

    private void Frames(int n)
    {
        for (int i = 0; i < n; i++) _world.Step(0f);
    }

    [Fact]
    public void A_collect_time_returns_the_effect_once_and_never_takes_back_a_later_showing()
    {
        var spark = _fx.ShowEffect("spark", new Vector3(1, 0, 2), null, 0.4f)!;
        Frames(3);
        Assert.True(spark.ActiveSelf);
        Frames(1);
        Assert.False(spark.ActiveSelf);
        Assert.Empty(_fx.mWatchList);
        Assert.Equal(1, _pool.IdleCount("spark"));

        // Returned early, shown again from the pool: the first showing's task leaves the second alone.
        var again = _fx.ShowEffect("spark", null, null, 0.4f)!;
        Assert.Same(spark, again);
        // One frame uses 0.125 s of the 0.4 s, so the timed return of this showing is still
        // pending when the effect is given back by hand.
        Frames(1);
        _fx.DestroyEffectNode(again);
        _fx.DestroyEffectNode(again);                       // a second return files nothing
        Assert.Equal(1, _pool.IdleCount("spark"));
        // A time of -1 sets no timed return. The idle count of 0 at the end shows that this is the
        // same pooled object again.
        var third = _fx.ShowEffect("spark", null, null, -1)!;
        // One second, well past the moment when the second showing's return was due. A task that
        // looked only at the object would hide it here.
        Frames(8);
        Assert.True(third.ActiveSelf);
        Assert.Contains(third, _fx.mWatchList);
        Assert.Equal(0, _pool.IdleCount("spark"));
    }

    [Fact]
    public void Effects_are_placed_under_their_parent_and_pool_misses_give_none()
    {
        var parent = new SceneObject("hero");
        parent.Transform.Position = new Vector3(5, 0, 5);
        parent.Transform.Rotation = Quaternion.CreateFromAxisAngle(Engine.Math.MathUtil.Up, 1f);
        parent.Transform.LocalScale = new Vector3(2, 2, 2);

        var template = Engine.Content.Resources.Load<ObjectTemplate>("Prefabs/spark")!;
        var atOrigin = _fx.ShowEffect(template, parent.Transform, null, null, 0)!;
        // Spoils the scale so that the second placement has to reset it. The parent is moved,
        // turned and scaled by 2, so only a reset of the local values gives zero, one and
        // identity.
        atOrigin.Transform.LocalScale = new Vector3(3, 3, 3);
        atOrigin = _fx.ShowEffectInstance(atOrigin, parent.Transform, null, null, 0);
        Assert.Same(parent.Transform, atOrigin.Transform.Parent);
        Assert.Equal((Vector3.Zero, Vector3.One, Quaternion.Identity),
            (atOrigin.Transform.LocalPosition, atOrigin.Transform.LocalScale, atOrigin.Transform.LocalRotation));
        // The same instance was shown twice but is watched once.
        Assert.Single(_fx.mWatchList);

        // The second vector is the direction to face, not a set of angles: the effect's forward
        // ends up along X.
        var aimed = _fx.ShowEffect("spark", new Vector3(1, 2, 3), new Vector3(1, 0, 0), 0)!;
        Assert.Same(_fx.Transform, aimed.Transform.Parent);   // no panel: the controller's own object
        Assert.Equal(new Vector3(1, 2, 3), aimed.Transform.Position);
        Assert.Equal(1f, Vector3.Dot(aimed.Transform.Forward, Vector3.UnitX), 4);

        _fx.effectPanel = new SceneObject("panel");
        Assert.Same(_fx.effectPanel.Transform, _fx.ShowEffect(template, null, null, 0)!.Transform.Parent);

        // An unknown name and a null template both give null instead of throwing.
        Assert.Null(_fx.ShowEffect("missing", null, null, 0.4f));
        Assert.Null(_fx.ShowEffect((ObjectTemplate?)null, null, null, 0.4f));
    }

    [Fact]
    public void Animation_effects_return_themselves_when_their_clip_ends_and_particle_effects_only_play()
    {
        var flash = _fx.ShowEffect("flash", null, null, -1)!;
        var effect = flash.GetComponent<AnimationEffect>()!;
        Assert.Same(flash.GetComponent<LegacyAnimation>(), effect.anim);
        Assert.True(effect.anim!.isPlaying);
        Frames(1);
        Assert.True(flash.ActiveSelf);
        // The clip ends after two frames, 0.25 s; the third leaves room for the return to happen.
        Frames(2);
        Assert.False(flash.ActiveSelf);
        Assert.Equal(1, _pool.IdleCount("flash"));
        Assert.Same(flash, _fx.ShowEffect("flash", null, null, -1));
        Assert.True(effect.anim.isPlaying);                 // shown again, it plays again

        var smoke = new SceneObject("smoke");
        var system = smoke.AddComponent<ParticleSystem>();
        system.PlayOnAwake = false;
        smoke.SetActive(false);
        // Added while the object is inactive, so system is set before activation. With PlayOnAwake
        // off, it is ParticleEffect that starts the particles.
        smoke.AddComponent<ParticleEffect>().system = system;
        smoke.SetActive(true);
        Assert.True(system.IsPlaying);
        _fx.ShowEffectInstance(smoke, null, null, -1);
        // 1.25 s without a return: unlike the animation effect, this one does not give itself
        // back.
        Frames(10);
        Assert.True(smoke.ActiveSelf);
    }

    [Theory]
    [InlineData(AttachmentPoint.CHEST, true, 0f, 1f, 0f)]
    [InlineData(AttachmentPoint.FOOT, true, 0f, 0f, 0.5f)]
    [InlineData(AttachmentPoint.OVERHEAD, false, 0f, 0f, 0f)]  // unset: the model's origin
    [InlineData(AttachmentPoint.ORIGIN, true, 0f, 0f, 0f)]
    [InlineData((AttachmentPoint)9, true, 0f, 0f, 0f)]
    public void Attachment_points_fall_back_to_the_model_origin(AttachmentPoint which, bool withPoints, float x, float y, float z)
    {
        var model = new SceneObject("model");
        // Away from the world origin, so a fallback to the model, (10, 0, 0), differs from a plain
        // zero.
        model.Transform.Position = new Vector3(10, 0, 0);
        var points = model.AddComponent<ModelAttachmentPoints>();
        if (withPoints)
        {
            points.Chest = Child(model, new Vector3(0, 1, 0));
            points.Foot = Child(model, new Vector3(0, 0, 0.5f));
        }
        Assert.Equal(new Vector3(10 + x, y, z), points.GetPoint(which));
    }

    private static Transform Child(SceneObject parent, Vector3 local)
    {
        var child = new SceneObject("point");
        // Parented first and placed afterwards, so the position is relative to the model.
        child.Transform.SetParent(parent.Transform, false);
        child.Transform.LocalPosition = local;
        return child.Transform;
    }
}
