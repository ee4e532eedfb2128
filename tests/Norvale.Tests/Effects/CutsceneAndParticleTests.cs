/*
 * Tests two timed effects: an intro shown once per stored preference key, and particles drawn to a
 * target late in their life. Both run on a world clock of 0.25 s a step, so each expected moment
 * is a whole number of steps. The intro test runs Create twice against the same preference store,
 * and the key left by the first cutscene decides what the second does.
 */
using System.Numerics;
using Engine.Core;
using Engine.Rendering;
using Engine.Settings;
using Engine.UI;
using Game.Effect;
using Game.UI;

namespace Norvale.Tests.Effects;

/// <summary>
/// PlayerPrefs.Store is static, and tests of one collection do not run in parallel with each other,
/// so they cannot swap it under one another.
/// </summary>
[Collection(WorldCollection.Name)]
public sealed class CutsceneAndParticleTests : IDisposable
{
    private readonly World _world = new();

    public CutsceneAndParticleTests()
    {
        _world.Clock.FixedStep = 0.25f;
        // A fresh store per test; a key left from elsewhere would hide the intro at once.
        PlayerPrefs.Store = new PrefsStore();
    }

    public void Dispose() => _world.Shutdown();

    /// <summary>
    /// Root is assigned while the holder is inactive, so it is set when activation starts the
    /// cutscene. The effect on root can be checked as soon as this returns.
    /// </summary>
    private static Cutscene Create(SceneObject root)
    {
        var holder = new SceneObject("cutscene");
        holder.SetActive(false);
        holder.AddComponent<Cutscene>().Root = root;
        holder.SetActive(true);
        return holder.GetComponent<Cutscene>()!;
    }

    [Fact]
    public void The_intro_plays_once_per_installation_then_removes_itself()
    {
        var root = new SceneObject("intro");
        root.SetActive(false);
        var first = Create(root);
        Assert.True(root.ActiveSelf);
        // The key is written at the start and not after the 5 s, so an intro cut short counts as
        // played.
        Assert.Equal(1, CryptoPrefs.GetInt(Cutscene.PrefsKey, 0));
        for (int i = 0; i < 19; i++) _world.Step(0f);          // 4.75 s
        Assert.True(root.ActiveSelf && EngineObject.IsAlive(first));
        _world.Step(0f);                                        // 5 s
        Assert.False(root.ActiveSelf);
        // The cutscene destroys its own object, while root is only hidden and can be used again
        // below.
        Assert.False(EngineObject.IsAlive(first.SceneObject));

        root.SetActive(true);
        var second = Create(root);
        Assert.False(root.ActiveSelf);                          // the key is there: hidden at once
        // 24 steps are 6 s, past the time at which a playing intro removes itself; the skipped one
        // stays.
        for (int i = 0; i < 24; i++) _world.Step(0f);
        Assert.True(EngineObject.IsAlive(second));
    }

    [Fact]
    public void Particles_near_the_end_of_their_life_fly_into_the_target()
    {
        var target = new SceneObject("coin-icon").AddComponent<RectTransform>();
        target.Transform.Position = new Vector3(4, 0, 0);
        var emitter = new SceneObject("burst");
        emitter.SetActive(false);
        var system = emitter.AddComponent<ParticleSystem>();
        system.PlayOnAwake = false;
        system.Loop = false;
        // No automatic emission and no start speed: only the Emit below makes particles, and any
        // movement comes from ParticleWithTarget.
        system.RateOverTime = 0;
        system.StartSpeed = 0;
        system.StartLifetime = 1.5f;
        system.MaxParticles = 8;
        var fly = emitter.AddComponent<ParticleWithTarget>();
        fly.FlyTime = 1f;
        fly.Speed = 0.5f;
        emitter.SetActive(true);

        fly.Play(target);
        Assert.Same(system, fly.ParSys);
        Assert.Equal(8, fly.Particles!.Length);
        // Simulating in the target's space puts the target at the origin, so flying in means
        // moving towards zero.
        Assert.Equal((ParticleSystemSimulationSpace.Custom, target.Transform), (system.SimulationSpace, system.CustomSimulationSpace));
        Assert.True(system.IsPlaying);
        system.Emit(2);
        var buffer = new Particle[8];
        system.GetParticles(buffer);
        Assert.Equal(new Vector3(-4, 0, 0), buffer[0].Position);   // the emitter, seen from the target

        _world.Step(0f);                                            // 1.25 s of life left: not yet flying
        Assert.Equal(2, fly.Count);
        system.GetParticles(buffer);
        Assert.Equal(-4f, buffer[0].Position.X, 4);
        _world.Step(0f);
        _world.Step(0f);                                            // 0.75 s left: half way in
        system.GetParticles(buffer);
        // Half of the way from -4 to 0; index 1 shows that the second particle moves as well.
        Assert.Equal(-2f, buffer[1].Position.X, 4);
    }
}
