/*
 * Checks particle systems, trails and lines through their recorded state, without drawing
 * anything. Time moves only through world.Step, one fixed step of 0.1 s per call, so counts and
 * ages can be worked out by hand.
 */
using System.Numerics;
using Engine.Core;
using Engine.Rendering;

namespace Engine.Tests.Rendering;

[Collection(WorldCollection.Name)]
public class EffectsTests
{
    private static World FixedWorld()
    {
        var world = new World();
        // Five steps make half a second; the expected counts and ages below rest on this value.
        world.Clock.FixedStep = 0.1f;
        return world;
    }

    [Fact]
    public void ParticlesEmitByRateAndBurstsLiveTheirLifetimeAndRespectTheCap()
    {
        var world = FixedWorld();
        var ps = new SceneObject("fx").AddComponent<ParticleSystem>();
        // Stopping and clearing first lets Play start from time zero with the settings made in
        // between.
        ps.Stop(clear: true);
        ps.Duration = 1;
        ps.Loop = false;
        ps.RateOverTime = 10;
        ps.StartLifetime = 0.75f;
        ps.Bursts.Add(new ParticleBurst(0, 5));
        ps.Bursts.Add(new ParticleBurst(0.5f, 3));
        ps.Play();
        Assert.Equal(5, ps.ParticleCount); // the burst at 0 comes at once
        for (int i = 0; i < 5; i++) world.Step(0);
        // After 0.5 s there are 5 from the first burst, 10 per second × 0.5 s = 5 from the rate,
        // and 3 from the second burst. None has reached its lifetime of 0.75 s.
        Assert.Equal(5 + 5 + 3, ps.ParticleCount);
        for (int i = 0; i < 5; i++) world.Step(0);
        // At 1.0 s the duration is over and emission ends, but the system still counts as playing
        // while particles live.
        Assert.False(ps.IsEmitting);
        Assert.True(ps.IsPlaying);
        // This reaches 1.8 s; a particle born as late as 1.0 s is gone by 1.75 s.
        for (int i = 0; i < 8; i++) world.Step(0);
        Assert.Equal(0, ps.ParticleCount);
        Assert.True(ps.IsStopped);

        ps.MaxParticles = 4;
        // Emit works on a stopped system too, and six of the ten particles are dropped at the cap.
        ps.Emit(10);
        Assert.Equal(4, ps.ParticleCount);
    }

    [Fact]
    public void LiveParticlesCanBeReadAndWrittenInACustomSpace()
    {
        var world = FixedWorld();
        var target = new SceneObject("target").Transform;
        target.Position = new Vector3(10, 0, 0);
        var obj = new SceneObject("fx");
        var child = new SceneObject("child");
        child.Transform.SetParent(obj.Transform);
        var ps = obj.AddComponent<ParticleSystem>();
        var childPs = child.AddComponent<ParticleSystem>();
        ps.Stop(clear: true);
        ps.SimulationSpace = ParticleSystemSimulationSpace.Custom;
        ps.CustomSimulationSpace = target;
        // With no speed and no rate, the particles emitted by hand stay where they are born.
        ps.StartSpeed = 0;
        ps.RateOverTime = 0;
        ps.Play();
        Assert.True(childPs.IsPlaying); // children play along
        ps.Emit(3);

        var buffer = new Particle[ps.MaxParticles];
        int n = ps.GetParticles(buffer);
        Assert.Equal(3, n);
        // Born at the system's origin, stored relative to the target.
        Assert.Equal(new Vector3(-10, 0, 0), buffer[0].Position);
        // Zero is the target's own origin in the custom space, so the bounds centre must follow
        // the target exactly.
        for (int i = 0; i < n; i++) buffer[i].Position = Vector3.Zero;
        ps.SetParticles(buffer, n);
        // Moving the space moves the particles with it.
        target.Position = new Vector3(0, 5, 0);
        Assert.Equal(new Vector3(0, 5, 0), ps.WorldBounds.Center);

        ps.Stop(withChildren: true, clear: true);
        Assert.True(ps.IsStopped);
        Assert.True(childPs.IsStopped);
    }

    [Fact]
    public void TrailsRecordMovedPositionsForgetOldOnesAndClear()
    {
        var world = FixedWorld();
        var obj = new SceneObject("bullet");
        var trail = obj.AddComponent<TrailRenderer>();
        // A point survives three steps (0.3 s) and is dropped at the fourth (0.4 s), which the
        // last step below relies on.
        trail.Time = 0.35f;
        trail.MinVertexDistance = 0.5f;
        world.Step(0);
        Assert.Equal(1, trail.PositionCount);
        obj.Transform.Position = new Vector3(0.2f, 0, 0); // closer than the minimum distance: not recorded
        world.Step(0);
        Assert.Equal(1, trail.PositionCount);
        obj.Transform.Position = new Vector3(1, 0, 0);
        world.Step(0);
        obj.Transform.Position = new Vector3(2, 0, 0);
        world.Step(0);
        Assert.Equal([Vector3.Zero, new Vector3(1, 0, 0), new Vector3(2, 0, 0)],
            Enumerable.Range(0, trail.PositionCount).Select(trail.GetPosition));
        // The object does not move, so this step adds no point and only ages the existing ones.
        world.Step(0); // the first point is now 0.4 s old
        Assert.Equal(new Vector3(1, 0, 0), trail.GetPosition(0));
        trail.Clear();
        Assert.Equal(0, trail.PositionCount);
    }

    [Fact]
    public void LinePositionsCanBeSetWholeOrOneByOne()
    {
        new World();
        var line = new SceneObject("line").AddComponent<LineRenderer>();
        line.SetPositions([Vector3.Zero, Vector3.UnitX, new Vector3(1, 0, 2)]);
        Assert.Equal(3, line.PositionCount);
        line.SetPosition(1, new Vector3(0, 3, 0));
        Assert.Equal(new Vector3(0, 3, 0), line.GetPosition(1));
        // An index equal to the count is refused: setting a position does not lengthen the line.
        Assert.Throws<ArgumentOutOfRangeException>(() => line.SetPosition(3, Vector3.Zero));
        line.PositionCount = 0;
        var copy = new Vector3[4];
        // The result is the number of positions copied, not the length of the buffer.
        Assert.Equal(0, line.GetPositions(copy));
    }
}
