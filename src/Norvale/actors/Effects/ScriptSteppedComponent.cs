using Engine.Core;

namespace Game.Effect;

/// <summary>
/// A component whose per-frame step is also a public method (named Update) that scripts may call; the
/// engine's frame reaches it through <see cref="Step"/>.
/// </summary>
public abstract class ScriptSteppedComponent : Component
{
    protected sealed override void Update() => Step();

    /// <summary>The frame's work.</summary>
    protected abstract void Step();
}
