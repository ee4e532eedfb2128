/*
 * Keeps an editable list of points and hands them to the render context as a strip when drawn.
 * Points are stored as given; WorldPoints converts them on demand, and both the bounds and the
 * drawing go through it, so they agree on position. The point and scratch arrays only grow and are
 * reused between frames, with the count saying how many entries are valid.
 */
using System.Numerics;
using Color = Engine.Math.Color;

namespace Engine.Rendering;

/// <summary>
/// A polyline through points (world space, or the object's local space when
/// <see cref="UseWorldSpace"/> is off), drawn as a camera-facing ribbon whose width and colour go from
/// the start values to the end values along it.
/// </summary>
public sealed class LineRenderer : Renderer
{
    /// <summary>
    /// May be longer than the count; entries from _count on are leftovers and must not be read.
    /// </summary>
    private Vector3[] _points = [];
    private int _count;
    private Vector3[] _scratch = [];

    public bool UseWorldSpace { get; set; } = true;
    public bool Loop { get; set; }
    public float StartWidth { get; set; } = 1f;
    public float EndWidth { get; set; } = 1f;
    public float WidthMultiplier { get; set; } = 1f;
    public Color StartColor { get; set; } = Color.White;
    public Color EndColor { get; set; } = Color.White;

    public int PositionCount
    {
        get => _count;
        set
        {
            if (value < 0) throw new ArgumentOutOfRangeException(nameof(value), $"position count must not be negative, got {value}");
            if (value > _points.Length) Array.Resize(ref _points, value);
            // Clears slots that come back into use, so going from 5 points to 2 and then to 4
            // yields zeros at 2 and 3, not the old points.
            for (int i = _count; i < value; i++) _points[i] = Vector3.Zero;
            _count = value;
        }
    }

    public void SetPosition(int index, Vector3 position)
    {
        // The unsigned cast turns a negative index into a huge one, so a single comparison covers
        // both ends.
        if ((uint)index >= (uint)_count) throw new ArgumentOutOfRangeException(nameof(index), $"index {index} is outside the {_count} positions");
        _points[index] = position;
    }

    public Vector3 GetPosition(int index) =>
        (uint)index < (uint)_count ? _points[index] : throw new ArgumentOutOfRangeException(nameof(index), $"index {index} is outside the {_count} positions");

    /// <summary>Replaces all points (the count becomes their number).</summary>
    public void SetPositions(ReadOnlySpan<Vector3> positions)
    {
        // Sets the count first so that the array is large enough for the copy.
        PositionCount = positions.Length;
        positions.CopyTo(_points);
    }

    /// <summary>Copies up to <c>destination.Length</c> points; returns how many.</summary>
    public int GetPositions(Span<Vector3> destination)
    {
        int n = System.Math.Min(destination.Length, _count);
        _points.AsSpan(0, n).CopyTo(destination);
        return n;
    }

    /// <summary>
    /// A single point has no segment to draw.
    /// </summary>
    internal override bool HasContent => _count >= 2;

    /// <summary>
    /// Returns a view of an internal buffer, not a copy: in local space the next call overwrites
    /// it.
    /// </summary>
    private ReadOnlySpan<Vector3> WorldPoints()
    {
        if (UseWorldSpace) return _points.AsSpan(0, _count);
        // Sized to the capacity of the point array rather than the count, so adding points within
        // that capacity needs no new allocation.
        if (_scratch.Length < _count) _scratch = new Vector3[_points.Length];
        var m = Transform.LocalToWorldMatrix;
        for (int i = 0; i < _count; i++) _scratch[i] = Vector3.Transform(_points[i], m);
        return _scratch.AsSpan(0, _count);
    }

    /// <summary>
    /// The widest end sets the padding for the whole line. Loop needs no extra room, as the closing
    /// segment runs between points already included.
    /// </summary>
    public override (Vector3 Center, Vector3 Extents) WorldBounds => PointBounds(WorldPoints(), MathF.Max(StartWidth, EndWidth) * WidthMultiplier);

    /// <summary>
    /// Box around the points, widened by half of pad on each side: (0,0,0) and (4,2,0) with pad 1
    /// give centre (2,1,0) and extents (2.5,1.5,0.5). No points give a zero box at the origin.
    /// </summary>
    internal static (Vector3, Vector3) PointBounds(ReadOnlySpan<Vector3> points, float pad)
    {
        if (points.IsEmpty) return default;
        Vector3 min = points[0], max = points[0];
        foreach (var p in points)
        {
            min = Vector3.Min(min, p);
            max = Vector3.Max(max, p);
        }
        return ((min + max) * 0.5f, (max - min) * 0.5f + new Vector3(pad * 0.5f));
    }

    internal override void Draw(RenderContext context)
    {
        var tint = SharedMaterial?.Color ?? Color.White;
        // Shadow passes, and lines without a material or main texture, use the default texture
        // value, whose Id is 0.
        var tex = context.ShadowCaster ? default : SharedMaterial?.MainTexture?.GpuTexture() ?? default;
        context.Strip(WorldPoints(), StartWidth * WidthMultiplier, EndWidth * WidthMultiplier, StartColor * tint, EndColor * tint, tex, Loop);
    }
}
