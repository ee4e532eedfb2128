/*
 * Generates the built-in shapes from formulas, collecting vertices and indices in a Builder that
 * Build finally copies into a Mesh. Flat faces go through Quad, while the sphere and capsule are
 * profiles that Lathe turns about the y axis. Every triangle passes through Builder.Triangle,
 * which corrects its winding from the vertex normals, so the shape code need not track
 * orientation.
 */
using System.Numerics;
using Engine.Math;

namespace Engine.Rendering;

/// <summary>
/// Builds the built-in meshes with few triangles (software GL draws thousands of them): unit cube,
/// sphere of radius 0.5, capsule and cylinder of radius 0.5 and height 2, a 10×10 ground plane facing
/// up and a unit quad facing -z.
/// </summary>
internal static class PrimitiveMeshes
{
    /// <summary>
    /// Slices counts steps around the y axis, Rings the steps from pole to pole. A sphere thus has
    /// 5 rows of 9 vertices. Rings must stay even for CapsuleProfile to split it at the equator.
    /// </summary>
    private const int Slices = 8, Rings = 4;

    public static Mesh Build(PrimitiveType type)
    {
        var b = new Builder();
        switch (type)
        {
            case PrimitiveType.Cube: Cube(b); break;
            case PrimitiveType.Sphere: Lathe(b, SphereProfile(0.5f, 0f, Rings)); break;
            case PrimitiveType.Capsule: Lathe(b, CapsuleProfile()); break;
            case PrimitiveType.Cylinder: Cylinder(b); break;
            case PrimitiveType.Plane:
                b.Quad(new(-5, 0, -5), new(-5, 0, 5), new(5, 0, 5), new(5, 0, -5), MathUtil.Up);
                break;
            case PrimitiveType.Quad:
                b.Quad(new(-0.5f, -0.5f, 0), new(-0.5f, 0.5f, 0), new(0.5f, 0.5f, 0), new(0.5f, -0.5f, 0), -Vector3.UnitZ);
                break;
        }
        var mesh = new Mesh { Name = type.ToString() };
        // Vertices go in before Triangles, whose setter checks each index against them.
        mesh.Vertices = b.Positions.ToArray();
        mesh.Normals = b.Normals.ToArray();
        mesh.Uv = b.Uvs.ToArray();
        mesh.Triangles = b.Indices.ToArray();
        return mesh;
    }

    private static void Cube(Builder b)
    {
        // Each face gets its own four vertices, 24 in all, so normals are not shared across edges
        // and the edges stay sharp.
        Vector3[] normals = [Vector3.UnitX, -Vector3.UnitX, MathUtil.Up, -MathUtil.Up, Vector3.UnitZ, -Vector3.UnitZ];
        foreach (var n in normals)
        {
            // Two axes across the face, chosen so that the corners go round it.
            var u = MathF.Abs(n.Y) > 0.5f ? Vector3.UnitX : Vector3.Cross(MathUtil.Up, n);
            // For n = +x, u is -z and v is +y, so after halving, the first corner c - u - v is
            // (0.5, -0.5, 0.5). The top and bottom faces need the fixed x axis above because up
            // crossed with a parallel normal is zero.
            var v = Vector3.Cross(n, u);
            var c = n * 0.5f;
            u *= 0.5f;
            v *= 0.5f;
            b.Quad(c - u - v, c - u + v, c + u + v, c + u - v, n);
        }
    }

    private static void Cylinder(Builder b)
    {
        // Side: its own ring of vertices with outward normals; caps: flat fans.
        for (int i = 0; i < Slices; i++)
        {
            float a0 = i * MathF.Tau / Slices, a1 = (i + 1) * MathF.Tau / Slices;
            var d0 = new Vector3(MathF.Cos(a0), 0, MathF.Sin(a0));
            var d1 = new Vector3(MathF.Cos(a1), 0, MathF.Sin(a1));
            // Each slice adds four vertices of its own. Neighbours repeat the shared edge with the
            // same normal, so the side still shades as round.
            int s = b.Positions.Count;
            b.Vertex(d0 * 0.5f + MathUtil.Up, d0, new((float)i / Slices, 1));
            b.Vertex(d1 * 0.5f + MathUtil.Up, d1, new((float)(i + 1) / Slices, 1));
            b.Vertex(d1 * 0.5f - MathUtil.Up, d1, new((float)(i + 1) / Slices, 0));
            b.Vertex(d0 * 0.5f - MathUtil.Up, d0, new((float)i / Slices, 0));
            b.Triangle(s, s + 1, s + 2);
            b.Triangle(s, s + 2, s + 3);
        }
        foreach (float y in new[] { 1f, -1f })
        {
            var n = new Vector3(0, y, 0);
            int centre = b.Positions.Count;
            b.Vertex(n, n, new(0.5f, 0.5f));
            // The loop runs to Slices inclusive, so the last rim vertex repeats the first and
            // closes the fan. Rim vertex i sits at centre + 1 + i, so each triangle joins the
            // centre to the previous and current rim vertices, starting at i = 1.
            for (int i = 0; i <= Slices; i++)
            {
                float a = i * MathF.Tau / Slices;
                b.Vertex(new Vector3(MathF.Cos(a) * 0.5f, y, MathF.Sin(a) * 0.5f), n, new(0.5f + MathF.Cos(a) * 0.5f, 0.5f + MathF.Sin(a) * 0.5f));
                if (i > 0) b.Triangle(centre, centre + i, centre + i + 1);
            }
        }
    }

    // A profile is a list of (radius, y, normal in the x-y plane) from top to bottom, turned about y.
    private static List<(float R, float Y, Vector2 N)> SphereProfile(float radius, float yOffset, int rings)
    {
        var p = new List<(float, float, Vector2)>();
        for (int r = 0; r <= rings; r++)
        {
            // With 4 rings phi goes 0, 45, 90, 135, 180 degrees, giving radii of about 0, 0.354,
            // 0.5, 0.354 and 0 for a sphere of radius 0.5. The offset moves the position but not
            // the normal.
            float phi = MathF.PI * r / rings;
            var n = new Vector2(MathF.Sin(phi), MathF.Cos(phi));
            p.Add((radius * n.X, yOffset + radius * n.Y, n));
        }
        return p;
    }

    private static List<(float R, float Y, Vector2 N)> CapsuleProfile()
    {
        // Both halves keep their equator row, at y = 0.5 and y = -0.5 with equal radius, so the
        // band Lathe puts between them is the straight side. That makes 6 rows, from y = 1 down to
        // y = -1.
        var top = SphereProfile(0.5f, 0.5f, Rings).Take(Rings / 2 + 1);
        var bottom = SphereProfile(0.5f, -0.5f, Rings).Skip(Rings / 2);
        return top.Concat(bottom).ToList();
    }

    private static void Lathe(Builder b, List<(float R, float Y, Vector2 N)> profile)
    {
        int rowStart = b.Positions.Count;
        for (int r = 0; r < profile.Count; r++)
        {
            var (rad, y, n) = profile[r];
            // The extra vertex at s = Slices lies on the first one but has U = 1, so the texture
            // does not run backwards across the seam.
            for (int s = 0; s <= Slices; s++)
            {
                float a = s * MathF.Tau / Slices;
                var dir = new Vector3(MathF.Cos(a), 0, MathF.Sin(a));
                b.Vertex(dir * rad + new Vector3(0, y, 0), Vector3.Normalize(dir * n.X + new Vector3(0, n.Y, 0)),
                    new((float)s / Slices, 1f - (float)r / (profile.Count - 1)));
            }
        }
        int stride = Slices + 1;
        for (int r = 0; r < profile.Count - 1; r++)
            for (int s = 0; s < Slices; s++)
            {
                // Corners of one grid cell: i0 and i1 on the upper row, i2 and i3 below them. With
                // rowStart 0 and stride 9, row 1 and slice 2 give 11, 12, 20 and 21.
                int i0 = rowStart + r * stride + s, i1 = i0 + 1, i2 = i0 + stride, i3 = i2 + 1;
                // At a pole the row's vertices coincide, so one triangle of each cell has no area
                // and is skipped. The threshold is above zero because the sine of a float pi is
                // not exactly 0.
                if (profile[r].R > 1e-5f) b.Triangle(i0, i1, i3);
                if (profile[r + 1].R > 1e-5f) b.Triangle(i0, i3, i2);
            }
    }

    private sealed class Builder
    {
        public readonly List<Vector3> Positions = new(), Normals = new();
        public readonly List<Vector2> Uvs = new();
        public readonly List<int> Indices = new();

        public void Vertex(Vector3 p, Vector3 n, Vector2 uv)
        {
            Positions.Add(p);
            Normals.Add(n);
            Uvs.Add(uv);
        }

        /// <summary>Adds a triangle wound clockwise seen from the side its normals point to.</summary>
        public void Triangle(int a, int b, int c)
        {
            // The three vertices must already be added. If the cross product points against the
            // summed normals, swapping b and c reverses the winding. For the plane's first
            // triangle it is (0, 100, 0), which agrees with up, so the order stays.
            var face = Vector3.Cross(Positions[b] - Positions[a], Positions[c] - Positions[a]);
            if (Vector3.Dot(face, Normals[a] + Normals[b] + Normals[c]) < 0) (b, c) = (c, b);
            Indices.Add(a);
            Indices.Add(b);
            Indices.Add(c);
        }

        /// <summary>
        /// The corners must run round the edge in order, either way, since the quad is split along
        /// the diagonal from a to c.
        /// </summary>
        public void Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector3 n)
        {
            int s = Positions.Count;
            Vertex(a, n, new(0, 0));
            Vertex(b, n, new(0, 1));
            Vertex(c, n, new(1, 1));
            Vertex(d, n, new(1, 0));
            Triangle(s, s + 1, s + 2);
            Triangle(s, s + 2, s + 3);
        }
    }
}
