/*
 * Runs physics queries against seeded random levels and compares each answer with a reference that
 * tries every collider. MakeLevel fills a list of colliders; CheckQueries then casts rays and
 * shapes through PhysicsWorld, works out the same answers with the Brute methods, and lets Same
 * compare them exactly. One Random is passed through all of this, so an added or removed draw
 * changes everything that follows it for that seed. Further tests pin cases that random levels
 * seldom reach: colliders very far away, a grid laid out around a stray object, and equal
 * distances.
 */
using System.Numerics;
using Engine.Core;
using Engine.Physics;
using Engine.Math;

namespace Engine.Tests.Physics;

/// <summary>
/// The broad phase only decides which colliders the exact tests see; every query must answer exactly
/// what the exact tests over every collider answer, whatever the level's layout and however it changes.
/// </summary>
[Collection(WorldCollection.Name)]
public sealed class BroadPhaseTests
{
    private static float R(Random rng, float lo, float hi) => lo + (float)rng.NextDouble() * (hi - lo);

    private static Vector3 RandomDir(Random rng)
    {
        // The vertical part is kept small so that most casts run along the level instead of
        // leaving it. Vectors shorter than 0.01 are replaced by the x axis, because normalizing a
        // near-zero vector gives an unreliable direction or NaN.
        var v = new Vector3(R(rng, -1, 1), R(rng, -0.4f, 0.4f), R(rng, -1, 1));
        return v.LengthSquared() < 1e-4f ? Vector3.UnitX : Vector3.Normalize(v);
    }

    private static Quaternion RandomRotation(Random rng) =>
        Quaternion.Normalize(new Quaternion(R(rng, -1, 1), R(rng, -1, 1), R(rng, -1, 1), R(rng, -1, 1)));

    /// <summary>
    /// Makes one collider with its centre within half of the origin in x and z. The index picks the
    /// kind, so kinds take turns as i counts up: 0 box, 1 sphere, 2 capsule, 3 mesh. Layers run
    /// from 0 to 3, matching the masks that CheckQueries draws.
    /// </summary>
    private static Collider MakeCollider(Random rng, float half, int i)
    {
        var obj = new SceneObject("c" + i) { Layer = rng.Next(4) };
        obj.Transform.Position = new Vector3(R(rng, -half, half), R(rng, -1, 3), R(rng, -half, half));
        obj.Transform.Rotation = RandomRotation(rng);
        Collider c;
        switch (i % 4)
        {
            case 0: { var b = obj.AddComponent<BoxCollider>(); b.Size = new Vector3(R(rng, 0.3f, 3f), R(rng, 0.3f, 3f), R(rng, 0.3f, 3f)); c = b; break; }
            case 1: { var s = obj.AddComponent<SphereCollider>(); s.Radius = R(rng, 0.2f, 1.2f); c = s; break; }
            case 2: { var k = obj.AddComponent<CapsuleCollider>(); k.Radius = R(rng, 0.2f, 0.6f); k.Height = R(rng, 1f, 3f); k.Direction = rng.Next(3); c = k; break; }
            default:
            {
                var m = obj.AddComponent<MeshCollider>();
                Vector3 P() => new(R(rng, -1.5f, 1.5f), R(rng, -1.5f, 1.5f), R(rng, -1.5f, 1.5f));
                // Two triangles share the edge from point 0 to point 2. The four points are
                // random, so the pair is usually folded and not a flat quad.
                m.SetMesh([P(), P(), P(), P()], [0, 1, 2, 0, 2, 3]);
                c = m;
                break;
            }
        }
        // About one collider in six is a trigger, so both trigger settings of a query have
        // something to decide.
        c.IsTrigger = rng.Next(6) == 0;
        return c;
    }

    /// <summary>A level with small colliders, a ground and a wall too big for cells, and one far outlier.</summary>
    private static List<Collider> MakeLevel(Random rng, int count, float half)
    {
        var all = new List<Collider>();
        for (int i = 0; i < count; i++) all.Add(MakeCollider(rng, half, i));
        var ground = new SceneObject("ground");
        ground.Transform.Position = new Vector3(0, -1.5f, 0);
        var g = ground.AddComponent<BoxCollider>();
        // As wide as the whole level, for example 60 by 60 for a half of 30. Its top is at y -1,
        // the lowest height at which colliders are centred and queries start.
        g.Size = new Vector3(half * 2, 1, half * 2);
        all.Add(g);
        var far = new SceneObject("far") { Layer = 1 };
        far.Transform.Position = new Vector3(5000f, 0, -3000f);
        all.Add(far.AddComponent<SphereCollider>());
        return all;
    }

    /// <summary>
    /// The filter a query must apply before its exact test. The mask holds one bit per layer: mask
    /// 5 lets layers 0 and 2 through. Disabled colliders stay in the test's list and are dropped
    /// here.
    /// </summary>
    private static bool Passes(Collider c, int mask, bool triggers) =>
        c.IsActiveAndEnabled && (mask & (1 << c.SceneObject.Layer)) != 0 && (triggers || !c.IsTrigger);

    /// <summary>
    /// Sorts by distance, then by the lower InstanceId. The tie-break is needed because List.Sort
    /// does not keep equal items in order, and Same compares hit by hit.
    /// </summary>
    private static int Order(RaycastHit a, RaycastHit b)
    {
        int k = a.Distance.CompareTo(b.Distance);
        return k != 0 ? k : a.Collider.InstanceId.CompareTo(b.Collider.InstanceId);
    }

    private static List<RaycastHit> BruteSweep(List<Collider> all, in QueryShape q, Vector3 d, float max, int mask, bool triggers)
    {
        var hits = new List<RaycastHit>();
        foreach (var c in all)
        {
            if (!Passes(c, mask, triggers)) continue;
            // Narrow is called directly here, not through the world, so the collider is refreshed
            // first in case it has changed since its last use.
            c.Refresh();
            if (Narrow.Sweep(q, d, max, c, out float t, out var p, out var n)) hits.Add(new RaycastHit(c, t, p, n));
        }
        hits.Sort(Order);
        return hits;
    }

    private static List<RaycastHit> BruteRay(List<Collider> all, Vector3 o, Vector3 d, float max, int mask, bool triggers)
    {
        var hits = new List<RaycastHit>();
        foreach (var c in all)
        {
            if (!Passes(c, mask, triggers)) continue;
            c.Refresh();
            // The hit point is computed here as o + d * t. Same compares points without a
            // tolerance, so this arithmetic has to match the world's to the last bit.
            if (Narrow.Ray(c, o, d, max, out float t, out var n)) hits.Add(new RaycastHit(c, t, o + d * t, n));
        }
        hits.Sort(Order);
        return hits;
    }

    /// <summary>
    /// Asserts that both lists hold the same hits in the same order, with distance, point and
    /// normal exactly equal. There is no tolerance: the broad phase may only choose candidates and
    /// must leave the numbers alone.
    /// </summary>
    private static void Same(IReadOnlyList<RaycastHit> expected, ReadOnlySpan<RaycastHit> actual, string what)
    {
        // Copied because a lambda cannot capture a span, and the failure message uses one to list
        // the colliders the query missed.
        var act = actual.ToArray();
        Assert.True(expected.Count == actual.Length, $"{what}: {actual.Length} hits, every collider gives {expected.Count}: " + string.Join(", ", expected.Where(e => !act.Any(a => ReferenceEquals(a.Collider, e.Collider))).Select(e => $"{e.Collider.GetType().Name} {e.Collider.SceneObject.Name} {e.Distance} {e.Point}")));
        for (int i = 0; i < expected.Count; i++)
        {
            var e = expected[i]; var a = actual[i];
            Assert.True(ReferenceEquals(e.Collider, a.Collider) && e.Distance == a.Distance && e.Point == a.Point && e.Normal == a.Normal,
                $"{what}: hit {i} is {a.Collider.SceneObject.Name} at {a.Distance}, every collider gives {e.Collider.SceneObject.Name} at {e.Distance}");
        }
    }

    private static void CheckQueries(PhysicsWorld physics, List<Collider> all, Random rng, float half, int queries)
    {
        // Kept this short on purpose: many casts hit more than three colliders, and then the
        // buffer must hold the three nearest, in order.
        var buffer = new RaycastHit[3];
        // Has to be larger than the number of overlaps of any query here, as a full buffer would
        // cut the answer short and fail the comparison.
        var overlapBuffer = new Collider[200];
        for (int n = 0; n < queries; n++)
        {
            var o = new Vector3(R(rng, -half, half), R(rng, -1, 3), R(rng, -half, half));
            var d = RandomDir(rng);
            // Mostly short casts as a battle makes them, some across the level, some unbounded.
            float max = (n % 10) switch { 0 => float.PositiveInfinity, 1 or 2 => half * 3, _ => R(rng, 0, 4) };
            // Every fifth query accepts all layers. The others draw 1 to 15, since the upper bound
            // is exclusive: at least one of the four layers is always chosen.
            int mask = n % 5 == 0 ? -1 : rng.Next(1, 16);
            bool triggers = rng.Next(2) == 0;
            var qt = triggers ? QueryTriggerInteraction.Collide : QueryTriggerInteraction.Ignore;
            string what = $"query {n} from {o} along {d} for {max}, mask {mask}, triggers {triggers}";

            var rot = RandomRotation(rng);
            var ext = new Vector3(R(rng, 0.1f, 0.8f), R(rng, 0.1f, 0.8f), R(rng, 0.1f, 0.8f));
            float radius = R(rng, 0.05f, 0.8f);
            // Runs from the capsule's centre to one end of its inner segment. The segment from o -
            // up to o + up is thus 0.4 to 2 long, with the radius added around it.
            var up = Vector3.Transform(MathUtil.Up, rot) * R(rng, 0.2f, 1f);
            QueryShape shape;
            RaycastHit[] got;
            int kept;
            bool single;
            RaycastHit hit;
            switch (n % 4)
            {
                case 0:
                {
                    // The world divides the direction by its length once more; so does the reference.
                    var expected = BruteRay(all, o, d / d.Length(), max, mask, triggers);
                    Same(expected, physics.RaycastAll(o, d, max, mask, qt), "ray all, " + what);
                    kept = physics.RaycastNonAlloc(o, d, buffer, max, mask, qt);
                    Same(expected.Take(buffer.Length).ToList(), buffer.AsSpan(0, kept), "ray into a short buffer, " + what);
                    single = physics.Raycast(o, d, out hit, max, mask, qt);
                    // A miss is turned into an empty list, so Same also checks that the single
                    // query reports a hit exactly when the reference has one.
                    Same(expected.Take(1).ToList(), single ? [hit] : [], "ray, " + what);
                    // Leaves the switch and goes to the next query, because the checks below need
                    // a shape with volume, which a ray lacks.
                    continue;
                }
                case 1:
                    shape = QueryShape.Sphere(o, radius);
                    got = physics.SphereCastAll(o, radius, d, max, mask, qt);
                    kept = physics.SphereCastNonAlloc(o, radius, d, buffer, max, mask, qt);
                    single = physics.SphereCast(o, radius, d, out hit, max, mask, qt);
                    break;
                case 2:
                    shape = QueryShape.Capsule(o - up, o + up, radius);
                    got = physics.CapsuleCastAll(o - up, o + up, radius, d, max, mask, qt);
                    kept = physics.CapsuleCastNonAlloc(o - up, o + up, radius, d, buffer, max, mask, qt);
                    single = physics.CapsuleCast(o - up, o + up, radius, d, out hit, max, mask, qt);
                    break;
                default:
                    shape = QueryShape.OrientedBox(o, ext, rot);
                    got = physics.BoxCastAll(o, ext, d, rot, max, mask, qt);
                    kept = physics.BoxCastNonAlloc(o, ext, d, buffer, rot, max, mask, qt);
                    single = physics.BoxCast(o, ext, d, out hit, rot, max, mask, qt);
                    break;
            }
            // The direction is already close to unit length, but dividing again can change its
            // last bit. The reference repeats the step because Same accepts no difference.
            var brute = BruteSweep(all, shape, d / d.Length(), max, mask, triggers);
            Same(brute, got, "cast all, " + what);
            Same(brute.Take(buffer.Length).ToList(), buffer.AsSpan(0, kept), "cast into a short buffer, " + what);
            Same(brute.Take(1).ToList(), single ? [hit] : [], "cast, " + what);

            // There is no Refresh here because BruteSweep above has just refreshed every collider
            // that passes the same filter; this line must stay after it. Sorting by InstanceId
            // gives the order in which the world has to return overlaps.
            var overlapping = all.Where(c => Passes(c, mask, triggers) && Narrow.Overlap(shape, c)).OrderBy(c => c.InstanceId).ToList();
            int m = shape.Kind switch
            {
                QueryKind.Sphere => physics.OverlapSphereNonAlloc(o, radius, overlapBuffer, mask, qt),
                QueryKind.Capsule => physics.OverlapCapsuleNonAlloc(o - up, o + up, radius, overlapBuffer, mask, qt),
                _ => physics.OverlapBoxNonAlloc(o, ext, overlapBuffer, rot, mask, qt),
            };
            Assert.Equal(overlapping, overlapBuffer.Take(m).ToList());
        }
    }

    /// <summary>
    /// The three levels differ in density as well as seed: 150 colliders over 60 by 60, 400 over
    /// 240 by 240, and 60 crowded into 16 by 16.
    /// </summary>
    [Theory]
    [InlineData(11, 150, 30f)]
    [InlineData(12, 400, 120f)]
    [InlineData(13, 60, 8f)]
    public void Every_query_answers_what_the_exact_tests_over_every_collider_answer(int seed, int count, float half)
    {
        var world = new World();
        var physics = world.GetSystem<PhysicsWorld>();
        var rng = new Random(seed);
        var all = MakeLevel(rng, count, half);
        CheckQueries(physics, all, rng, half, 200);

        // The level changes under the broad phase: things move (some far), turn, change layer, change size,
        // become triggers or solid, switch off and on, and new ones arrive.
        for (int round = 0; round < 3; round++)
        {
            // Picks about a third of the colliders, which may include the ground and the far one.
            // ToList makes all the picks first, so their draws do not mix with those the changes
            // take.
            foreach (var c in all.Where(_ => rng.Next(3) == 0).ToList())
            {
                switch (rng.Next(6))
                {
                    // Shifts by up to half of the level's half size along x and z; with a half of
                    // 120 that is up to 60 each way.
                    case 0: c.Transform.Position += new Vector3(R(rng, -half, half), 0, R(rng, -half, half)) * 0.5f; break;
                    case 1: c.Transform.Rotation = RandomRotation(rng); break;
                    case 2: c.SceneObject.Layer = rng.Next(4); break;
                    case 3: c.IsTrigger = !c.IsTrigger; break;
                    case 4:
                        // Box, sphere and capsule are resized through their own properties. What
                        // remains is a mesh, which is scaled through its transform instead, so
                        // that a changed scale is tested too.
                        if (c is BoxCollider b) b.Size *= R(rng, 0.5f, 2f);
                        else if (c is SphereCollider s) s.Radius *= R(rng, 0.5f, 2f);
                        else if (c is CapsuleCollider k) { k.Height *= R(rng, 0.5f, 2f); k.Radius *= R(rng, 0.5f, 1.5f); }
                        else c.Transform.LocalScale *= R(rng, 0.5f, 2f);
                        break;
                    default: c.Enabled = !c.Enabled; break;
                }
            }
            // Newcomers are spread over twice the half size, so the level outgrows its first
            // extent. Using all.Count as the index keeps names distinct and the kinds taking
            // turns. The queries that follow start from a wider area as well.
            for (int i = 0; i < 20; i++) all.Add(MakeCollider(rng, half * 2, all.Count));
            CheckQueries(physics, all, rng, half * 1.5f, 120);
        }
    }

    [Fact]
    public void A_collider_far_outside_the_level_is_still_found_and_the_level_keeps_its_cells()
    {
        var world = new World();
        var physics = world.GetSystem<PhysicsWorld>();
        var near = new SceneObject("near");
        near.AddComponent<SphereCollider>().Radius = 0.5f;
        var far = new SceneObject("far");
        far.Transform.Position = new Vector3(40000f, 0, 40000f);
        far.AddComponent<SphereCollider>().Radius = 0.5f;

        // The ray starts 10 before the far sphere's centre and meets its surface after 9.5, within
        // the limit of 20.
        Assert.True(physics.Raycast(new Vector3(40000f, 0, 39990f), Vector3.UnitZ, out var hit, 20f));
        Assert.Same(far, hit.Collider.SceneObject);
        Assert.True(physics.Raycast(new Vector3(0, 0, -10f), Vector3.UnitZ, out hit, 20f));
        Assert.Same(near, hit.Collider.SceneObject);

        // The far one moves next to the near one and is filed in the cells there.
        far.Transform.Position = new Vector3(3f, 0, 0);
        // The probe reaches from x 0.3 to 2.7, and the spheres end at 0.5 and begin at 2.5, so
        // both must be found.
        Assert.Equal(2, physics.OverlapSphere(new Vector3(1.5f, 0, 0), 1.2f).Length);
        // The place the collider left must be empty, which shows that its old entry is gone.
        Assert.False(physics.CheckSphere(new Vector3(40000f, 0, 40000f), 2f));
    }

    [Fact]
    public void A_level_built_after_one_far_object_still_gets_its_cells()
    {
        var world = new World();
        var physics = world.GetSystem<PhysicsWorld>();
        var rng = new Random(21);
        var stray = new SceneObject("stray");
        stray.Transform.Position = new Vector3(-90000f, 0, 70000f);
        var all = new List<Collider> { stray.AddComponent<SphereCollider>() };
        // Syncing while the stray is the only collider makes the broad phase file it before the
        // level exists. Without this call all colliders would arrive together and the case would
        // not be tested.
        physics.Sync();
        for (int i = 0; i < 300; i++) all.Add(MakeCollider(rng, 40f, i));
        physics.Sync();
        // The grid moved to the level: only the stray (and nothing of the level) is left for every query to visit.
        Assert.True(physics.Grid.SharedCount <= 1, $"{physics.Grid.SharedCount} colliders are visited by every query");
        // The level is about 80 across and the stray tens of thousands away, so a grid under 100
        // cells each way, with the level filed in it, cannot have been stretched to reach the
        // stray.
        Assert.True(physics.Grid.Size.Width < 100 && physics.Grid.Size.Height < 100, $"grid of {physics.Grid.Size}");
        CheckQueries(physics, all, rng, 40f, 120);
        // The stray is outside the area that CheckQueries covers, so a ray of its own confirms
        // that it can still be found.
        Assert.True(physics.Raycast(new Vector3(-90000f, 0, 69990f), Vector3.UnitZ, out var hit, 20f));
        Assert.Same(stray, hit.Collider.SceneObject);
    }

    [Fact]
    public void Two_colliders_hit_at_the_same_distance_give_the_older_one_first()
    {
        var world = new World();
        var physics = world.GetSystem<PhysicsWorld>();
        // Both boxes keep the default position and size, so they coincide and any cast meets them
        // at the same distance.
        var older = new SceneObject("older").AddComponent<BoxCollider>();
        var younger = new SceneObject("younger").AddComponent<BoxCollider>();
        Assert.True(older.InstanceId < younger.InstanceId);
        // Switched off and on again, the older one is filed after the younger: the answer must not follow filing order.
        older.Enabled = false;
        older.Enabled = true;
        Assert.True(physics.SphereCast(new Vector3(0, 0, -5), 0.25f, Vector3.UnitZ, out var hit, 10f));
        Assert.Same(older, hit.Collider);
        Assert.True(physics.Raycast(new Vector3(0, 0, -5), Vector3.UnitZ, out hit, 10f));
        Assert.Same(older, hit.Collider);
        // This sphere starts inside both boxes, so both hits have distance 0, and the lower
        // InstanceId must decide here too.
        Assert.True(physics.SphereCast(Vector3.Zero, 0.25f, Vector3.UnitZ, out hit, 10f));
        Assert.Equal(0f, hit.Distance);
        Assert.Same(older, hit.Collider);
    }
}
