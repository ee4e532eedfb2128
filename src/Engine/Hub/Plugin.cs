using System.Collections;

namespace Engine.Hub;

/// <summary>
/// A plug-in of the hub. The hub initialises every registered plug-in in start order, then runs their
/// start tasks one after the other (the next starts when the previous one has finished).
/// </summary>
public abstract class Plugin
{
    /// <summary>The name configuration records and progress reports use (the class name by default).</summary>
    public virtual string Name => GetType().Name;

    /// <summary>Lower orders initialise and start first.</summary>
    public virtual int StartOrder => 0;

    /// <summary>Reads configuration and subscribes to notifications; runs before any start task.</summary>
    public virtual void Init() { }

    /// <summary>The plug-in's start task, run as a routine on the hub's host object; null when it has none.</summary>
    public virtual IEnumerator? OnStart() => null;

    /// <summary>Called when the program shuts down, in reverse start order.</summary>
    public virtual void OnShutdown() { }
}
