namespace Engine.BehaviourTree;

/// <summary>How long a <see cref="Repeater"/> repeats its child.</summary>
public enum RepeaterMode
{
    /// <summary>A fixed number of runs (<see cref="Repeater.repeatTimes"/>), ending with the last run's status.</summary>
    RepeatTimes,
    /// <summary>Until a run ends with <see cref="Repeater.repeatUntilStatus"/>.</summary>
    RepeatUntil,
    /// <summary>For ever (the node keeps running).</summary>
    RepeatForever,
}
