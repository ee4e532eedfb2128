namespace Engine.BehaviourTree;

/// <summary>When a <see cref="Parallel"/> node ends.</summary>
public enum ParallelPolicy
{
    /// <summary>Fails as soon as one child fails; succeeds when all have succeeded.</summary>
    FirstFailure,
    /// <summary>Succeeds as soon as one child succeeds; fails when all have failed.</summary>
    FirstSuccess,
    /// <summary>Ends with the first child that ends, whichever way.</summary>
    FirstSuccessOrFailure,
}
