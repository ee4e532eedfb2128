namespace Norvale;

/// <summary>The base of the named managers that live on the manager host object.</summary>
public class Manager : Base
{
    protected override void Start() { }
    protected override void Update() { }
}
