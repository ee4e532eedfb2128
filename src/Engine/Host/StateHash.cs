using System.Globalization;
using System.Numerics;
using System.Text;
using Engine.Core;

namespace Engine.Host;

/// <summary>
/// A 64-bit digest of what a deterministic run must reproduce: the frame count, the game time and every active
/// scene object's path with its world position and rotation (to a thousandth, so -0 and 0 agree), in
/// hierarchy order, plus whatever the game adds. Nothing that depends on the wall clock or on memory
/// addresses goes in, so the same seed and input give the same digest in every process.
/// </summary>
public sealed class StateHash
{
    private const ulong Offset = 14695981039346656037UL;
    private const ulong Prime = 1099511628211UL;
    private ulong _hash = Offset;
    private readonly StringBuilder _line = new();

    /// <summary>How many scene objects went in.</summary>
    public int Objects { get; private set; }

    public static StateHash Of(World world)
    {
        var h = new StateHash();
        h.Add("frame", world.Clock.FrameCount);
        h.Add("time", world.Clock.Time);
        foreach (var root in world.Roots) h.AddTree(root);
        return h;
    }

    public void Add(string name, long value) => Mix($"{name}={value.ToString(CultureInfo.InvariantCulture)}");

    public void Add(string name, float value) => Mix($"{name}={Round(value)}");

    /// <summary>The digest as 16 lower-case hexadecimal digits.</summary>
    public override string ToString() => _hash.ToString("x16", CultureInfo.InvariantCulture);

    private void AddTree(SceneObject obj)
    {
        if (!obj.ActiveInHierarchy) return;
        var t = obj.Transform;
        Vector3 p = t.Position;
        Quaternion q = t.Rotation;
        if (q.W < 0) q = -q; // q and -q are the same turn
        _line.Clear().Append(obj.Path).Append(' ')
            .Append(Round(p.X)).Append(',').Append(Round(p.Y)).Append(',').Append(Round(p.Z)).Append(' ')
            .Append(Round(q.X)).Append(',').Append(Round(q.Y)).Append(',').Append(Round(q.Z)).Append(',').Append(Round(q.W));
        Mix(_line.ToString());
        Objects++;
        for (int i = 0; i < t.ChildCount; i++) AddTree(t.GetChild(i).SceneObject);
    }

    private static string Round(float v)
    {
        double r = System.Math.Round(v, 3, MidpointRounding.AwayFromZero);
        return (r == 0 ? 0 : r).ToString("0.###", CultureInfo.InvariantCulture);
    }

    private void Mix(string text)
    {
        foreach (byte b in Encoding.UTF8.GetBytes(text))
        {
            _hash ^= b;
            _hash *= Prime;
        }
        _hash ^= (byte)'\n';
        _hash *= Prime;
    }
}
