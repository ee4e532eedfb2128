/*
 * Fires single bullets in a small fixed-step world and checks what they report, whom they hit and
 * where they end. A Fixture makes the world and a bullet data record; a test adjusts the record,
 * places enemies and walls, and Spawn arms the bullet with a callback that logs its events. Frames
 * then steps the world, and the assertions read the log, the bullet's position and the counters
 * left in the record. The fixture must come first, since scene objects join the world it makes.
 * Rearmed reuses one bullet to test its delayed removal, and the last section runs a table of
 * named flights.
 */
using System.Numerics;
using Engine.Core;
using Engine.Physics;

namespace Norvale.Tests.Combat;

/// <summary>
/// Some tests change static rates in GameDefine. xUnit runs the tests of one collection one after
/// another, so no test of this collection sees another's rates halfway through.
/// </summary>
[Collection(WorldCollection.Name)]
public class BulletTests
{
    private const float Dt = 0.125f;                 // speed 8 → one unit a frame
    private static readonly int EnemyLayer = GameDefine.LayerEnemy;
    private const int WallLayer = 0;
    /// <summary>
    /// An object carries a layer index, while the bullet's record takes bit masks: wall layer 0
    /// becomes mask 1.
    /// </summary>
    private static readonly int EnemyMask = 1 << GameDefine.LayerEnemy;
    private const int WallMask = 1 << WallLayer;

    /// <summary>
    /// One logged event, copied out of the callback's argument when it fires. Being a record it
    /// compares by value, so a test can assert a whole report at once; Target is the object's name,
    /// or null when the event has no target.
    /// </summary>
    private sealed record Report(int Event, string? Target, int HitCount, float Coefficient, bool ShowAnim, bool IsNull, bool Delay, int Tick);

    private sealed class Fixture
    {
        public readonly World World = new();
        public readonly List<Report> Reports = new();
        public BulletObj Bullet = null!;

        public Fixture() => World.Clock.FixedStep = Dt;

        /// <summary>
        /// A straight shot that ends only at a hit, a wall or the map's edge: range 0 sets no
        /// limit, and -1 turns off the lifetime and the ticks. The shape is a sphere of radius 0.5,
        /// so it touches a default enemy when their centres are 1 apart.
        /// </summary>
        public LuaToCsBulletData Record(BattleUtils.BulletMoveType move = BattleUtils.BulletMoveType.Line) => new()
        {
            ExtraMoveIsNull = true, IsNullByRotation = true, MoveType = (int)move, Speed = 8f, MaxDistance = 0f,
            AllLayer = EnemyMask | WallMask, TargetLayer = EnemyMask, BoundsLayer = WallMask, Shape = 0, ShapeSizeX = 0.5f,
            UpdateDuration = -1, Duration = -1f, MapRectXMin = -100, MapRectYMin = -100, MapRectXMax = 100, MapRectYMax = 100,
            MaxHurtTimes = 1,
        };

        /// <summary>
        /// Poses the object before arming the bullet, because SetData already checks for hits at
        /// the spawn position. A test that wants only the hits of later frames clears Reports after
        /// this call.
        /// </summary>
        public BulletObj Spawn(LuaToCsBulletData record, Vector3 at, bool withBody = true, Vector3? facing = null)
        {
            var obj = new SceneObject("shot");
            obj.Transform.Position = at;
            if (facing is { } f) obj.Transform.Forward = f;
            // The child named "bullet" is the body that gets hidden on removal; with it the final
            // report comes a second later, without it there is no delay.
            if (withBody) new SceneObject(MainNode).Transform.SetParent(obj.Transform);
            // Set before SetData, which may already report a hit through it. It replaces any
            // callback the test had put in the record.
            record.TriggerCall = r =>
            {
                Reports.Add(new Report(r.Event, r.Target?.Name, r.HitCount, r.Coefficient, r.ShowAnim, r.IsNull, r.isDelayDestroy, r.Tick));
                return true;
            };
            Bullet = obj.AddComponent<BulletObj>();
            Bullet.Enabled = true;
            Bullet.SetData(record);
            // Without this the bullet would not hear NotifyCharacterDie, on which the dead caster
            // test depends.
            Bullet.SubscribeCharacterDie();
            return Bullet;
        }

        public void Frames(int n)
        {
            for (int i = 0; i < n; i++) World.Step(Dt);
        }

        /// <summary>
        /// Evaluated anew at each use, so it shows the log as it stands at that moment.
        /// </summary>
        public IEnumerable<int> Events => Reports.Select(r => r.Event);
    }

    private const string MainNode = "bullet";

    /// <summary>
    /// The default radius of 0.5 puts the near face half a unit before the centre: an enemy at z
    /// 5.5 stops a bullet coming from the origin at 4.5.
    /// </summary>
    private static SceneObject Enemy(string name, Vector3 at, float radius = 0.5f)
    {
        var o = new SceneObject(name) { Layer = EnemyLayer };
        o.Transform.Position = at;
        o.AddComponent<SphereCollider>().Radius = radius;
        return o;
    }

    /// <summary>
    /// Takes two opposite corners and turns them into centre and size: (-3, -1, 4) and (3, 1, 5)
    /// give a centre of (0, 0, 4.5) and a size of (6, 2, 1).
    /// </summary>
    private static SceneObject Wall(Vector3 min, Vector3 max)
    {
        var o = new SceneObject("wall") { Layer = WallLayer };
        o.Transform.Position = (min + max) * 0.5f;
        o.AddComponent<BoxCollider>().Size = max - min;
        return o;
    }

    /// <summary>
    /// At one unit a frame the bullet reaches z 4.5 during the fifth frame. Hit and destroy are
    /// reported in that same frame, and only the last report is held back.
    /// </summary>
    [Fact]
    public void HitStopsTheBulletAndItsRemovalFinishesOneSecondLater()
    {
        var f = new Fixture();
        Enemy("enemy", new Vector3(0, 0, 5.5f));
        f.Spawn(f.Record(), Vector3.Zero);

        f.Frames(6);
        Assert.Equal([GameDefine.EventOnHitTarget, GameDefine.EventOnDestroy], f.Events);
        Assert.Equal("enemy", f.Reports[0].Target);
        Assert.Equal(1, f.Reports[0].HitCount);
        Assert.Equal(1f, f.Reports[0].Coefficient);
        Assert.Equal(new Report(3, "enemy", 1, 1f, false, true, true, 0), f.Reports[1]);
        Assert.Equal(4.5f, f.Bullet.Transform.Position.Z, 3);   // stopped where the shape touches the enemy
        Assert.False(f.Bullet.IsActive);
        Assert.False(f.Bullet.Transform.Find(MainNode)!.SceneObject.ActiveSelf);

        // The delay of one second is eight frames, so it ends in frame 13; by now 15 have run.
        f.Frames(9);
        Assert.Equal([6, 3, GameDefine.EventOnRemoveDamageObject], f.Events);
    }

    /// <summary>
    /// Nine frames follow the removal in frame 3, one more than the usual delay, so a late final
    /// report would show up in the log.
    /// </summary>
    [Fact]
    public void WithoutABodyTheRemovalIsNotDelayed()
    {
        var f = new Fixture();
        var record = f.Record();
        record.Duration = 0.3f;                                  // lifetime ends in the third frame
        f.Spawn(record, Vector3.Zero, withBody: false);
        f.Frames(12);
        Assert.Equal([new Report(3, null, 0, 0f, true, true, false, 0)], f.Reports);
    }

    /// <summary>
    /// The ray touches the enemy in each of the six frames and has pierces to spare, so only
    /// MaxHurtTimes can hold the count down.
    /// </summary>
    [Theory]
    [InlineData(0, 1)]     // 0 still lets the first hit through
    [InlineData(1, 1)]
    [InlineData(3, 3)]
    public void MaxHurtTimesLimitsHitsOnOneTarget(int maxHurtTimes, int hits)
    {
        var f = new Fixture();
        Enemy("enemy", new Vector3(0, 0, 5));
        var record = f.Record(BattleUtils.BulletMoveType.Ray);
        record.MaxDistance = 10f;
        record.PierceTimes = 100;
        record.MaxHurtTimes = maxHurtTimes;
        f.Spawn(record, Vector3.Zero);
        f.Reports.Clear();                                         // the spawn check is not under test here
        f.Frames(6);
        Assert.Equal(hits, f.Events.Count(e => e == GameDefine.EventOnHitTarget));
    }

    [Theory]
    [InlineData(29f, 1)]
    [InlineData(31f, 2)]
    public void InAFixedStepRunTheHurtCooldownRunsOnTheSimulatedClock(float seconds, int hits)
    {
        // A fixed-step run replays in far less wall time than it simulates: half a minute of cool-down is
        // half a minute of frames, never of the machine's clock.
        var f = new Fixture();
        // The cool-down of 0.5 minutes is 240 frames of 0.125 s. Ten hits are allowed and a
        // hundred pierces are left, so nothing but the cool-down delays the second hit.
        Enemy("enemy", new Vector3(0, 0, 5));
        var record = f.Record(BattleUtils.BulletMoveType.Ray);
        record.MaxDistance = 10f;
        record.PierceTimes = 100;
        record.MaxHurtTimes = 10;
        record.HurtCd = 0.5f;
        f.Spawn(record, Vector3.Zero);
        f.Reports.Clear();

        // The extra frame is the one that makes the first hit; the rest count from there. 29 s
        // gives 232 more frames, too few, and 31 s gives 248, enough for one more hit.
        f.Frames(1 + (int)(seconds / Dt));
        Assert.Equal(hits, f.Reports.Count(r => r.Event == 6));
    }

    /// <summary>
    /// Replaces the bullet's clock with a local variable, so the test moves time by hand: at 29 s
    /// the enemy is still cooling down, at 31 s it is hit again. The frames themselves add only
    /// 0.375 s.
    /// </summary>
    [Fact]
    public void HurtCooldownIsInMinutesOfWallClockTime()
    {
        var f = new Fixture();
        Enemy("enemy", new Vector3(0, 0, 5));
        var record = f.Record(BattleUtils.BulletMoveType.Ray);
        record.MaxDistance = 10f;
        record.PierceTimes = 100;
        record.MaxHurtTimes = 10;
        record.HurtCd = 0.5f;
        var now = new DateTime(2026, 1, 1, 12, 0, 0, DateTimeKind.Utc);
        f.Spawn(record, Vector3.Zero).WallClock = () => now;      // the spawn hit is forgotten: the first frame hits
        f.Reports.Clear();

        f.Frames(1);
        now = now.AddSeconds(29);
        f.Frames(1);
        Assert.Single(f.Reports, r => r.Event == 6);
        now = now.AddSeconds(2);
        f.Frames(1);
        Assert.Equal([1, 2], f.Reports.Where(r => r.Event == 6).Select(r => r.HitCount));
    }

    /// <summary>
    /// The centres are 0.6 apart and the radii add up to 1, so the bullet overlaps the enemy at
    /// once. MaxHurtTimes is 1 here: if the spawn hit were remembered, the first frame could not
    /// hit again.
    /// </summary>
    [Fact]
    public void SpawnHitIsReportedButForgotten()
    {
        var f = new Fixture();
        Enemy("enemy", new Vector3(0, 0, 0.6f));
        var record = f.Record(BattleUtils.BulletMoveType.None);
        record.PierceTimes = 100;
        f.Spawn(record, Vector3.Zero);
        Assert.Equal([new Report(6, "enemy", 1, 1f, false, false, false, 0)], f.Reports);
        f.Frames(1);
        Assert.Equal([1, 1], f.Reports.Select(r => r.HitCount));  // hit again, and counted afresh
    }

    /// <summary>
    /// The spheres are centred at z 5 and 6 and the ray crosses both in each frame. Two frames must
    /// give two hits, not four; the limit of 100 hits makes sure it is not the limit that hides the
    /// others.
    /// </summary>
    [Fact]
    public void TwoCollidersOfOneObjectGiveOneReport()
    {
        var f = new Fixture();
        var enemy = Enemy("enemy", new Vector3(0, 0, 5));
        var second = enemy.AddComponent<SphereCollider>();
        second.Radius = 0.5f;
        second.Center = new Vector3(0, 0, 1);
        var record = f.Record(BattleUtils.BulletMoveType.Ray);
        record.MaxDistance = 10f;
        record.PierceTimes = 100;
        record.MaxHurtTimes = 100;
        f.Spawn(record, Vector3.Zero);
        f.Reports.Clear();
        f.Frames(2);
        Assert.Equal(2, f.Events.Count(e => e == 6));
    }

    /// <summary>
    /// Follows one bullet through a hop, a pierce and a stop. The hop is used up before the pierce,
    /// and each multiplies the coefficient for the hits that follow: 1 × 0.25 = 0.25, then 0.25 ×
    /// 0.5 = 0.125.
    /// </summary>
    [Fact]
    public void PierceAndHopScaleTheCoefficient()
    {
        var f = new Fixture();
        GameDefine.PierceDamageRate = 0.5f;
        GameDefine.SpreadDamageRate = 0.25f;
        GameDefine.SpreadRadiusSpr = 30f;
        try
        {
            var a = Enemy("a", new Vector3(0, 0, 3));
            var b = Enemy("b", new Vector3(3, 0, 5));            // 13 squared units from a: in spread range
            var d = Enemy("d", new Vector3(9, 0, 9));            // beyond b on the hop's line, out of range of a
            var record = f.Record();
            record.PierceTimes = 1;
            record.TransmitTimes = 1;
            record.GetAllCharacters = () => [a, b, d];
            f.Spawn(record, Vector3.Zero);
            f.Frames(20);

            // a: hop towards b (×0.25); b: no hop left, pierce (×0.5); d: stop.
            var hits = f.Reports.Where(r => r.Event == 6).ToList();
            Assert.Equal(["a", "b", "d"], hits.Select(h => h.Target));
            Assert.Equal([1f, 0.25f, 0.125f], hits.Select(h => h.Coefficient));
            // HitCount runs on across different targets; it does not start again for each one.
            Assert.Equal([1, 2, 3], hits.Select(h => h.HitCount));
            // The bullet spends the counters in the very record the test handed over, so they can
            // be read here.
            Assert.Equal(0, record.PierceTimes);
            Assert.Equal(0, record.TransmitTimes);
            Assert.Equal([3, 7], f.Events.TakeLast(2));
        }
        finally
        {
            // The rates are static and would leak into later tests; the test of the unset rates
            // relies on finding them at zero.
            GameDefine.PierceDamageRate = GameDefine.SpreadDamageRate = GameDefine.SpreadRadiusSpr = 0f;
        }
    }

    /// <summary>
    /// The wall's face is at z 4, so the bullet's centre gets to 3.5 in the fourth frame. With a
    /// bounce left, the other four frames carry it back past the origin; with none, it stays there
    /// and is removed.
    /// </summary>
    [Theory]
    [InlineData(1, false)]
    [InlineData(0, true)]
    public void WallsBounceWhileBouncesAreLeft(int reflectTimes, bool removed)
    {
        var f = new Fixture();
        Wall(new Vector3(-3, -1, 4), new Vector3(3, 1, 5));
        var record = f.Record();
        record.ReflectTimes = reflectTimes;
        record.HitWallAnim = true;
        f.Spawn(record, Vector3.Zero);
        f.Frames(8);

        if (removed)
        {
            // IsNull is false for an end at a wall, whereas a lifetime running out or leaving the
            // map reports true. The final report is not due until frame 12, so the log holds one
            // entry.
            Assert.Equal([new Report(3, null, 0, 0f, true, false, true, 0)], f.Reports);
            Assert.Equal(3.5f, f.Bullet.Transform.Position.Z, 3);
        }
        else
        {
            Assert.Empty(f.Reports);
            Assert.True(f.Bullet.IsActive);
            Assert.True(f.Bullet.Transform.Position.Z < 0f);    // on its way back
            Assert.Equal(0, record.ReflectTimes);
        }
    }

    /// <summary>
    /// Four frames use up the range of 4 and turn the bullet round at z 4; the 7 units back to z -3
    /// fit in the next twelve frames.
    /// </summary>
    [Fact]
    public void ReturningBulletFliesBackToItsCasterAndEndsThere()
    {
        var f = new Fixture();
        var caster = Enemy("caster", new Vector3(0, 0, -3));
        var record = f.Record();
        record.MaxDistance = 4f;
        record.RemoveType = GameDefine.BulletRemoveTypeBack;
        record.Caster = caster.Transform;
        record.TargetLayer = 0;                                  // the caster is not hit on the way out
        f.Spawn(record, Vector3.Zero);

        f.Frames(4);
        Assert.Empty(f.Reports);
        // Turning back clears the wall mask in the record, so walls no longer count on the way
        // home. A record used for another shot needs its masks set again.
        Assert.Equal(0, record.BoundsLayer);
        Assert.IsType<BulletTransTrack>(f.Bullet.Transport);
        f.Frames(12);
        Assert.Equal([3], f.Events);
        var p = f.Bullet.Transform.Position;
        // Arrival is judged on the ground plane and with some slack: a squared distance of 0.32 is
        // about 0.57 units.
        Assert.True(new Vector2(p.X, p.Z - -3f).LengthSquared() <= 8f * 0.04f);
    }

    /// <summary>
    /// With the caster dead, the end of the range at 2 neither turns nor removes the bullet. Only
    /// the map's edge is left to end it, in the tenth frame, when z 10 has passed 9.5.
    /// </summary>
    [Fact]
    public void DeadCasterLeavesTheReturningBulletFlyingStraight()
    {
        var f = new Fixture();
        var caster = Enemy("caster", new Vector3(0, 0, -3));
        var record = f.Record();
        record.MaxDistance = 2f;
        record.RemoveType = GameDefine.BulletRemoveTypeBack;
        record.Caster = caster.Transform;
        record.TargetLayer = 0;
        record.MapRectYMax = 9.5f;
        f.Spawn(record, Vector3.Zero);
        DamageBaseCs.NotifyCharacterDie(caster.Transform, true);
        Assert.True(record.IsCasterDie);

        f.Frames(12);
        Assert.Equal([new Report(3, null, 0, 0f, true, true, true, 0)], f.Reports);
        Assert.True(f.Bullet.Transform.Position.Z > 9.5f);      // left the map straight ahead
    }

    /// <summary>
    /// The duration is in milliseconds: four frames last 500 ms, which gives two ticks at 250. Zero
    /// ticks in each frame and -1 turns ticks off. Tick numbers start at 1.
    /// </summary>
    [Theory]
    [InlineData(0, 4)]
    [InlineData(250, 2)]
    [InlineData(-1, 0)]
    public void TicksComeEveryUpdateDuration(int updateDuration, int ticks)
    {
        var f = new Fixture();
        var record = f.Record();
        record.UpdateDuration = updateDuration;
        f.Spawn(record, Vector3.Zero);
        f.Frames(4);
        Assert.Equal(Enumerable.Range(1, ticks), f.Reports.Where(r => r.Event == 4).Select(r => r.Tick));
    }

    /// <summary>
    /// The first routine reports as soon as it starts, with no frame needed. The second must add no
    /// report and only log an error.
    /// </summary>
    [Fact]
    public void SecondRemovalIsRefused()
    {
        var f = new Fixture();
        var sink = new MemoryLogSink();
        Log.AddSink(sink);
        try
        {
            var bullet = f.Spawn(f.Record(), Vector3.Zero);
            bullet.StartRoutine(bullet.DestroyToLua(null, true, true));
            bullet.StartRoutine(bullet.DestroyToLua(null, true, true));
            Assert.Single(f.Reports);
            // The message is matched as text, so it has to stay exactly as the bullet logs it,
            // spelling included.
            Assert.True(sink.Contains("DamageBase destroy more then once!", LogLevel.Error));
        }
        finally { Log.RemoveSink(sink); }
    }

    // A pooled bullet's life: armed again, its lifetime ends in the third frame, its removal reports at once and
    // finishes a second (eight frames) later. Counts the reports without allocating, so the garbage is the bullet's.
    private sealed class Rearmed
    {
        /// <summary>
        /// Indexed by event number, so an event of 16 or more would throw inside the callback.
        /// </summary>
        public readonly Fixture F = new();
        public readonly int[] Counts = new int[16];
        public readonly BulletObj Bullet;
        private readonly LuaToCsBulletData _record;

        public Rearmed()
        {
            _record = F.Record(BattleUtils.BulletMoveType.None);
            Bullet = F.Spawn(_record, Vector3.Zero);
            // Replaces the logging callback that Spawn installed, since adding a Report to a list
            // allocates and would spoil the garbage count.
            _record.TriggerCall = r => { Counts[r.Event]++; return true; };
            Arm();
        }

        /// <summary>
        /// Starts a new life on the same component and record. The default of 0.3 s ends in the
        /// third frame (0.375 s), and 0.1 s ends in the first.
        /// </summary>
        public void Arm(float lifetime = 0.3f)
        {
            _record.Duration = lifetime;
            Bullet.SetData(_record);
            Bullet.Enabled = true;
        }

        /// <summary>
        /// Clears the counters as it reads them, so each call tells only what happened since the
        /// last one.
        /// </summary>
        public (int Destroyed, int Removed) Take()
        {
            var taken = (Counts[GameDefine.EventOnDestroy], Counts[GameDefine.EventOnRemoveDamageObject]);
            Array.Clear(Counts);
            return taken;
        }
    }

    [Fact]
    public void RemovingAWarmedBulletAllocatesNothing()
    {
        var b = new Rearmed();
        // Each round needs 3 frames of life and 8 of delay, so 12 see the removal through before
        // the bullet is armed again. The last Arm starts the life that is measured.
        for (int i = 0; i < 3; i++) { b.F.Frames(12); b.Arm(); }
        b.Take();
        long before = GC.GetAllocatedBytesForCurrentThread();
        b.F.Frames(3);
        // Taken inside the measured stretch, which is fine because it only fills a value tuple and
        // clears an array. The assertions, which may allocate, wait until the measurement is over.
        var destroyed = b.Take();
        b.F.Frames(9);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(0, allocated);
        Assert.Equal((1, 0), destroyed);
        Assert.Equal((0, 1), b.Take());
    }

    // Switching the bullet off during the delay cancels its final report even when it is back on before the delay
    // ends; destroying it cancels it too. The removal after that runs as the first did.
    [Theory]
    [InlineData("off")]
    [InlineData("off and on")]
    [InlineData("destroyed")]
    public void TheDelayedRemovalIsCancelledByDeactivationOrDestruction(string how)
    {
        var b = new Rearmed();
        b.F.Frames(12);
        Assert.Equal((1, 1), b.Take());
        b.Arm();
        // The destroy report comes in frame 3, so after four frames the removal is one frame into
        // its wait.
        b.F.Frames(4);
        Assert.Equal((1, 0), b.Take());
        if (how == "destroyed") EngineObject.Destroy(b.Bullet);
        else
        {
            b.Bullet.SceneObject.SetActive(false);
            // The frame in between lets the world step while the object is off; the next test
            // covers switching with no frame between.
            if (how == "off and on") { b.F.Frames(1); b.Bullet.SceneObject.SetActive(true); }
        }
        b.F.Frames(12);
        Assert.Equal((0, 0), b.Take());
        if (how == "destroyed") return;
        // Changes nothing for the "off and on" case; the "off" case needs it before the bullet can
        // live again.
        b.Bullet.SceneObject.SetActive(true);
        b.Arm();
        b.F.Frames(12);
        Assert.Equal((1, 1), b.Take());
    }

    // Switched off and on again, the stopped removal waits in the scheduler's list until its next pass; a removal
    // in the very next update (before that pass) must still report its end, and so must the one after it.
    [Fact]
    public void ARemovalRightAfterACancelledOneStillFinishes()
    {
        var b = new Rearmed();
        b.F.Frames(4);
        b.Bullet.SceneObject.SetActive(false);
        b.Bullet.SceneObject.SetActive(true);
        // A lifetime of 0.1 s ends within the single frame that follows, which brings the second
        // removal as early as possible.
        b.Arm(0.1f);
        b.F.Frames(1);
        // Two destroy reports: one from frame 3, before the switch, and one from the new life. The
        // first removal's final report was cancelled, so just one may follow.
        Assert.Equal((2, 0), b.Take());
        b.F.Frames(12);
        Assert.Equal((0, 1), b.Take());
        b.Arm();
        b.F.Frames(12);
        Assert.Equal((1, 1), b.Take());
    }

    // Armed again while its last removal waits, the bullet's next removal reports its end on its own schedule,
    // and the waiting one still reports its own.
    [Fact]
    public void ARemovalWhileTheLastStillWaitsFinishesBoth()
    {
        // Counted in frames from the start: the first removal comes in frame 3 and ends in 11.
        // Armed again after frame 4, the bullet is removed a second time in frame 7, which ends in
        // 15. The checks below fall after frames 7, 12 and 15.
        var b = new Rearmed();
        b.F.Frames(4);
        Assert.Equal((1, 0), b.Take());
        b.Arm();
        b.F.Frames(3);
        Assert.Equal((1, 0), b.Take());
        b.F.Frames(5);
        Assert.Equal((0, 1), b.Take());
        b.F.Frames(3);
        Assert.Equal((0, 1), b.Take());
        b.F.Frames(12);
        Assert.Equal((0, 0), b.Take());
    }

    /// <summary>
    /// The bullet stands still at the origin and the wall's face is at 0.3, inside its radius of
    /// 0.5, so they touch from the start. Only moving the wall makes or breaks the contact.
    /// </summary>
    [Fact]
    public void WallInContactBouncesOnlyOnceUntilContactBreaks()
    {
        var f = new Fixture();
        var wall = Wall(new Vector3(-3, -1, 0.3f), new Vector3(3, 1, 1));
        var record = f.Record(BattleUtils.BulletMoveType.None);
        record.ReflectTimes = 5;
        f.Spawn(record, Vector3.Zero);
        Assert.Equal(4, record.ReflectTimes);                    // the spawn check bounced

        f.Frames(3);
        Assert.Equal(4, record.ReflectTimes);                    // still touching: no second bounce
        wall.Transform.Position = new Vector3(0, 0, 50);
        f.Frames(1);
        // The wall is 0.7 deep, so a centre at 0.65 puts its face back at 0.3, where it began.
        wall.Transform.Position = new Vector3(0, 0, 0.65f);
        f.Frames(1);
        Assert.Equal(3, record.ReflectTimes);
        Assert.Empty(f.Reports);
    }

    /// <summary>
    /// The first record makes the bullet hit, so that it has a hit mask and hit state to carry
    /// over. The second must replace them, though its TargetLayer still names the enemies.
    /// </summary>
    [Fact]
    public void ReusedBulletWithoutLayersNeverHits()
    {
        var f = new Fixture();
        Enemy("enemy", new Vector3(0, 0, 5));
        var first = f.Record(BattleUtils.BulletMoveType.Ray);
        first.MaxDistance = 10f;
        first.PierceTimes = 100;
        first.MaxHurtTimes = 100;
        var bullet = f.Spawn(first, Vector3.Zero);
        f.Frames(1);
        Assert.Contains(6, f.Events);

        var second = f.Record(BattleUtils.BulletMoveType.Ray);
        second.MaxDistance = 10f;
        // Here -1 stands for no layer at all, not for a mask with all its bits set.
        second.AllLayer = -1;
        // Spawn fills in the callback only for the record it is given, so the second needs it by
        // hand, or its hits would go unlogged.
        second.TriggerCall = first.TriggerCall;
        f.Reports.Clear();
        bullet.SetData(second);
        f.Frames(3);
        Assert.Empty(f.Reports);
    }

    [Theory]
    [InlineData(GameDefine.WeaponNormal, "line", "tail_basic")]
    [InlineData(GameDefine.WeaponIce, "line_ice", "ice")]
    [InlineData(GameDefine.WeaponDivine, null, null)]
    public void WeaponKindPicksTheLineAndTrailChildren(int weapon, string? line, string? trail)
    {
        var f = new Fixture();
        Enemy("enemy", new Vector3(0, 0, 5.5f));
        var record = f.Record();
        record.WeaponType = weapon;
        var obj = new SceneObject("shot");
        var names = new[] { "line", "line_ice", "tail_basic", "ice" };
        foreach (var name in names)
        {
            var child = new SceneObject(name);
            child.Transform.SetParent(obj.Transform);
            // Seven leftover positions, as on a reused object, so that the check for an emptied
            // line means something.
            if (name.StartsWith("line")) child.AddComponent<Engine.Rendering.LineRenderer>().PositionCount = 7;
            else child.AddComponent<Engine.Rendering.TrailRenderer>();
            // One line and one trail start on, and they belong to different weapons. So the normal
            // and ice cases must each switch one child on and one off, and the divine case must
            // switch both off.
            child.SetActive(name is "line_ice" or "tail_basic");
        }
        new SceneObject(MainNode).Transform.SetParent(obj.Transform);
        var bullet = obj.AddComponent<BulletObj>();
        record.TriggerCall = _ => true;
        bullet.SetData(record);

        Assert.Equal(names.Where(n => n == line || n == trail), names.Where(n => obj.Transform.Find(n)!.SceneObject.ActiveSelf));
        if (line is null) return;
        var renderer = obj.Transform.Find(line)!.SceneObject.GetComponent<Engine.Rendering.LineRenderer>()!;
        Assert.Equal(0, renderer.PositionCount);                 // emptied when set up
        f.Frames(6);                                             // the stop hands over the positions of its last frame
        // The bullet goes from z 4 to 4.5 in its fifth frame, the one that stops it, and the line
        // is left spanning just that stretch.
        Assert.Equal([new Vector3(0, 0, 4), new Vector3(0, 0, 4.5f)], Enumerable.Range(0, renderer.PositionCount).Select(renderer.GetPosition));
    }

    /// <summary>
    /// All three rates are zero here. The pierce at a makes the coefficient 1 × 0 = 0 for b, and a
    /// spread radius of 0 finds no one to hop to, so the hop stays unspent.
    /// </summary>
    [Fact]
    public void UntilTheScriptsSetTheRatesAPierceZeroesTheCoefficientAndNoHopIsInRange()
    {
        var f = new Fixture();
        var a = Enemy("a", new Vector3(0, 0, 3));
        var b = Enemy("b", new Vector3(0, 0, 6));
        var record = f.Record();
        record.PierceTimes = 1;
        record.TransmitTimes = 1;
        record.GetAllCharacters = () => [a, b];
        f.Spawn(record, Vector3.Zero);
        f.Frames(10);
        Assert.Equal([("a", 1f), ("b", 0f)], f.Reports.Where(r => r.Event == 6).Select(r => (r.Target, r.Coefficient)));
        Assert.Equal(1, record.TransmitTimes);
    }

    // ---- the hit rules as whole flights: who is hit, in which order, and where the bullet ends ----

    private sealed class Scene
    {
        public readonly Fixture F = new();
        public readonly LuaToCsBulletData R;
        public Vector3 Start = Vector3.Zero;
        public Vector3 Facing = Vector3.UnitZ;
        /// <summary>
        /// Lets Hops name its characters. The names are looked up when the bullet asks for the
        /// list, so enemies may be added before or after the call to Hops.
        /// </summary>
        public readonly Dictionary<string, SceneObject> Named = new();

        /// <summary>
        /// Building the record makes the fixture's world first, so the objects a flight adds
        /// afterwards belong to it.
        /// </summary>
        public Scene(BattleUtils.BulletMoveType move) => R = F.Record(move);

        public SceneObject Enemy(string name, float x, float z)
        {
            var o = BulletTests.Enemy(name, new Vector3(x, 0, z));
            Named[name] = o;
            return o;
        }

        // A character the bullet follows but never hits (no collider).
        public Transform Marker(string name, float x, float y, float z)
        {
            var o = new SceneObject(name);
            o.Transform.Position = new Vector3(x, y, z);
            return o.Transform;
        }

        /// <summary>
        /// Sets static rates, which FlightsFollowTheHitRules puts back after each flight. The list
        /// keeps the order of the names given, so a flight can show that the order does not decide
        /// the hop.
        /// </summary>
        public void Hops(int times, params string[] listed)
        {
            GameDefine.SpreadRadiusSpr = 20f;
            GameDefine.PierceDamageRate = GameDefine.SpreadDamageRate = 1f;
            R.TransmitTimes = times;
            R.GetAllCharacters = () => listed.Select(n => Named[n]).ToList();
        }

        public void Homing()
        {
            R.ExtraMoveIsNull = false;
            R.ExtraMoveAngle = 3600f;
            R.ExtraMoveRemove = true;
            R.ExtraMoveDot = float.MinValue;
        }
    }

    /// <summary>
    /// Build runs on a fresh scene before the bullet is spawned. Hits are the names in the order
    /// they were hit, repeats included; Removed tells whether the bullet has ended after Frames
    /// steps.
    /// </summary>
    private sealed record Flight(BattleUtils.BulletMoveType Move, Action<Scene> Build, int Frames, string[] Hits, Vector3 End, bool Removed);

    /// <summary>
    /// A clock that stands still: no cool-down measured on it can run out during a flight.
    /// </summary>
    private static readonly DateTime Noon = new(2026, 1, 1, 12, 0, 0, DateTimeKind.Utc);

    /// <summary>
    /// The entries hold only recipes. Their lambdas create enemies and walls when a test runs them,
    /// so each flight gets its own objects in its own world.
    /// </summary>
    private static readonly Dictionary<string, Flight> Flights = new()
    {
        // One frame sweeps past both: the hit that stops the bullet ends the walk, so b is never reached.
        ["a stopping hit ends the sweep"] = new(BattleUtils.BulletMoveType.Line, s =>
        {
            // 80 × 0.125 gives 10 units a frame, enough to cross both enemies in the first.
            s.R.Speed = 80f;
            s.Enemy("a", 0, 3);
            s.Enemy("b", 0, 6);
        }, 3, ["a"], new Vector3(0, 0, 2), true),
        // Through a, off the wall, and a again on the way back: the bounce forgets whom it hit.
        ["a bounce clears the hit flags"] = new(BattleUtils.BulletMoveType.Line, s =>
        {
            // The first hit on a spends the pierce, and the wall sends the bullet back from z
            // 5.75. MaxHurtTimes is 1, so a second hit is possible only because the bounce forgets
            // the first; it stops the bullet on the far side of a, at 3.5 + 1 = 4.5.
            s.R.PierceTimes = 1;
            s.R.ReflectTimes = 1;
            s.Enemy("a", 0, 3.5f);
            Wall(new Vector3(-3, -1, 6.25f), new Vector3(3, 1, 7.25f));
        }, 12, ["a", "a"], new Vector3(0, 0, 4.5f), true),
        ["no hop is left"] = new(BattleUtils.BulletMoveType.Line, s =>
        {
            s.Enemy("a", 0, 3.5f);
            // b lies 2.25 off the flight line, out of reach of a straight shot whose contact
            // distance is 1; only a hop could hit it.
            s.Enemy("b", 2.25f, 3.5f);
            s.Hops(0, "a", "b");
        }, 8, ["a"], new Vector3(0, 0, 2.5f), true),
        // From a the hop turns to the nearer of b (5.1 squared units off) and c (12.3), however they are listed.
        ["the hop takes the nearest, listed first"] = new(BattleUtils.BulletMoveType.Line, s =>
        {
            s.Enemy("a", 0, 3.5f);
            s.Enemy("b", 2.25f, 3.5f);
            s.Enemy("c", -3.5f, 3.5f);
            // The end at (1.25, 0, 3.5) is one unit short of b and level with a's centre, not with
            // z 2.5 where the bullet met a: the hop flies the line from a to b.
            s.Hops(1, "a", "b", "c");
        }, 10, ["a", "b"], new Vector3(1.25f, 0, 3.5f), true),
        ["the hop takes the nearest, listed last"] = new(BattleUtils.BulletMoveType.Line, s =>
        {
            s.Enemy("a", 0, 3.5f);
            s.Enemy("c", -3.5f, 3.5f);
            s.Enemy("b", 2.25f, 3.5f);
            s.Hops(1, "c", "a", "b");
        }, 10, ["a", "b"], new Vector3(1.25f, 0, 3.5f), true),
        ["leaving the map past x max"] = new(BattleUtils.BulletMoveType.Line, s => { s.Facing = Vector3.UnitX; s.R.MapRectXMax = 3.5f; },
            8, [], new Vector3(4, 0, 0), true),
        ["leaving the map past x min"] = new(BattleUtils.BulletMoveType.Line, s => { s.Facing = -Vector3.UnitX; s.R.MapRectXMin = -3.5f; },
            8, [], new Vector3(-4, 0, 0), true),
        ["leaving the map past z max"] = new(BattleUtils.BulletMoveType.Line, s => s.R.MapRectYMax = 3.5f, 8, [], new Vector3(0, 0, 4), true),
        ["leaving the map past z min"] = new(BattleUtils.BulletMoveType.Line, s => { s.Facing = -Vector3.UnitZ; s.R.MapRectYMin = -3.5f; },
            8, [], new Vector3(0, 0, -4), true),
        // Spawned overlapping an enemy just ahead, far from the world's origin: hit at once, stopped where it is.
        ["an overlapped enemy ahead, away from the origin"] = new(BattleUtils.BulletMoveType.Line, s =>
        {
            s.Start = new Vector3(10, 0, 20);
            s.Enemy("e", 10, 20.6f);
        }, 3, ["e"], new Vector3(10, 0, 20), true),
        ["an overlapped enemy ahead, flying along -x"] = new(BattleUtils.BulletMoveType.Line, s =>
        {
            s.Start = new Vector3(-7, 0, -30);
            s.Facing = -Vector3.UnitX;
            s.Enemy("e", -7.6f, -30);
        }, 3, ["e"], new Vector3(-7, 0, -30), true),
        // Point-blank: the bullet's centre starts inside the enemy.
        ["point-blank Line, 0.2 inside"] = new(BattleUtils.BulletMoveType.Line, s => s.Enemy("e", 0, 0.3f), 3, ["e"], Vector3.Zero, true),
        ["point-blank Line, 0.4 inside"] = new(BattleUtils.BulletMoveType.Line, s => s.Enemy("e", 0, 0.1f), 3, ["e"], Vector3.Zero, true),
        ["point-blank Ray, 0.2 inside"] = new(BattleUtils.BulletMoveType.Ray, s => { s.R.MaxDistance = 10f; s.Enemy("e", 0, 0.3f); },
            3, ["e"], Vector3.Zero, true),
        ["point-blank Ray, 0.4 inside"] = new(BattleUtils.BulletMoveType.Ray, s => { s.R.MaxDistance = 10f; s.Enemy("e", 0, 0.1f); },
            3, ["e"], Vector3.Zero, true),
        ["close Ray, 0.6 ahead"] = new(BattleUtils.BulletMoveType.Ray, s => { s.R.MaxDistance = 10f; s.Enemy("e", 0, 0.6f); },
            3, ["e"], Vector3.Zero, true),
        // Inside a after piercing it, while a cools down: ignored, and the bullet flies on to b.
        ["inside an enemy that cools down"] = new(BattleUtils.BulletMoveType.Line, s =>
        {
            // The single pierce is spent on a. Were a hit again from inside, the bullet would stop
            // there; MaxHurtTimes would allow that hit, so only the cool-down prevents it.
            s.R.PierceTimes = 1;
            s.R.MaxHurtTimes = 5;
            s.R.HurtCd = 0.5f;
            s.Enemy("a", 0, 3.5f);
            s.Enemy("b", 0, 7.5f);
        }, 12, ["a", "b"], new Vector3(0, 0, 6.5f), true),
        // Out 4 along +z, then back to the caster at (4, 0, 0) through f, which only lies on the way back.
        ["a returning bullet flies on through an enemy"] = new(BattleUtils.BulletMoveType.Line, s =>
        {
            s.R.MaxDistance = 4f;
            s.R.RemoveType = GameDefine.BulletRemoveTypeBack;
            s.R.Caster = s.Marker("caster", 4, 0, 0);
            // Halfway between the turning point (0, 0, 4) and the caster. No pierce is granted,
            // yet the hit does not stop the bullet: on its way back it needs none.
            s.Enemy("f", 2, 2);
        }, 20, ["f"], new Vector3(4, 0, 0), true),
        ["a returning bullet reaches its caster on the ground"] = new(BattleUtils.BulletMoveType.Line, s =>
        {
            s.R.MaxDistance = 4f;
            s.R.RemoveType = GameDefine.BulletRemoveTypeBack;
            s.R.Caster = s.Marker("caster", 0, 0, -3);
        }, 20, [], new Vector3(0, 0, -3), true),
        ["a returning bullet reaches a caster standing higher"] = new(BattleUtils.BulletMoveType.Line, s =>
        {
            s.R.MaxDistance = 4f;
            s.R.RemoveType = GameDefine.BulletRemoveTypeBack;
            // The caster stands 1.5 up, but the expected end keeps y at 0: height counts neither
            // for the flight nor for the arrival.
            s.R.Caster = s.Marker("caster", 0, 1.5f, -3);
        }, 20, [], new Vector3(0, 0, -3), true),
        // Homing on the way out follows the target, never the caster.
        ["a homing bullet follows its target"] = new(BattleUtils.BulletMoveType.Track, s =>
        {
            s.Homing();
            s.R.Target = s.Marker("target", 3, 0, 4);
            // Placed on the side opposite the target, so that following the wrong one would show
            // clearly in the end position.
            s.R.Caster = s.Marker("caster", -4, 0, -4);
        }, 12, [], new Vector3(3, 0, 4), true),
        // Out 3.5 to the wall's face at 4 (less the radius), back the 6.5 left of its range, in one frame.
        ["Extreme bounces and spends the rest of its range"] = new(BattleUtils.BulletMoveType.Extreme, s =>
        {
            s.R.MaxDistance = 10f;
            s.R.ReflectTimes = 1;
            Wall(new Vector3(-3, -1, 4), new Vector3(3, 1, 5));
        }, 1, [], new Vector3(0, 0, -3), true),
        ["Extreme stops at an enemy"] = new(BattleUtils.BulletMoveType.Extreme, s =>
        {
            s.R.MaxDistance = 10f;
            s.Enemy("e", 0, 6);
        }, 1, ["e"], new Vector3(0, 0, 5), true),
        ["Extreme pierces in one frame"] = new(BattleUtils.BulletMoveType.Extreme, s =>
        {
            s.R.MaxDistance = 10f;
            // Both hits fall in one frame: the pierce carries the bullet through a, and with none
            // left it stops one unit before b.
            s.R.PierceTimes = 1;
            s.Enemy("a", 0, 3);
            s.Enemy("b", 0, 6);
        }, 1, ["a", "b"], new Vector3(0, 0, 5), true),
        ["Extreme without range crosses the map"] = new(BattleUtils.BulletMoveType.Extreme, s => { }, 1, [], new Vector3(0, 0, 10000), true),
    };

    /// <summary>
    /// Hands out the names alone, as strings are data xUnit can serialise and list one by one,
    /// while a Flight holds a delegate. The test looks the flight up again by its name.
    /// </summary>
    public static TheoryData<string> FlightNames()
    {
        var data = new TheoryData<string>();
        foreach (var name in Flights.Keys) data.Add(name);
        return data;
    }

    [Theory]
    [MemberData(nameof(FlightNames))]
    public void FlightsFollowTheHitRules(string name)
    {
        var flight = Flights[name];
        // Saved before Build, which may change them through Hops, and restored even when an
        // assertion fails.
        float spread = GameDefine.SpreadRadiusSpr, pierce = GameDefine.PierceDamageRate, hop = GameDefine.SpreadDamageRate;
        try
        {
            var s = new Scene(flight.Move);
            flight.Build(s);
            // Comes after Build, so a flight can't choose its own target mask; whatever it sets is
            // overwritten here.
            s.R.TargetLayer = EnemyMask;
            var bullet = s.F.Spawn(s.R, s.Start, facing: s.Facing);
            // Takes effect only after the hit check at spawn has run, so that check still uses the
            // bullet's own clock.
            bullet.WallClock = () => Noon;
            s.F.Frames(flight.Frames);

            Assert.Equal(flight.Hits, s.F.Reports.Where(r => r.Event == GameDefine.EventOnHitTarget).Select(r => r.Target));
            var end = bullet.Transform.Position;
            Assert.True(Vector3.Distance(flight.End, end) < 1e-3f, $"ended at {end}, expected {flight.End}");
            Assert.Equal(!flight.Removed, bullet.IsActive);
            // Counts the destroy report, which comes at once, and not the delayed final one, so a
            // flight need not run through the delay.
            Assert.Equal(flight.Removed ? 1 : 0, s.F.Events.Count(e => e == GameDefine.EventOnDestroy));
        }
        finally
        {
            (GameDefine.SpreadRadiusSpr, GameDefine.PierceDamageRate, GameDefine.SpreadDamageRate) = (spread, pierce, hop);
        }
    }
}
