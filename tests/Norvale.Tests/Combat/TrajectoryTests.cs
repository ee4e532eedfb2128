/*
 * Checks the flight path of each bullet move type without colliders or a running bullet component.
 * A test places a transform with Bullet, has Make build the trajectory for a move type, and lets
 * Fly step it and record what each step reported. The asserts then compare step counts, positions
 * and end flags with values worked out by hand, mostly with 0.125 second frames so that a step is
 * a round length. Trajectories keep state between steps, so a second Fly on the same one continues
 * the flight.
 */
using System.Numerics;
using Engine.Core;

namespace Norvale.Tests.Combat;

/// <summary>
/// Shares its collection with the other world tests, so xUnit runs them one after another rather
/// than in parallel; each test here builds new World objects.
/// </summary>
[Collection(WorldCollection.Name)]
public class TrajectoryTests
{
    /// <summary>
    /// What one step gave: Direction and Delta come from CalculateOffset, Ground and Over from
    /// Translate, and Position is read after the move.
    /// </summary>
    private readonly record struct Step(Vector3 Position, Vector3 Direction, float Delta, bool Ground, bool Over);

    /// <summary>
    /// Starts a new World on each call, so a test that needs a target object creates it after this
    /// call.
    /// </summary>
    private static Transform Bullet(Vector3 at, Vector3 facing)
    {
        _ = new World();
        var t = new SceneObject("bullet").Transform;
        t.Position = at;
        t.Forward = facing;
        return t;
    }

    // Steps the trajectory as the bullet does (step, then move) until its flight ends or the steps run out.
    private static List<Step> Fly(BulletTransBase trans, float dt, int maxSteps, Transform? target = null)
    {
        var steps = new List<Step>();
        for (int i = 0; i < maxSteps; i++)
        {
            // The offset must be computed before Translate applies it, and the target is passed on
            // every step so that homing sees where it stands now.
            trans.CalculateOffset(dt, out var offset, out var dir, out float delta, target);
            bool over = trans.Translate(offset, out bool ground, false);
            steps.Add(new Step(trans.Transform.Position, dir, delta, ground, over));
            // The ending step is already in the list, so a flight that ended has Over set on its
            // last entry, and a list of maxSteps entries may simply have been cut off.
            if (over) break;
        }
        return steps;
    }

    /// <summary>
    /// Without a record the trajectory gets one with ExtraMoveIsNull set; a test that passes its
    /// own record leaves that flag at its default.
    /// </summary>
    private static BulletTransBase Make(BattleUtils.BulletMoveType type, Transform t, float speed, float maxDistance,
        Vector3 target, LuaToCsBulletData? record = null) =>
        BattleUtils.GetBulletTransByMoveType((int)type, t, speed, maxDistance, target, record ?? new LuaToCsBulletData { ExtraMoveIsNull = true });

    private static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-3f) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");

    // The flight ends on its range whatever the frames last: the first frame's duration does not scale the
    // range, and the last step is clamped to what is left instead of creeping past it.
    public static TheoryData<BattleUtils.BulletMoveType, float, float, float, float, int> Ranges => new()
    {
        // move type, speed, range, first frame, later frames → frames flown
        { BattleUtils.BulletMoveType.Line, 10f, 5f, 0.1f, 0.1f, 5 },      // steps of 1 end after five
        { BattleUtils.BulletMoveType.Line, 20f, 5f, 0.1f, 0.1f, 3 },      // 2, 2, then the 1 that is left
        { BattleUtils.BulletMoveType.Line, 8f, 3f, 0.125f, 0.125f, 3 },
        { BattleUtils.BulletMoveType.Line, 10f, 5f, 0.01f, 0.1f, 6 },     // a short first frame: 0.1, 4 × 1, 0.9
        { BattleUtils.BulletMoveType.Line, 10f, 4.5f, 0.1f, 0.1f, 5 },    // the last step is the half left
        { BattleUtils.BulletMoveType.Line, 7f, 5f, 1f / 60f, 1f / 60f, 43 },
        { BattleUtils.BulletMoveType.Sweep, 10f, 4.5f, 0.01f, 0.1f, 6 },
        { BattleUtils.BulletMoveType.Track, 10f, 5f, 0.01f, 0.1f, 6 },    // homing on a target far ahead
        { BattleUtils.BulletMoveType.Track, 10f, 4.5f, 0.1f, 0.1f, 5 },
        { BattleUtils.BulletMoveType.Extreme, 1f, 10f, 0.01f, 0.1f, 1 },  // the whole range in one step
        { BattleUtils.BulletMoveType.Extreme, 1f, 4.5f, 0.1f, 0.1f, 1 },
    };

    /// <summary>
    /// Flies one frame of firstDt and the rest at dt, then checks the frame count, the end point
    /// and the travelled distance. For example, speed 7 at 1/60 s moves about 0.117 a frame, and 5
    /// / 0.117 is 42.9, so the flight takes 43 frames.
    /// </summary>
    [Theory]
    [MemberData(nameof(Ranges))]
    public void FlightEndsAtItsRange(BattleUtils.BulletMoveType type, float speed, float range, float firstDt, float dt, int frames)
    {
        var t = Bullet(new Vector3(0, 0, 1), Vector3.UnitZ);
        // Straight ahead and far beyond every range in the table, so homing does not bend the path
        // and arrival cannot end the flight before the range does.
        var target = new SceneObject("far ahead").Transform;
        target.Position = new Vector3(0, 0, 100);
        var record = new LuaToCsBulletData { ExtraMoveAngle = 90f, ExtraMoveDot = float.MinValue };
        var trans = Make(type, t, speed, range, GameDefine.Vector3Null, record);
        // Read after Make, because building a Sweep moves the bullet to its own starting place.
        var start = t.Position;

        var steps = Fly(trans, firstDt, 1, target);
        // Extreme ends on its first frame; flying it again would add steps and spoil the count.
        if (!steps[0].Over) steps.AddRange(Fly(trans, dt, 100, target));

        Assert.Equal(frames, steps.Count);
        Assert.True(steps[^1].Over);
        Assert.All(steps, s => Assert.False(s.Ground));
        Near(start + Vector3.UnitZ * range, t.Position);
        Assert.Equal(range, trans.Distance, 3);
    }

    /// <summary>
    /// A length of zero or less means no limit: 200 steps of 10 × 0.125 = 1.25 units cover 250
    /// units without ending.
    /// </summary>
    [Theory]
    [InlineData(0f)]
    [InlineData(-1f)]
    public void LineWithoutLengthNeverEndsByDistance(float maxDistance)
    {
        var t = Bullet(new Vector3(1, 2, 3), Vector3.UnitX);
        var steps = Fly(Make(BattleUtils.BulletMoveType.Line, t, 10f, maxDistance, GameDefine.Vector3Null), 0.125f, 200);
        Assert.Equal(200, steps.Count);
        Assert.False(steps[^1].Over);
        Near(new Vector3(1 + 250, 2, 3), t.Position);   // never moves vertically
    }

    /// <summary>
    /// A frame of zero duration must neither end the flight nor use up any length, so the same line
    /// still flies five steps of 1 afterwards.
    /// </summary>
    [Fact]
    public void LineWhoseFirstFrameIsEmptyStillEndsAfterItsLength()
    {
        var t = Bullet(Vector3.Zero, Vector3.UnitZ);
        var line = Make(BattleUtils.BulletMoveType.Line, t, 10f, 5f, GameDefine.Vector3Null);
        Assert.DoesNotContain(Fly(line, 0f, 1), s => s.Over);
        var steps = Fly(line, 0.1f, 100);
        Assert.Equal(5, steps.Count);
        Near(new Vector3(0, 0, 5), t.Position);
    }

    /// <summary>
    /// The target's height of 5 is ignored and the arc comes down to y 0. The heights follow x(8 -
    /// x) / 4: x = 1 gives 1.75, x = 4 gives the apex of 4 and x = 8 gives 0.
    /// </summary>
    [Fact]
    public void ParabolaRisesToItsApexAndLandsOnTheTarget()
    {
        var t = Bullet(Vector3.Zero, Vector3.UnitZ);
        var arc = Make(BattleUtils.BulletMoveType.Parabola, t, 8f, 0f, new Vector3(8, 5, 0));
        Near(Vector3.UnitX, arc.Forward);                 // turned towards the target on the ground plane

        var steps = Fly(arc, 0.125f, 100);               // steps of 1 unit

        float[] heights = [1.75f, 3f, 3.75f, 4f, 3.75f, 3f, 1.75f, 0f, 0f];
        Assert.Equal(heights.Length, steps.Count);
        for (int i = 0; i < heights.Length; i++) Assert.Equal(heights[i], steps[i].Position.Y, 3);
        // The eighth step already reaches height 0, but the landing is reported only by the ninth,
        // which also ends the flight.
        Assert.Equal([false, false, false, false, false, false, false, false, true], steps.Select(s => s.Ground));
        Assert.True(steps[^1].Over);
        // The curve falls with slope -2 at x = 8, which as a unit direction has a Y of about
        // -0.89.
        Assert.True(t.Forward.Y < -0.5f);                  // facing down the slope as it lands
    }

    /// <summary>
    /// With no usable direction to the target the trajectory turns to +z, although the bullet faced
    /// +x. One step of 1 unit overshoots the 0.0005 arc and lands at once; at exactly 0 there is no
    /// arc, so three steps use up the length of 3.
    /// </summary>
    [Theory]
    [InlineData(0.0005f, 3f)]     // nearly on the start: faces +z, still arcs over the tiny distance
    [InlineData(0f, 3f)]          // on the start: stays on the ground and ends only by distance
    public void ParabolaOntoItsOwnStartFacesForward(float targetX, float maxDistance)
    {
        var t = Bullet(Vector3.Zero, Vector3.UnitX);
        var arc = Make(BattleUtils.BulletMoveType.Parabola, t, 8f, maxDistance, new Vector3(targetX, 0, 0));
        Near(Vector3.UnitZ, arc.Forward);
        var steps = Fly(arc, 0.125f, 100);
        if (targetX == 0f)
        {
            Assert.Equal(3, steps.Count);
            Assert.All(steps, s => { Assert.Equal(0f, s.Position.Y); Assert.False(s.Ground); });
        }
        else
        {
            Assert.Single(steps);
            Assert.True(steps[0].Ground);
        }
    }

    /// <summary>
    /// The landing point is the start plus the length along the facing: x = 2 + 4 = 6. The second
    /// step is halfway, where the height equals ExtraMoveMaxHeight.
    /// </summary>
    [Fact]
    public void ParabolaWithoutTargetLandsStraightAheadAtItsLength()
    {
        var t = Bullet(new Vector3(2, 0, 0), Vector3.UnitX);
        var record = new LuaToCsBulletData { ExtraMoveMaxHeight = 2f };
        var arc = Make(BattleUtils.BulletMoveType.ParabolaNoTarget, t, 8f, 4f, GameDefine.Vector3Null, record);
        Near(new Vector3(6, 0, 0), arc.Target);
        var steps = Fly(arc, 0.125f, 100);
        Assert.Equal(2f, steps[1].Position.Y, 3);
        Assert.True(steps[^1].Over);
        Near(new Vector3(6, 0, 0), t.Position);
    }

    /// <summary>
    /// Each hop takes five steps, four of 1 unit to cover ExtraMoveDistance and one that reports
    /// the landing, so three hops take 15. The attenuation of 0.5 halves each peak: 2, 1, 0.5.
    /// </summary>
    [Fact]
    public void JumpReportsEveryLandingAndEndsOnTheLast()
    {
        var t = Bullet(Vector3.Zero, Vector3.UnitZ);
        var record = new LuaToCsBulletData { ExtraMoveTimes = 3, ExtraMoveMaxHeight = 2f, ExtraMoveAttenuation = 0.5f, ExtraMoveDistance = 4f };
        var steps = Fly(Make(BattleUtils.BulletMoveType.Jump, t, 8f, 0f, GameDefine.Vector3Null, record), 0.125f, 100);

        Assert.Equal(15, steps.Count);
        Assert.Equal([5, 10, 15], steps.Select((s, i) => (s, i)).Where(x => x.s.Ground).Select(x => x.i + 1));
        Assert.True(steps[^1].Over);
        Assert.Equal(2f, steps[1].Position.Y, 3);        // first apex
        Assert.Equal(1f, steps[6].Position.Y, 3);        // second hop starts at 5 and peaks at 7, half as high
        Assert.Equal(0.5f, steps[11].Position.Y, 3);
    }

    /// <summary>
    /// The length of 6 wins over the nine allowed hops: the first hop lands on step 5, and step 6
    /// uses up the length early in the second hop.
    /// </summary>
    [Fact]
    public void JumpStopsWhenTheWholeFlightLengthIsUsed()
    {
        var t = Bullet(Vector3.Zero, Vector3.UnitZ);
        var record = new LuaToCsBulletData { ExtraMoveTimes = 9, ExtraMoveMaxHeight = 2f, ExtraMoveDistance = 4f };
        var steps = Fly(Make(BattleUtils.BulletMoveType.Jump, t, 8f, 6f, GameDefine.Vector3Null, record), 0.125f, 100);
        Assert.Equal(6, steps.Count);
        Assert.Single(steps, s => s.Ground);
    }

    /// <summary>
    /// The delay is in milliseconds, so 500 holds the bullet for four steps. It then falls 12.8 ×
    /// 0.125 = 1.6 a step, and 12.8 / 1.6 makes eight falling steps.
    /// </summary>
    [Fact]
    public void DropWaitsThenFallsOntoTheTargetPoint()
    {
        var t = Bullet(Vector3.Zero, Vector3.UnitZ);
        var record = new LuaToCsBulletData { ExtraMoveDelay = 500f, ExtraMoveRadius = 2f, ExtraMoveAngle = 90f };
        var target = new Vector3(3, 0, 4);
        var drop = Make(BattleUtils.BulletMoveType.Drop, t, 12.8f, 0f, target, record);
        // Building the drop already moves the bullet above the target, with a side offset of 1.28
        // along z.
        var start = new Vector3(3, 12.8f, 4 + 1.28f);
        Near(start, t.Position);
        Assert.False(drop.IgnoreBehand());

        var steps = Fly(drop, 0.125f, 100);

        Assert.All(steps.Take(4), s => { Near(start, s.Position); Assert.Equal(0f, s.Delta); });
        // After one falling step the height is 11.2, so the offset is 1.28 × 11.2 / 12.8 = 1.12.
        Near(new Vector3(3, 11.2f, 4 + 1.12f), steps[4].Position);   // side offset shrinks with the height
        // Twelve is the four waiting steps plus eight falling ones; the range leaves room for one
        // more step at the end.
        Assert.InRange(steps.Count, 12, 13);
        Assert.True(steps[^1].Over);
        Near(target, t.Position);
        Assert.DoesNotContain(steps, s => s.Ground);
    }

    /// <summary>
    /// With a turn rate of 0 the target off to the side has no effect, and ten steps of 1 unit run
    /// straight along z.
    /// </summary>
    [Fact]
    public void TrackWithoutTurnRateFliesStraight()
    {
        var t = Bullet(Vector3.Zero, Vector3.UnitZ);
        var target = new SceneObject("target").Transform;
        target.Position = new Vector3(5, 0, 5);
        var record = new LuaToCsBulletData { ExtraMoveAngle = 0f, ExtraMoveRemove = true };
        var steps = Fly(Make(BattleUtils.BulletMoveType.Track, t, 8f, 0f, GameDefine.Vector3Null, record), 0.125f, 10, target);
        Assert.Equal(10, steps.Count);
        Near(new Vector3(0, 0, 10), t.Position);
    }

    /// <summary>
    /// Speed 4 gives 0.5 units a step and the 250 ms delay lasts two steps. The bullet stays at y 0
    /// whatever the target's height, so arrival must be judged without it.
    /// </summary>
    [Theory]
    [InlineData(0f)]
    [InlineData(1.5f)]     // a target standing higher is reached on the ground plane under it
    [InlineData(-0.5f)]
    public void TrackTurnsTowardsItsTargetAndEndsOnArrival(float targetHeight)
    {
        var t = Bullet(Vector3.Zero, Vector3.UnitZ);
        var target = new SceneObject("target").Transform;
        target.Position = new Vector3(6, targetHeight, 2);
        var record = new LuaToCsBulletData { ExtraMoveAngle = 180f, ExtraMoveRemove = true, ExtraMoveDot = float.MinValue, ExtraMoveDelay = 250f };
        var steps = Fly(Make(BattleUtils.BulletMoveType.Track, t, 4f, 0f, GameDefine.Vector3Null, record), 0.125f, 200, target);

        Near(new Vector3(0, 0, 0.5f), steps[0].Position);  // straight while the delay runs
        Near(new Vector3(0, 0, 1f), steps[1].Position);
        Assert.True(steps[2].Position.X > 0f);             // then it turns, at most 22.5 degrees a step
        Assert.True(steps[^1].Over);
        Assert.True(steps.Count < 200);
        Assert.All(steps, s => Assert.Equal(0f, s.Position.Y));
        var p = t.Position;
        // The limit is a squared distance of 0.16, so the bullet must end within 0.4 units of the
        // target on the ground plane; steps of 0.5 need not hit it exactly.
        Assert.True(Vector3.DistanceSquared(new Vector3(p.X, 0, p.Z), new Vector3(6, 0, 2)) <= 4f * 0.04f);
    }

    /// <summary>
    /// The turn rate allows 720 × 0.125 = 90 degrees a step, so any homing would show clearly in
    /// the end position. Losing the target is permanent, which is why both flights use the same
    /// trajectory.
    /// </summary>
    [Fact]
    public void TrackStopsHomingOnceTheTargetFallsBehind()
    {
        var t = Bullet(Vector3.Zero, Vector3.UnitZ);
        var target = new SceneObject("target").Transform;
        target.Position = new Vector3(0, 0, -5);
        var record = new LuaToCsBulletData { ExtraMoveAngle = 720f };
        var track = Make(BattleUtils.BulletMoveType.Track, t, 8f, 0f, GameDefine.Vector3Null, record);
        Fly(track, 0.125f, 5, target);
        Near(new Vector3(0, 0, 5), t.Position);
        target.Position = new Vector3(5, 0, 100);           // ahead again: it never homes any more
        Fly(track, 0.125f, 5, target);
        Near(new Vector3(0, 0, 10), t.Position);
    }

    /// <summary>
    /// The duration of 1000 ms is one full wave, 10 units long at speed 10. Steps 2, 4, 6 and 8
    /// therefore fall on the first peak, the middle crossing, the opposite peak and the end.
    /// </summary>
    [Fact]
    public void SineWavesSideToSideOncePerPeriod()
    {
        var t = Bullet(Vector3.Zero, Vector3.UnitZ);
        var record = new LuaToCsBulletData { ExtraMoveRadius = 1f, ExtraMoveDuration = 1000f };
        var sine = Make(BattleUtils.BulletMoveType.Sine, t, 10f, 0f, GameDefine.Vector3Null, record);
        var steps = Fly(sine, 0.125f, 8);   // 1.25 units a step; one wave is 10 units

        Near(new Vector3(0.64f, 0, 2.5f), steps[1].Position);
        Near(new Vector3(0f, 0, 5f), steps[3].Position);
        Near(new Vector3(-0.64f, 0, 7.5f), steps[5].Position);
        Near(new Vector3(0f, 0, 10f), steps[7].Position);
        // Distance counts only forward travel; the sideways swing adds nothing.
        Assert.Equal(10f, sine.Distance, 3);
    }

    /// <summary>
    /// Neither speed nor frame time scales the step: it is the whole range, or 10000 units when the
    /// range is 0. ContinueInOnFrame is true before the range has been crossed and false
    /// afterwards.
    /// </summary>
    [Fact]
    public void ExtremeCrossesItsRangeInOneStep()
    {
        var t = Bullet(Vector3.Zero, Vector3.UnitX);
        var unlimited = Make(BattleUtils.BulletMoveType.Extreme, t, 1f, 0f, GameDefine.Vector3Null);
        unlimited.CalculateOffset(0.01f, out var offset, out _, out float delta, null);
        Assert.Equal(10000f, delta);
        Assert.Equal(new Vector3(10000, 0, 0), offset);
        Assert.True(unlimited.ContinueInOnFrame());

        var t2 = Bullet(Vector3.Zero, Vector3.UnitX);
        var ranged = Make(BattleUtils.BulletMoveType.Extreme, t2, 1f, 10f, GameDefine.Vector3Null);
        Assert.True(ranged.ContinueInOnFrame());
        var steps = Fly(ranged, 0.01f, 5);
        Assert.Single(steps);
        Assert.Equal(10f, steps[0].Delta);
        Assert.False(ranged.ContinueInOnFrame());
    }

    /// <summary>
    /// Neither type moves or ends, even with a length of 7. The ray reports that length as its
    /// Delta on every step, while None reports 0.
    /// </summary>
    [Fact]
    public void RayAndStillStayPut()
    {
        var t = Bullet(new Vector3(1, 0, 1), Vector3.UnitX);
        var ray = Make(BattleUtils.BulletMoveType.Ray, t, 5f, 7f, GameDefine.Vector3Null);
        t.Forward = Vector3.UnitZ;                          // the beam follows the facing every step
        var steps = Fly(ray, 0.1f, 10);
        Assert.Equal(10, steps.Count);
        Assert.All(steps, s => { Assert.Equal(7f, s.Delta); Near(Vector3.UnitZ, s.Direction); Near(new Vector3(1, 0, 1), s.Position); });
        Assert.True(ray.IgnoreBehand());

        var still = Make(BattleUtils.BulletMoveType.None, Bullet(Vector3.One, Vector3.UnitZ), 5f, 7f, GameDefine.Vector3Null);
        Assert.All(Fly(still, 0.1f, 10), s => { Assert.Equal(0f, s.Delta); Assert.False(s.Over); });
        Assert.False(still.IgnoreBehand());
    }

    /// <summary>
    /// The given position and facing are replaced: two steps of 1 unit end at z 2 with x 0.32, so
    /// the sweep starts at z 0 and flies along +z.
    /// </summary>
    [Fact]
    public void SweepStartsFromItsFixedPlace()
    {
        var t = Bullet(new Vector3(9, 0, 9), Vector3.UnitX);
        var steps = Fly(Make(BattleUtils.BulletMoveType.Sweep, t, 8f, 2f, GameDefine.Vector3Null), 0.125f, 10);
        Assert.Equal(2, steps.Count);
        Near(new Vector3(0.32f, 0, 2), t.Position);
    }

    /// <summary>
    /// Both calls must keep the trajectory's Forward and the transform's facing in step. Reflecting
    /// (1, 0, 1) on a normal of -x flips only the x part, and transmitting towards (0, 5, -3) drops
    /// the height and leaves -z.
    /// </summary>
    [Fact]
    public void ReflectAndTransmitTurnTheBulletOnTheGroundPlane()
    {
        var t = Bullet(Vector3.Zero, Vector3.Normalize(new Vector3(1, 0, 1)));
        var line = Make(BattleUtils.BulletMoveType.Line, t, 8f, 0f, GameDefine.Vector3Null);
        line.Reflect(-Vector3.UnitX);
        Near(Vector3.Normalize(new Vector3(-1, 0, 1)), line.Forward);
        Near(line.Forward, t.Forward);

        line.TransmitTo(new Vector3(0, 5, -3));
        Near(-Vector3.UnitZ, line.Forward);
        Near(-Vector3.UnitZ, t.Forward);

        line.TransmitTo(new Vector3(0, 9, 0));              // straight above: no direction left
        // Forward becomes zero here while the transform keeps its last facing, so the two can
        // differ after this case.
        Assert.Equal(Vector3.Zero, line.Forward);
        Near(-Vector3.UnitZ, t.Forward);
    }
}
