namespace Norvale;

/// <summary>
/// Routes the engine's creation hook to <see cref="OnCreated"/>, so that a subclass can offer its own public
/// <c>Awake</c> that scripts and panels may run again.
/// </summary>
public abstract class LuaBehaviourBase : View
{
    protected sealed override void Awake() => OnCreated();

    protected abstract void OnCreated();
}
