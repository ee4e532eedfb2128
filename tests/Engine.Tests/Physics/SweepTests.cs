/*
 * Tests shape casts, rays, overlaps and closest points against answers found by simpler means. The
 * random tests compare casts with small-step sampling or with a plain loop over triangles, and the
 * others use scenes whose distances can be worked out by hand. Random inputs come from fixed
 * seeds, so a failing case number can be run again. MakeCollider and MakeQuery build the pair for
 * the sampling test, Cast sends the query through PhysicsWorld, and ColliderOf turns the moved
 * query into a collider so that its surface can be checked too.
 */
using System.Numerics;
using Engine.Core;
using Engine.Physics;
using Engine.Math;

namespace Engine.Tests.Physics;

[Collection(WorldCollection.Name)]
public class SweepTests
{
    /// <summary>
    /// Three query shapes against four collider shapes give 12 runs of the sampling test.
    /// </summary>
    public static IEnumerable<object[]> Pairs()
    {
        foreach (var q in new[] { "sphere", "capsule", "box" })
            foreach (var c in new[] { "box", "sphere", "capsule", "mesh" })
                yield return [q, c];
    }

    private static Quaternion RandomRotation(Random rng) =>
        Quaternion.Normalize(new Quaternion((float)rng.NextDouble() - 0.5f, (float)rng.NextDouble() - 0.5f, (float)rng.NextDouble() - 0.5f, (float)rng.NextDouble() - 0.5f));

    /// <summary>
    /// Each component lies between -s and s, so the vectors fill a cube and can be longer than s.
    /// </summary>
    private static Vector3 RandomVector(Random rng, float s) =>
        new(((float)rng.NextDouble() * 2f - 1f) * s, ((float)rng.NextDouble() * 2f - 1f) * s, ((float)rng.NextDouble() * 2f - 1f) * s);

    /// <summary>
    /// Values are drawn from the shared generator in a fixed order; adding, removing or reordering
    /// a draw changes every later case of that run.
    /// </summary>
    private static Collider MakeCollider(string kind, Random rng)
    {
        var obj = new SceneObject("target");
        obj.Transform.Position = RandomVector(rng, 0.5f);
        obj.Transform.Rotation = RandomRotation(rng);
        switch (kind)
        {
            case "box":
                var b = obj.AddComponent<BoxCollider>();
                b.Size = new Vector3(0.5f + (float)rng.NextDouble() * 2f, 0.5f + (float)rng.NextDouble() * 2f, 0.5f + (float)rng.NextDouble() * 2f);
                return b;
            case "sphere":
                var s = obj.AddComponent<SphereCollider>();
                s.Radius = 0.3f + (float)rng.NextDouble();
                return s;
            case "capsule":
                var c = obj.AddComponent<CapsuleCollider>();
                c.Radius = 0.2f + (float)rng.NextDouble() * 0.5f;
                c.Height = 1f + (float)rng.NextDouble() * 2f;
                // Picks 0, 1 or 2, so the capsule is tried along each of its local axes.
                c.Direction = rng.Next(3);
                return c;
            default:
                var m = obj.AddComponent<MeshCollider>();
                // Two triangles share the edge between corners 0 and 2. The mesh is an open sheet,
                // usually bent, so casts can meet it from either side, on a face or at an edge.
                m.SetMesh([RandomVector(rng, 1.5f), RandomVector(rng, 1.5f), RandomVector(rng, 1.5f), RandomVector(rng, 1.5f)], [0, 1, 2, 0, 2, 3]);
                return m;
        }
    }

    /// <summary>
    /// Rotation and size are drawn for every kind, even where the sphere uses only one number, so
    /// each kind takes the same number of draws. For a capsule size.Y = 0.5 puts the end centres 1
    /// either side of the middle, 2 apart.
    /// </summary>
    private static QueryShape MakeQuery(string kind, Random rng, Vector3 at, out Quaternion rot, out Vector3 size)
    {
        rot = RandomRotation(rng);
        size = new Vector3(0.2f + (float)rng.NextDouble() * 0.6f, 0.2f + (float)rng.NextDouble() * 0.6f, 0.2f + (float)rng.NextDouble() * 0.6f);
        return kind switch
        {
            "sphere" => QueryShape.Sphere(at, size.X),
            "capsule" => QueryShape.Capsule(at - Vector3.Transform(MathUtil.Up, rot) * size.Y * 2f, at + Vector3.Transform(MathUtil.Up, rot) * size.Y * 2f, size.X),
            _ => QueryShape.OrientedBox(at, size, rot),
        };
    }

    /// <summary>
    /// Takes the arguments from the query shape itself, so the cast and the sampling test the same
    /// geometry. The box's rotation has to be passed along separately.
    /// </summary>
    private static bool Cast(PhysicsWorld w, string kind, in QueryShape q, Quaternion rot, Vector3 dir, float max, out RaycastHit hit) => kind switch
    {
        "sphere" => w.SphereCast(q.P0, q.Radius, dir, out hit, max),
        "capsule" => w.CapsuleCast(q.P0, q.P1, q.Radius, dir, out hit, max),
        _ => w.BoxCast(q.Box.C, q.Box.E, dir, out hit, rot, max),
    };

    [Theory]
    [MemberData(nameof(Pairs))]
    public void CastsAgreeWithBruteForceSampling(string queryKind, string colliderKind)
    {
        // The seed comes from character codes because string hash codes differ between .NET
        // processes. "box" sums to 329, so box against box gets 329 × 7919 + 329 × 31 + 7 =
        // 2615557.
        var rng = new Random(queryKind.Sum(ch => ch) * 7919 + colliderKind.Sum(ch => ch) * 31 + 7);
        int hits = 0;
        for (int n = 0; n < 40; n++)
        {
            // A new world for each case leaves the previous target and probe behind.
            var world = new World();
            var physics = world.GetSystem<PhysicsWorld>();
            var target = MakeCollider(colliderKind, rng);
            // Start on a ring around the target and aim roughly at it, so most casts hit.
            var from = Vector3.Normalize(RandomVector(rng, 1f) + new Vector3(0.01f)) * 4.5f;
            // The aim point lies within 1.2 of the origin on each axis and the start is 4.5 away,
            // so a reach of 8 goes past the target.
            var aim = RandomVector(rng, 1.2f) - from;
            var dir = Vector3.Normalize(aim);
            float max = 8f;
            var q = MakeQuery(queryKind, rng, from, out var rot, out _);
            // The direction is passed with an arbitrary length on purpose: distances must come
            // back in world units, so the cast may not let that length scale them.
            bool got = Cast(physics, queryKind, q, rot, aim * 3.7f, max, out var hit);

            // Brute force: march the shape in small steps and find the first step where it touches.
            const int steps = 4000;
            float first = -1f;
            for (int i = 0; i <= steps; i++)
            {
                // Each step advances 8 / 4000 = 0.002 units.
                float t = max * i / steps;
                if (Narrow.Overlap(q.Moved(dir * t), target)) { first = t; break; }
            }
            // One sampling step plus a small margin, 0.004 in all, since the true contact lies
            // between the first touching sample and the one before it.
            float tol = max / steps + 2e-3f;
            if (first < 0f)
            {
                // With no sampled contact, the cast may report a hit only within the last 0.004 of
                // its reach, where rounding can decide either way.
                Assert.False(got && hit.Distance < max - tol, $"case {n}: cast hit at {hit.Distance} but sampling found no contact");
                continue;
            }
            Assert.True(got, $"case {n}: sampling touches at {first} but the cast missed");
            Assert.InRange(hit.Distance, first - tol, first + tol);
            Assert.Same(target, hit.Collider);
            // A shape that overlaps at the start has no first contact, so the checks on normal and
            // point below do not apply to it.
            if (hit.Distance <= 0f) continue;
            hits++;

            var touching = q.Moved(dir * hit.Distance);
            Assert.InRange(hit.Normal.Length(), 0.999f, 1.001f);
            // Zero is allowed, with a little slack, for a contact that only grazes.
            Assert.True(Vector3.Dot(hit.Normal, dir) <= 1e-3f, $"case {n}: normal {hit.Normal} does not oppose the motion {dir}");
            // A true contact normal separates the shapes when they move along it and not against it.
            Assert.False(Narrow.Overlap(touching.Moved(hit.Normal * 0.01f), target), $"case {n}: moving along the normal still overlaps");
            Assert.True(Narrow.Overlap(touching.Moved(hit.Normal * -0.01f), target), $"case {n}: moving against the normal does not overlap");
            // The point lies on the collider's surface and on the moved shape's surface.
            Assert.True((target.ClosestPoint(hit.Point) - hit.Point).Length() < 5e-3f, $"case {n}: point {hit.Point} is off the collider");
            // Made after the cast, so the extra object cannot affect the result being checked.
            var probe = ColliderOf(touching);
            Assert.True(Narrow.Overlap(QueryShape.Sphere(hit.Point, 5e-3f), probe), $"case {n}: point {hit.Point} is off the moved shape by {(probe.ClosestPoint(hit.Point) - hit.Point).Length()}, t={hit.Distance} n={hit.Normal}");
        }
        // Guards against a run that passes because nearly all of its 40 cases missed or started in
        // contact.
        Assert.True(hits >= 10, $"only {hits} swept hits among the random cases");
    }

    // The moved query shape as a collider, so the point test can reuse the exact overlap code.
    private static Collider ColliderOf(in QueryShape q)
    {
        var c = MakeProbe(q);
        // Narrow is called directly here, with no PhysicsWorld query in between to bring the new
        // collider up to date, so it is done by hand.
        c.Refresh();
        return c;
    }

    private static Collider MakeProbe(in QueryShape q)
    {
        var obj = new SceneObject("probe") { Layer = 31 };
        switch (q.Kind)
        {
            case QueryKind.Sphere:
                obj.Transform.Position = q.P0;
                var s = obj.AddComponent<SphereCollider>();
                s.Radius = q.Radius;
                return s;
            case QueryKind.Capsule:
                var mid = (q.P0 + q.P1) * 0.5f;
                obj.Transform.Position = mid;
                // The second argument only has to differ in direction from the capsule's axis. The
                // cross product is zero when the axis runs along x, and the small offset then
                // keeps Normalize from dividing by zero.
                obj.Transform.Rotation = Engine.Math.MathUtil.LookRotation(q.P1 - q.P0, Vector3.Normalize(Vector3.Cross(q.P1 - q.P0, Vector3.UnitX) + new Vector3(1e-3f)));
                var c = obj.AddComponent<CapsuleCollider>();
                c.Direction = 2;
                c.Radius = q.Radius;
                // Height includes both round ends: end centres 1.2 apart with radius 0.3 make a
                // height of 1.8.
                c.Height = (q.P1 - q.P0).Length() + 2f * q.Radius;
                return c;
            default:
                obj.Transform.Position = q.Box.C;
                var b = obj.AddComponent<BoxCollider>();
                // System.Numerics multiplies row vectors, so the three vectors fill the matrix row
                // by row; written as columns they would give the inverse rotation.
                obj.Transform.Rotation = Quaternion.CreateFromRotationMatrix(new Matrix4x4(
                    q.Box.Ax.X, q.Box.Ax.Y, q.Box.Ax.Z, 0, q.Box.Ay.X, q.Box.Ay.Y, q.Box.Ay.Z, 0, q.Box.Az.X, q.Box.Az.Y, q.Box.Az.Z, 0, 0, 0, 0, 1));
                b.Size = q.Box.E * 2f;
                return b;
        }
    }

    [Fact]
    public void BigMeshesAnswerLikeTheirTrianglesOneByOne()
    {
        // A 30 x 30 height field (1800 triangles) is bucketed; every answer must match the plain loop.
        var world = new World();
        var physics = world.GetSystem<PhysicsWorld>();
        var rng = new Random(5);
        const int n = 30;
        // A grid of 30 squares a side needs 31 × 31 = 961 corners.
        var verts = new Vector3[(n + 1) * (n + 1)];
        for (int z = 0; z <= n; z++)
            for (int x = 0; x <= n; x++) verts[z * (n + 1) + x] = new Vector3(x - n / 2f, (float)rng.NextDouble() * 0.6f, z - n / 2f);
        var idx = new List<int>();
        for (int z = 0; z < n; z++)
            for (int x = 0; x < n; x++)
            {
                // The first square has a = 0, b = 1, c = 31 and d = 32, which gives the triangles
                // 0, 31, 1 and 1, 31, 32. Both share the edge from b to c and wind the same way.
                int a = z * (n + 1) + x, b = a + 1, c = a + n + 1, d = c + 1;
                idx.AddRange([a, c, b, b, c, d]);
            }
        var ground = new SceneObject("ground").AddComponent<MeshCollider>();
        ground.SetMesh(verts, idx.ToArray());
        ground.Transform.Position = new Vector3(3, -1, 2);
        // The triangles are read straight from the collider on the next line, before any query, so
        // the move must be applied to them first.
        ground.Refresh();
        var tris = ground.WTris;
        for (int k = 0; k < 200; k++)
        {
            // The moved mesh spans x from -12 to 18 and z from -13 to 17, so each start lies above
            // it. Slanted casts near the rim can still run off the edge, which covers misses as
            // well.
            var o = new Vector3((float)rng.NextDouble() * 30 - 12, 1.5f, (float)rng.NextDouble() * 30 - 13);
            var dir = Vector3.Normalize(new Vector3((float)rng.NextDouble() - 0.5f, -1f, (float)rng.NextDouble() - 0.5f));
            // Infinity stands for no hit and loses to any real distance, so the loop keeps the
            // nearest triangle.
            float expect = float.PositiveInfinity;
            for (int i = 0; i < tris.Length; i += 3)
                if (Sweeps.SphereTriangle(o, 0.3f, dir, 5f, tris[i], tris[i + 1], tris[i + 2], out float t) && t < expect) expect = t;
            bool got = physics.SphereCast(o, 0.3f, dir, out var hit, 5f);
            Assert.Equal(!float.IsInfinity(expect), got);
            if (got) Assert.Equal(expect, hit.Distance, 1e-5f);
            // The ray gets its own loop, since it meets the surface later than the sphere and may
            // miss where the sphere touches.
            float rayExpect = float.PositiveInfinity;
            for (int i = 0; i < tris.Length; i += 3)
                if (Sweeps.RayTriangle(o, dir, 5f, tris[i], tris[i + 1], tris[i + 2], out float t, out _) && t < rayExpect) rayExpect = t;
            Assert.Equal(!float.IsInfinity(rayExpect), physics.Raycast(o, dir, out var rh, 5f));
            if (!float.IsInfinity(rayExpect)) Assert.Equal(rayExpect, rh.Distance, 1e-5f);
        }
    }

    [Fact]
    public void OverlapAtStartIsDistanceZeroAndClosestPointInsideIsThePoint()
    {
        var world = new World();
        var physics = world.GetSystem<PhysicsWorld>();
        var wall = new SceneObject("wall").AddComponent<BoxCollider>();
        wall.Size = new Vector3(2, 2, 2);
        var far = new SceneObject("far").AddComponent<SphereCollider>();
        far.Transform.Position = new Vector3(0, 0, 5);

        // The direction has length 10 but the reach is still 10 units, not 100. The start is
        // inside the wall, and the far sphere is met 5 - 0.559 = 4.441 along.
        var hits = physics.SphereCastAll(new Vector3(0.5f, 0, 0), 0.25f, new Vector3(0, 0, 10), 10f);
        Assert.Equal(2, hits.Length);
        Assert.Same(wall, hits[0].Collider);
        Assert.Equal(0f, hits[0].Distance);
        Assert.Equal(new Vector3(0.5f, 0, 0), hits[0].Point);        // centre inside: the centre itself
        Assert.Equal(new Vector3(0, 0, -1), hits[0].Normal);         // the reverse of the cast direction
        Assert.Same(far, hits[1].Collider);
        Assert.Equal(5f - MathF.Sqrt(0.75f * 0.75f - 0.5f * 0.5f), hits[1].Distance, 1e-4f); // centres 0.75 apart, 0.5 of it sideways

        // A caller's buffer gets the nearest hits, in order.
        var buffer = new RaycastHit[1];
        // The return value counts the entries written, so a buffer of one gives 1 although two
        // colliders are hit.
        Assert.Equal(1, physics.SphereCastNonAlloc(new Vector3(0.5f, 0, 0), 0.25f, new Vector3(0, 0, 10), buffer, 10f));
        Assert.Same(wall, buffer[0].Collider);
        buffer = new RaycastHit[4];
        Assert.Equal(2, physics.SphereCastNonAlloc(new Vector3(0.5f, 0, 0), 0.25f, new Vector3(0, 0, 10), buffer, 10f));
        // Only the first two of the four entries are compared; the rest hold no hits.
        Assert.Equal(hits, buffer[..2]);

        // Distance 0 casts and zero directions still report what the shape touches where it stands.
        Assert.True(physics.SphereCast(new Vector3(1.1f, 0, 0), 0.25f, Vector3.UnitX, out var touch, 0f));
        // The sphere at x = 1.1 reaches back to 0.85, past the wall's face at 1, so it touches
        // without moving.
        Assert.Equal(0f, touch.Distance);
        Assert.Single(physics.SphereCastAll(new Vector3(1.1f, 0, 0), 0.25f, Vector3.Zero, 3f));

        // A point inside comes back as it is, and one outside is clamped to the box: (4, 0.5, 3)
        // becomes (1, 0.5, 1). The sphere follows the same rule, giving its near surface at z =
        // 4.5 for a point at z = 1.
        Assert.Equal(new Vector3(0.3f, -0.2f, 0.9f), wall.ClosestPoint(new Vector3(0.3f, -0.2f, 0.9f)));
        Assert.Equal(new Vector3(1f, 0.5f, 1f), wall.ClosestPoint(new Vector3(4f, 0.5f, 3f)));
        Assert.Equal(new Vector3(0, 0, 5.2f), far.ClosestPoint(new Vector3(0, 0, 5.2f)));
        Assert.Equal(new Vector3(0, 0, 4.5f), far.ClosestPoint(new Vector3(0, 0, 1f)));
    }

    [Fact]
    public void QueriesSeeLayersMasksTriggersAndMovesAtQueryTime()
    {
        var world = new World();
        var physics = world.GetSystem<PhysicsWorld>();
        var box = new SceneObject("box") { Layer = 8 }.AddComponent<BoxCollider>();
        box.Transform.Position = new Vector3(0, 0, 3);
        var trigger = new SceneObject("zone") { Layer = 8 }.AddComponent<SphereCollider>();
        trigger.IsTrigger = true;
        trigger.Transform.Position = new Vector3(0, 0, 1.5f);

        // With no trigger setting given, the zone counts as a hit, and its surface at z = 1 comes
        // before the box's face at 2.5.
        Assert.True(physics.Raycast(Vector3.Zero, Vector3.UnitZ, out var h, 10f, 1 << 8));
        Assert.Same(trigger, h.Collider);
        Assert.True(physics.Raycast(Vector3.Zero, Vector3.UnitZ, out h, 10f, 1 << 8, QueryTriggerInteraction.Ignore));
        Assert.Same(box, h.Collider);
        Assert.Equal(2.5f, h.Distance, 1e-4f);
        Assert.False(physics.Raycast(Vector3.Zero, Vector3.UnitZ, out _, 10f, 1 << 9));

        // A layer changed just before the query is what the query sees; so is a move.
        box.SceneObject.Layer = 13;
        // Triggers are ignored here because the zone is still on layer 8 and would be hit
        // otherwise.
        Assert.False(physics.Raycast(Vector3.Zero, Vector3.UnitZ, out _, 10f, 1 << 8, QueryTriggerInteraction.Ignore));
        Assert.True(physics.SphereCast(Vector3.Zero, 0.1f, Vector3.UnitZ * 7f, out h, 10f, 1 << 13));
        box.Transform.Position = new Vector3(0, 0, 6);
        Assert.True(physics.SphereCast(Vector3.Zero, 0.1f, Vector3.UnitZ, out h, 10f, 1 << 13));
        // The box's face is now at 5.5 and the sphere's radius is 0.1, so its centre travels 5.4.
        // The hit point is on the face, not at the sphere's centre.
        Assert.Equal(5.4f, h.Distance, 1e-4f);
        Assert.Equal(new Vector3(0, 0, 5.5f), h.Point);
        // Disabling the collider and deactivating its object are separate ways out of the world;
        // both must take effect at the next query and be reversible.
        box.Enabled = false;
        Assert.False(physics.SphereCast(Vector3.Zero, 0.1f, Vector3.UnitZ, out _, 10f, 1 << 13));
        box.Enabled = true;
        box.SceneObject.SetActive(false);
        Assert.Empty(physics.OverlapSphere(new Vector3(0, 0, 6), 1f));
        box.SceneObject.SetActive(true);
        // The query reaches only from z = 6.35 to 6.45, inside the box that ends at 6.5, so the
        // box must be back at its last position.
        Assert.Single(physics.OverlapBox(new Vector3(0, 0, 6.4f), new Vector3(0.05f), Quaternion.Identity));
        Assert.Single(physics.OverlapCapsule(new Vector3(-3, 0, 6), new Vector3(3, 0, 6), 0.1f));
    }

    [Fact]
    public void AFixCastFromFarBehindFindsWhereAnOverlappedColliderIsFirstTouched()
    {
        // A shape that starts inside a collider learns nothing from its own cast; moving the collider to a
        // private layer and sweeping from far behind tells where the shape first meets it.
        var world = new World();
        var physics = world.GetSystem<PhysicsWorld>();
        var enemy = new SceneObject("enemy") { Layer = 8 }.AddComponent<BoxCollider>();
        enemy.Size = new Vector3(2, 2, 2);
        enemy.Transform.Position = new Vector3(0, 0, 0.5f);
        var other = new SceneObject("other") { Layer = 8 }.AddComponent<BoxCollider>();
        other.Transform.Position = new Vector3(0, 0, -5f);              // in the way of the back sweep, but not on the private layer

        // The enemy spans z from -0.5 to 1.5, so the sphere starts inside it and its own cast can
        // only report distance 0.
        Assert.True(physics.SphereCast(Vector3.Zero, 0.25f, Vector3.UnitZ, out var start, 1f, 1 << 8));
        Assert.Equal(0f, start.Distance);
        enemy.SceneObject.Layer = 13;
        // The sphere's centre stops 0.25 before the face at z = -0.5, that is at -0.75, so the
        // distance from -800 is 799.25. The direction's length of 3 must not change it.
        bool hit = physics.SphereCast(new Vector3(0, 0, -800), 0.25f, Vector3.UnitZ * 3f, out var fix, 1000f, 1 << 13);
        // The layer is put back straight after the sweep, since queries made while it is on 13
        // would miss the enemy under the usual mask.
        enemy.SceneObject.Layer = 8;
        Assert.True(hit);
        Assert.Same(enemy, fix.Collider);
        Assert.Equal(799.25f, fix.Distance, 1e-3f);
        Assert.Equal(-0.5f, fix.Point.Z, 1e-3f);
        Assert.Equal(new Vector3(0, 0, -1), fix.Normal);
        // On the shared layer the same sweep meets both boxes, which shows that the layer was
        // restored and that the other box would have been in the way.
        Assert.Equal(2, physics.SphereCastAll(new Vector3(0, 0, -800), 0.25f, Vector3.UnitZ, 1000f, 1 << 8).Length);
    }
}
