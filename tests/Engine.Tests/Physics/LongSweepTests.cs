using System.Numerics;
using Engine.Core;
using Engine.Physics;

namespace Engine.Tests.Physics;

public sealed class LongSweepTests
{
    [Fact]
    public void A_sphere_swept_from_far_away_still_hits_a_box_it_grazes()
    {
        _ = new World();
        var box = new SceneObject("box");
        box.Transform.Position = new Vector3(-15.076318f, 1f, 4.6849785f);
        box.AddComponent<BoxCollider>().Size = new Vector3(1.1691327f, 2f, 2.4693413f);
        var origin = new Vector3(-15.348354f, 0.5f, 6.2120667f);
        var dir = Vector3.Normalize(new Vector3(0.9976401f, 0f, 0.06866084f));
        Assert.True(Engine.Physics.Physics.CheckSphere(origin, 0.3f, -1), "the sphere overlaps the box at the origin");
        foreach (float back in new[] { 1f, 300f, 800f })
            Assert.True(Engine.Physics.Physics.SphereCast(origin - dir * back, 0.3f, dir, out var hit, back + 200f, -1),
                $"a sweep starting {back} units back misses the box");
    }
}
