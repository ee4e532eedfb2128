namespace Engine.Navigation;

/// <summary>The agent a mesh is baked for, and the bake's resolution.</summary>
public sealed record NavMeshBuildSettings
{
    /// <summary>Surfaces are kept this far from walls and edges.</summary>
    public float AgentRadius { get; init; } = 0.5f;
    /// <summary>Free height an agent needs (kept for scene data; flat levels do not test it).</summary>
    public float AgentHeight { get; init; } = 2f;
    /// <summary>Highest step between neighbouring surfaces that an agent walks over.</summary>
    public float AgentClimb { get; init; } = 0.4f;
    /// <summary>Steepest walkable surface, in degrees.</summary>
    public float AgentSlope { get; init; } = 45f;
    /// <summary>Side of a bake cell; 0 picks half the agent radius.</summary>
    public float CellSize { get; init; }
    /// <summary>Area given to the baked surface before modifier volumes mark it.</summary>
    public int DefaultArea { get; init; } = NavAreas.Walkable;

    internal float ResolvedCellSize => CellSize > 0f ? CellSize : System.Math.Clamp(AgentRadius * 0.5f, 0.05f, 1f);

    internal void Validate()
    {
        if (!(AgentRadius >= 0f) || !(AgentClimb >= 0f) || !(AgentHeight > 0f))
            throw new ArgumentException($"agent radius {AgentRadius}, height {AgentHeight} and climb {AgentClimb} must be non-negative (height positive)");
        if (CellSize < 0f || float.IsNaN(CellSize)) throw new ArgumentException($"cell size {CellSize} must be 0 (automatic) or positive");
        if ((uint)DefaultArea >= NavAreas.Count) throw new ArgumentException($"default area {DefaultArea} is not 0..31");
    }
}
