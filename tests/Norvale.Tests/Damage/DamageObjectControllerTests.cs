/*
 * Follows a hit from the damage hub through the controller to its results: a log line, an effect
 * in the EffectController's watch list, a one-shot sound and the target's hurt events. The first
 * test produces the hit by real trigger contact, while the others raise hub events directly, so no
 * physics step is involved. The object pool and the log sinks are shared beyond a single test, so
 * both are restored around each one.
 */
using System.Buffers.Binary;
using System.Numerics;
using Engine.Audio;
using Engine.Content;
using Engine.Core;
using Game.Controller;
using Game.Damage;
using Game.Effect;
using Game.Event;

namespace Norvale.Tests.Damage;

/// <summary>The controller turns an accepted hit into the effect, the sound and the target's hurt events.</summary>
[Collection(WorldCollection.Name)]
public sealed class DamageObjectControllerTests : DamageFixture
{
    private readonly MemoryLogSink _log = new();
    private readonly EffectController _effects;

    public DamageObjectControllerTests()
    {
        ObjectPool.Reset();
        Log.AddSink(_log);
        // The base constructor has already run and created the world, so the effect controller can
        // be placed in it here.
        _effects = new SceneObject("effects").AddComponent<EffectController>();
    }

    public override void Dispose()
    {
        Log.RemoveSink(_log);
        // The world shuts down before the pool is reset, so its objects are gone by the time the
        // pool is emptied.
        base.Dispose();
        ObjectPool.Reset();
    }

    /// <summary>
    /// Builds a silent WAV in memory: a 44-byte header and 800 data bytes. At 8000 mono samples of
    /// 2 bytes per second the clip lasts 0.05 s.
    /// </summary>
    private static AudioClip Beep()
    {
        var bytes = new byte[44 + 800];
        var s = bytes.AsSpan();
        "RIFF"u8.CopyTo(s);
        // The RIFF size leaves out the first 8 bytes: 844 - 8 = 836, which is 36 + 800.
        BinaryPrimitives.WriteInt32LittleEndian(s[4..], 36 + 800);
        "WAVEfmt "u8.CopyTo(s[8..]);
        BinaryPrimitives.WriteInt32LittleEndian(s[16..], 16);
        BinaryPrimitives.WriteInt16LittleEndian(s[20..], 1);
        BinaryPrimitives.WriteInt16LittleEndian(s[22..], 1);
        BinaryPrimitives.WriteInt32LittleEndian(s[24..], 8000);
        BinaryPrimitives.WriteInt32LittleEndian(s[28..], 16000);
        BinaryPrimitives.WriteInt16LittleEndian(s[32..], 2);
        BinaryPrimitives.WriteInt16LittleEndian(s[34..], 16);
        "data"u8.CopyTo(s[36..]);
        BinaryPrimitives.WriteInt32LittleEndian(s[40..], 800);
        return AudioClip.FromBytes(bytes, "beep");
    }

    [Theory]
    [InlineData(true, true)]
    [InlineData(true, false)]
    [InlineData(false, false)]
    public void A_hit_shows_the_effect_at_the_chest_or_origin_plays_the_sound_and_hurts_the_target(bool withEffect, bool withChest)
    {
        Controller();
        var hazard = Hazard();
        var template = ObjectTemplate.Parse("""{ "name": "blood" }""");
        if (withEffect) hazard.damageEffect = template;
        hazard.SoundEffect = Beep();
        // The hero stands 0.8 along Z, inside the hazard's box, so the direction from hazard to
        // hero is +Z. The effect's forward vector is checked against it below.
        var hero = Hero("hero", new Vector3(0, 0, 0.8f));
        if (withChest)
        {
            var chest = new SceneObject("chest");
            chest.Transform.SetParent(hero.Transform, false);
            chest.Transform.LocalPosition = new Vector3(0, 1.2f, 0);
            hero.SceneObject.AddComponent<ModelAttachmentPoints>().Chest = chest.Transform;
        }
        // Two frames last about 0.033 s, shorter than the 0.05 s clip, so the sound object still
        // exists when it is looked up. They also stay inside the hazard's 1 s cool-down, which
        // allows a single hurt.
        Frames(2);

        Assert.Single(hero.Hurts);
        Assert.True(_log.Contains("LogI:击中了:hero"));
        var sound = SceneObject.Find("One shot audio");
        Assert.NotNull(sound);
        Assert.Equal(Vector3.Zero, sound.Transform.Position);
        Assert.Same(hazard.SoundEffect, sound.GetComponent<AudioSource>()!.Clip);
        if (withEffect)
        {
            var shown = Assert.Single(_effects.mWatchList);
            Assert.Equal("blood", shown.Name);
            // The chest's local (0, 1.2, 0) under a hero at (0, 0, 0.8) gives (0, 1.2, 0.8) in the
            // world; without a chest the hero's own position is used.
            Assert.True(Vector3.Distance(withChest ? new Vector3(0, 1.2f, 0.8f) : new Vector3(0, 0, 0.8f), shown.Transform.Position) < 1e-5f);
            Assert.True(Vector3.Distance(Vector3.UnitZ, shown.Transform.Forward) < 1e-5f);
            Seconds(3f);                                   // not collected on a timer
            Assert.Contains(shown, _effects.mWatchList);
            Assert.Null(SceneObject.Find("One shot audio"));   // the sound object went once its clip ended
        }
        else Assert.Empty(_effects.mWatchList);

    }

    [Fact]
    public void A_target_without_a_hurt_hub_gets_the_effect_and_nothing_else()
    {
        var controller = Controller();
        var hub = new SceneObject("trap").AddComponent<DamageEventBase>();
        var data = hub.SceneObject.AddComponent<DamagableObject>();
        data.damageEffect = ObjectTemplate.Parse("""{ "name": "spark" }""");
        var heard = new List<SceneObject>();
        // This call subscribes the controller to the hub by hand, because no PassiveDamageObject
        // is there to announce it.
        controller.OnCreateObject(hub);
        hub.OnHit += (_, target, _) => heard.Add(target);

        var rock = new SceneObject("rock");
        hub.DoHit(data, rock, Vector3.UnitX);
        Assert.Equal([rock], heard);
        Assert.Single(_effects.mWatchList);

        hub.DoDestroy();                  // the controller stops listening
        hub.DoHit(data, rock, Vector3.UnitX);
        Assert.Single(_effects.mWatchList);
    }

    [Fact]
    public void Raisers_without_listeners_do_nothing_and_contacts_without_a_hub_are_not_reported()
    {
        var hub = new SceneObject("bare").AddComponent<BulleEventBase>();
        hub.DoInit();
        hub.DoDestroy();
        // Null data is acceptable here because no listener is attached that would read it.
        hub.DoHit(null, hub.SceneObject, Vector3.Zero);
        hub.DoCollision(null, hub.SceneObject, Vector3.Zero);

        var wall = new SceneObject("wall").AddComponent<Engine.Physics.BoxCollider>();
        Assert.False(DamageContact.Raise(new SceneObject("hero"), wall));
        // True means that a hub was found on the touched object, not that anyone handled the
        // contact: this hub has no listeners.
        Assert.True(DamageContact.Raise(new SceneObject("hero"), hub.SceneObject.AddComponent<Engine.Physics.SphereCollider>()));
    }
}
