namespace Engine.BehaviourTree;

/// <summary>The state a node or task reports after it is executed.</summary>
public enum Status
{
    Failure = 0,
    Success = 1,
    Running = 2,
    /// <summary>Not executed since the last reset.</summary>
    Resting = 3,
    /// <summary>Could not run (failed initialisation or threw).</summary>
    Error = 4,
    /// <summary>Has nothing to do; composites step over it.</summary>
    Optional = 5,
}
