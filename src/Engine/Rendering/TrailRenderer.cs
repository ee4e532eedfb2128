using System.Numerics;
using Engine.Core;
using Color = Engine.Math.Color;

namespace Engine.Rendering;

/// <summary>
/// A ribbon behind a moving object: it records the object's position after each frame's updates when it
/// has moved at least <see cref="MinVertexDistance"/>, and forgets points older than <see cref="Time"/>
/// seconds. The newest end uses the start width and colour. The point list is kept headless too.
/// </summary>
public sealed class TrailRenderer : Renderer
{
    private readonly List<(Vector3 Position, float Born)> _points = new();
    private Vector3[] _scratch = [];
    private World? _world;

    public float Time { get; set; } = 5f;
    public float MinVertexDistance { get; set; } = 0.1f;
    public float StartWidth { get; set; } = 1f;
    public float EndWidth { get; set; } = 1f;
    public float WidthMultiplier { get; set; } = 1f;
    public Color StartColor { get; set; } = Color.White;
    public Color EndColor { get; set; } = Color.White;
    /// <summary>New points are added only while emitting; old ones still fade away.</summary>
    public bool Emitting { get; set; } = true;
    /// <summary>Destroys the object once the trail has no points left after having had some.</summary>
    public bool Autodestruct { get; set; }

    /// <summary>The recorded points, oldest first (the current position is drawn as the newest).</summary>
    public int PositionCount => _points.Count;

    public Vector3 GetPosition(int index) => _points[index].Position;

    /// <summary>Removes every point.</summary>
    public void Clear() => _points.Clear();

    protected internal override void OnEnable()
    {
        base.OnEnable();
        _world = World.Current;
        _world.AfterUpdates += Record;
    }

    protected internal override void OnDisable()
    {
        base.OnDisable();
        if (_world is not null) _world.AfterUpdates -= Record;
        _world = null;
    }

    private void Record()
    {
        float now = Engine.Core.Time.TotalTime;
        bool had = _points.Count > 0;
        int drop = 0;
        while (drop < _points.Count && now - _points[drop].Born > Time) drop++;
        if (drop > 0) _points.RemoveRange(0, drop);
        if (Emitting)
        {
            var p = Transform.Position;
            if (_points.Count == 0 || Vector3.DistanceSquared(_points[^1].Position, p) >= MinVertexDistance * MinVertexDistance)
                _points.Add((p, now));
        }
        if (Autodestruct && had && _points.Count == 0) Destroy(SceneObject);
    }

    internal override bool HasContent => _points.Count >= 1;

    private ReadOnlySpan<Vector3> Line()
    {
        int n = _points.Count + 1;
        if (_scratch.Length < n) _scratch = new Vector3[n * 2];
        for (int i = 0; i < _points.Count; i++) _scratch[i] = _points[i].Position;
        _scratch[_points.Count] = Transform.Position;
        return _scratch.AsSpan(0, n);
    }

    public override (Vector3 Center, Vector3 Extents) WorldBounds =>
        LineRenderer.PointBounds(Line(), MathF.Max(StartWidth, EndWidth) * WidthMultiplier);

    internal override void Draw(RenderContext context)
    {
        var tint = SharedMaterial?.Color ?? Color.White;
        var tex = context.ShadowCaster ? default : SharedMaterial?.MainTexture?.GpuTexture() ?? default;
        // The strip runs oldest to newest: the head takes the start values.
        context.Strip(Line(), EndWidth * WidthMultiplier, StartWidth * WidthMultiplier, EndColor * tint, StartColor * tint, tex);
    }
}
