/*
 * Checks that sphere sweeps keep their accuracy when they start hundreds of units from the target.
 * Each test repeats one geometric contact from several start distances along the same line, so the
 * result may differ only by the extra travel.
 */
using System.Numerics;
using Engine.Core;
using Engine.Physics;

namespace Engine.Tests.Physics;

[Collection(WorldCollection.Name)]
public sealed class LongSweepTests
{
    [Fact]
    public void A_sphere_swept_from_far_away_still_hits_a_box_it_grazes()
    {
        // The world is discarded but still needed: the scene objects and the static Physics calls
        // below use it without being handed it.
        _ = new World();
        var box = new SceneObject("box");
        box.Transform.Position = new Vector3(-15.076318f, 1f, 4.6849785f);
        box.AddComponent<BoxCollider>().Size = new Vector3(1.1691327f, 2f, 2.4693413f);
        var origin = new Vector3(-15.348354f, 0.5f, 6.2120667f);
        var dir = Vector3.Normalize(new Vector3(0.9976401f, 0f, 0.06866084f));
        // The sphere overlaps the box at origin, so any sweep along a line through origin must
        // meet it; the reach of back + 200 always gets that far.
        Assert.True(Engine.Physics.Physics.CheckSphere(origin, 0.3f, -1), "the sphere overlaps the box at the origin");
        foreach (float back in new[] { 1f, 300f, 800f })
            Assert.True(Engine.Physics.Physics.SphereCast(origin - dir * back, 0.3f, dir, out var hit, back + 200f, -1),
                $"a sweep starting {back} units back misses the box");
    }

    // A fix cast starts 800 units behind the bullet; where it first touches a sphere must not drift with
    // the start's distance, whichever way it comes in.
    [Theory]
    [InlineData(1f, 0f, 0f)]
    [InlineData(-0.70710677f, 0f, 0.70710677f)]
    [InlineData(0.6f, 0.1f, -0.7937254f)]
    public void A_sphere_swept_from_far_away_touches_a_sphere_where_a_near_one_does(float x, float y, float z)
    {
        _ = new World();
        var centre = new Vector3(40f, 0.5f, -12f);
        var target = new SceneObject("enemy");
        target.Transform.Position = centre;
        target.AddComponent<SphereCollider>().Radius = 0.5f;
        var dir = Vector3.Normalize(new Vector3(x, y, z));
        // Aimed 0.3 off the centre line: the shapes first touch √(1 − 0.3²) = 0.954 before the centres align.
        var side = Vector3.Normalize(Vector3.Cross(dir, new Vector3(0.1f, 1f, 0f))) * 0.3f;
        // Both radii are 0.5, so contact comes at centre distance 1. From 2 back that is 2 - 0.954
        // = 1.046 of travel, and from 800 back 799.046, within the same tolerance.
        foreach (float back in new[] { 2f, 300f, 800f })
        {
            var from = centre + side - dir * back;
            Assert.True(Engine.Physics.Physics.SphereCast(from, 0.5f, dir, out var hit, back + 10f, -1), $"a sweep from {back} back misses");
            Assert.True(System.Math.Abs(hit.Distance - (back - 0.9539392f)) < 2e-3f, $"from {back} back: touched at {hit.Distance}, expected {back - 0.9539392f}");
        }
    }
}
