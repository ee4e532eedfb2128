using System.Numerics;
using Engine.Core;
using Engine.Physics;

namespace Engine.Tests.Physics;

/// <summary>
/// Sweeps that meet a box near one of its corners, where the first contact is the nearest of several
/// candidates (the corner's three edges, the corner itself, a face). Each cast is compared with the first
/// contact found from the distance function alone: the distance from a moving sphere's centre (or a moving
/// segment) to a box is convex in the travelled distance, so its first crossing of the radius is found by
/// bisection to any precision, independently of how the engine solves it.
/// </summary>
[Collection(WorldCollection.Name)]
public class CornerSweepTests
{
    private const float Radius = 0.5f;
    private const float Max = 10f;

    private sealed record BoxCase(Vector3 Centre, Vector3 HalfExtents, Quaternion Rotation);

    // Unequal extents, so the three edges at a corner lie at different distances from a ray.
    public static TheoryData<string> Boxes => new() { "upright", "turned", "thin" };

    private static BoxCase Case(string name) => name switch
    {
        "upright" => new(new Vector3(0.3f, -0.2f, 0.1f), new Vector3(1f, 0.6f, 1.4f), Quaternion.Identity),
        "turned" => new(new Vector3(-1f, 0.5f, 2f), new Vector3(0.8f, 1.2f, 0.5f),
            Quaternion.Normalize(Quaternion.CreateFromYawPitchRoll(0.7f, -0.4f, 0.25f))),
        _ => new(Vector3.Zero, new Vector3(2f, 0.1f, 0.7f), Quaternion.CreateFromYawPitchRoll(-0.3f, 0f, 0.1f)),
    };

    private static BoxCollider Make(BoxCase box)
    {
        var obj = new SceneObject("box");
        obj.Transform.Position = box.Centre;
        obj.Transform.Rotation = box.Rotation;
        var c = obj.AddComponent<BoxCollider>();
        c.Size = box.HalfExtents * 2f;
        return c;
    }

    private static float DistanceToBox(BoxCase box, Vector3 p)
    {
        var local = Vector3.Transform(p - box.Centre, Quaternion.Inverse(box.Rotation));
        return Vector3.Max(Vector3.Abs(local) - box.HalfExtents, Vector3.Zero).Length();
    }

    // Minimum of a convex function on [lo, hi] by golden-section search.
    private static (double At, double Value) Minimum(Func<double, double> f, double lo, double hi)
    {
        const double g = 0.6180339887498949;
        double a = lo, b = hi, c = b - g * (b - a), d = a + g * (b - a);
        double fc = f(c), fd = f(d);
        for (int i = 0; i < 90; i++)
        {
            if (fc < fd) { b = d; d = c; fd = fc; c = b - g * (b - a); fc = f(c); }
            else { a = c; c = d; fc = fd; d = a + g * (b - a); fd = f(d); }
        }
        double at = (a + b) / 2;
        return (at, f(at));
    }

    // The first distance at which the convex gap function reaches zero, or null when it never does.
    private static double? FirstContact(Func<double, double> gap)
    {
        if (gap(0) <= 0) return 0;
        var (at, value) = Minimum(gap, 0, Max);
        if (value > 0) return null;
        double lo = 0, hi = at;
        for (int i = 0; i < 80; i++)
        {
            double mid = (lo + hi) / 2;
            if (gap(mid) > 0) lo = mid; else hi = mid;
        }
        return hi;
    }

    // Rays aimed just around each corner, coming in from outside it at many slants.
    private static IEnumerable<(Vector3 From, Vector3 Dir)> RaysAtCorners(BoxCase box, int seed)
    {
        var rng = new Random(seed);
        float R(float s) => ((float)rng.NextDouble() * 2f - 1f) * s;
        for (int corner = 0; corner < 8; corner++)
        {
            var sign = new Vector3((corner & 1) != 0 ? 1 : -1, (corner & 2) != 0 ? 1 : -1, (corner & 4) != 0 ? 1 : -1);
            for (int n = 0; n < 12; n++)
            {
                var aimLocal = sign * box.HalfExtents + new Vector3(R(0.45f), R(0.45f), R(0.45f));
                var outward = Vector3.Normalize(sign + new Vector3(R(0.9f), R(0.9f), R(0.9f)));
                var aim = box.Centre + Vector3.Transform(aimLocal, box.Rotation);
                var from = aim + Vector3.Transform(outward, box.Rotation) * 3f;
                yield return (from, Vector3.Normalize(aim - from));
            }
        }
    }

    [Theory]
    [MemberData(nameof(Boxes))]
    public void SphereCastsAtACornerFindTheNearestContact(string name)
    {
        _ = new World();
        var box = Case(name);
        var collider = Make(box);
        int cornerHits = 0;
        foreach (var (from, dir) in RaysAtCorners(box, name.Length * 101))
        {
            double? expected = FirstContact(t => DistanceToBox(box, from + dir * (float)t) - Radius);
            bool got = Engine.Physics.Physics.SphereCast(from, Radius, dir, out var hit, Max);
            Assert.True(expected.HasValue == got, $"from {from} along {dir}: expected {(expected.HasValue ? $"a hit at {expected}" : "no hit")}, the cast says {got} ({hit.Distance})");
            if (!got) continue;
            Assert.Same(collider, hit.Collider);
            Assert.True(System.Math.Abs(hit.Distance - expected!.Value) < 1e-3, $"from {from} along {dir}: hit at {hit.Distance}, expected {expected}");
            if (expected > 0) cornerHits++;
        }
        Assert.True(cornerHits >= 40, $"only {cornerHits} hits near the corners");
    }

    [Theory]
    [MemberData(nameof(Boxes))]
    public void CapsuleCastsAtACornerFindTheNearestContact(string name)
    {
        _ = new World();
        var box = Case(name);
        var collider = Make(box);
        var rng = new Random(name.Length * 7 + 3);
        int cornerHits = 0;
        foreach (var (from, dir) in RaysAtCorners(box, name.Length * 53))
        {
            // A short capsule across the motion, tilted at random, centred on the ray.
            var axis = Vector3.Normalize(Vector3.Cross(dir, new Vector3((float)rng.NextDouble() - 0.5f, 1f, (float)rng.NextDouble() - 0.5f)));
            var a = from - axis * 0.4f;
            var b = from + axis * 0.4f;
            double Gap(double t)
            {
                var shift = dir * (float)t;
                return Minimum(s => DistanceToBox(box, Vector3.Lerp(a, b, (float)s) + shift), 0, 1).Value - Radius;
            }
            double? expected = FirstContact(Gap);
            bool got = Engine.Physics.Physics.CapsuleCast(a, b, Radius, dir, out var hit, Max);
            Assert.True(expected.HasValue == got, $"capsule {a}–{b} along {dir}: expected {(expected.HasValue ? $"a hit at {expected}" : "no hit")}, the cast says {got} ({hit.Distance})");
            if (!got) continue;
            Assert.Same(collider, hit.Collider);
            Assert.True(System.Math.Abs(hit.Distance - expected!.Value) < 1e-3, $"capsule {a}–{b} along {dir}: hit at {hit.Distance}, expected {expected}");
            if (expected > 0) cornerHits++;
        }
        Assert.True(cornerHits >= 40, $"only {cornerHits} hits near the corners");
    }
}
