/*
 * Pins down the small building blocks of combat: vector and rotation helpers, cached layer-bit
 * tests, named constants, and the two factories that turn integer codes into trajectory and
 * hit-shape objects. The tests call these static members directly and compare the results with
 * hand-worked values or with what the engine and System.Numerics give. Only the trajectory test
 * needs a scene, so it alone creates a World before its scene object.
 */
using System.Numerics;
using Engine.Core;
using Norvale;
using Engine.Math;

namespace Norvale.Tests.Combat;

/// <summary>
/// xUnit runs the classes of one collection one after another, so these tests do not run alongside
/// others in the collection that create a World.
/// </summary>
[Collection(WorldCollection.Name)]
public class DefinitionTests
{
    [Theory]
    [InlineData(0f, 0f, 0f, 0f, 0f, 0f)]
    [InlineData(1e-5f, 0f, 0f, 0f, 0f, 0f)]          // at the threshold: still zero
    [InlineData(0f, 0f, 3e-5f, 0f, 0f, 1f)]
    [InlineData(3f, 0f, 4f, 0.6f, 0f, 0.8f)]
    public void SetNormalizeZeroesTinyVectors(float x, float y, float z, float ex, float ey, float ez)
    {
        var n = new Vector3(x, y, z).SetNormalize();
        Assert.Equal(ex, n.X, 5);
        Assert.Equal(ey, n.Y, 5);
        Assert.Equal(ez, n.Z, 5);
    }

    /// <summary>
    /// The sentinel is -1000 on all three axes. Floats near 1000 are about 0.00006 apart, so
    /// -1000.000001f is stored as exactly -1000 and the first row matches. A difference of 0.002 on
    /// one axis is already too much.
    /// </summary>
    [Theory]
    [InlineData(-1000f, -1000f, -1000.000001f, true)]
    [InlineData(-1000.002f, -1000f, -1000f, false)]
    [InlineData(0f, 0f, 0f, false)]
    [InlineData(-1000f, -1000f, -999.99f, false)]
    public void IsNullMatchesOnlyTheSentinel(float x, float y, float z, bool expected) =>
        Assert.Equal(expected, BattleUtils.IsNull(new Vector3(x, y, z)));

    [Theory]
    [InlineData(8, 256, true)]
    [InlineData(8, 255, false)]
    [InlineData(8, -1, true)]
    [InlineData(40, 256, true)]                      // the layer number is taken modulo 32
    [InlineData(0, 0, false)]
    public void OnExtractBitTestsTheLayerBitAndCachesTheAnswer(int layer, int mask, bool expected)
    {
        Assert.Equal(expected, BattleUtils.OnExtractBit(layer, mask));
        // The second call runs once the first has filled the caches, so a wrongly stored answer
        // would show here.
        Assert.Equal(expected, BattleUtils.OnExtractBit(layer, mask));
        // The shift cache is keyed by the raw layer, the answer cache by the bit and then the
        // mask. Layer 40 gives 1 << 8 = 256, so it shares its cached answers with layer 8.
        int bit = GameDefine.LShiftCache[layer];
        Assert.Equal(1 << (layer & 31), bit);
        Assert.Equal(expected, GameDefine.BitBandCache[bit][mask]);
    }

    [Fact]
    public void LayersAndChildNamesFollowTheEngineAndTheWeaponKinds()
    {
        Assert.Equal(LayerMask.NameToLayer("Enemy"), GameDefine.LayerEnemy);
        Assert.Equal(LayerMask.NameToLayer("Character_IgnorAll"), GameDefine.LayerPlayerSoul);
        Assert.Equal(LayerMask.NameToLayer("Invalid"), GameDefine.LayerInvalid);
        // The equality above would also hold if both sides were the same negative number, so this
        // demands a real layer index.
        Assert.True(GameDefine.LayerInvalid >= 0);
        // The names are compared in enumeration order, so reordering the entries fails the test
        // even when each key keeps its name.
        Assert.Equal(["tail_basic", "lightning", "ice", "poison", "fire"], GameDefine.BulletHangingChild.Values);
        Assert.Equal(["line", "line_lightning", "line_ice", "line_poison", "line_fire"], GameDefine.BulletLineChild.Values);
        Assert.False(GameDefine.BulletLineChild.ContainsKey(GameDefine.WeaponDivine));
        Assert.False(GameDefine.BulletHangingChild.ContainsKey(GameDefine.WeaponDivine));
    }

    /// <summary>
    /// Codes 11 and -1 lie just outside the known range at either end. They get a plain
    /// BulletTransBase, so the caller still receives a usable object, whereas the hit-shape factory
    /// returns null.
    /// </summary>
    public static TheoryData<int, Type> MoveTypes => new()
    {
        { 0, typeof(BulletTransStill) }, { 1, typeof(BulletTransLine) }, { 2, typeof(BulletTransParabola) },
        { 3, typeof(BulletTransRay) }, { 4, typeof(BulletTransParabolaNoTarget) }, { 5, typeof(BulletTransDrop) },
        { 6, typeof(BulletTransSine) }, { 7, typeof(BulletTransTrack) }, { 8, typeof(BulletTransJump) },
        { 9, typeof(BulletTransExtreme) }, { 10, typeof(BulletTransSweep) },
        { 11, typeof(BulletTransBase) }, { -1, typeof(BulletTransBase) },
    };

    [Theory]
    [MemberData(nameof(MoveTypes))]
    public void TrajectoryFactoryMapsEveryMoveType(int code, Type expected)
    {
        _ = new World();
        var t = new SceneObject("bullet").Transform;
        var record = new LuaToCsBulletData { ExtraMoveIsNull = true };
        var trans = BattleUtils.GetBulletTransByMoveType(code, t, 7f, 9f, new Vector3(1, 0, 5), record);
        Assert.Equal(expected, trans.GetType());
        Assert.Same(t, trans.Transform);
        // Speed and maximum distance are given different values so that swapping the two arguments
        // would be noticed, for the fallback type too.
        Assert.Equal(7f, trans.Speed);
        Assert.Equal(9f, trans.MaxDistance);
    }

    [Theory]
    [InlineData(0, typeof(PhysicsSphereCheck))]
    [InlineData(1, typeof(PhysicsBoxCheck))]
    [InlineData(2, typeof(PhysicsSectorCheck))]
    [InlineData(3, typeof(PhysicsCapsuleCheck))]
    [InlineData(4, null)]
    [InlineData(-1, null)]
    public void HitCheckFactoryMapsEveryShape(int code, Type? expected) =>
        Assert.Equal(expected, BattleUtils.GEtBulletPhysicsCHeckByType(code, new Vector3(1, 1, 1))?.GetType());

    [Fact]
    public void RotationHelpersAgreeWithTheEngine()
    {
        var q = Quaternion.Normalize(Quaternion.CreateFromYawPitchRoll(0.7f, -0.3f, 1.1f));
        var p = new Vector3(1.5f, -2f, 0.25f);
        // System.Numerics serves as the reference for both argument orders of the helper. The
        // quaternion is normalised first because only a unit quaternion is a pure rotation.
        var expected = Vector3.Transform(p, q);
        Assert.True(Vector3.Distance(expected, p.MulQuat(q)) < 1e-5f);
        Assert.True(Vector3.Distance(expected, q.MulVec3(p)) < 1e-5f);
        Assert.True(Vector3.Distance(Vector3.Transform(Vector3.UnitZ, q), q.Forward()) < 1e-5f);
        // A zero direction has no heading, so the result must be the identity rotation. The next
        // case has length 2, which must not affect the rotation.
        Assert.Equal(Quaternion.Identity, BattleUtils.LookRotationNotZero(Vector3.Zero, MathUtil.Up));
        Assert.True(Vector3.Distance(Vector3.UnitX, BattleUtils.LookRotationNotZero(new Vector3(2, 0, 0), MathUtil.Up).Forward()) < 1e-5f);
    }

    [Fact]
    public void VectorFunctionsNeverOvershoot()
    {
        // A step of 5 over a gap of 3 must land exactly on the target; a step of 2 stops at 2.
        Assert.Equal(new Vector3(3, 0, 0), VectorFunction.MoveTowards(Vector3.Zero, new Vector3(3, 0, 0), 5f));
        Assert.Equal(new Vector3(2, 0, 0), VectorFunction.MoveTowards(Vector3.Zero, new Vector3(3, 0, 0), 2f));
        Assert.Equal(new Vector2(0, 1), VectorFunction.MoveTowards(Vector2.Zero, new Vector2(0, 4), 1f));
        Assert.Equal(5f, VectorFunction.Distance(Vector3.Zero, new Vector3(3, 4, 0)));
        for (int i = 0; i < 20; i++) Assert.Equal(2.5f, VectorFunction.GetRandomVector2(2.5f).Length(), 4);
    }
}
