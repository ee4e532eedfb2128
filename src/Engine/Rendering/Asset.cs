using Engine.Core;

namespace Engine.Rendering;

/// <summary>
/// A loaded resource (texture, mesh, material, clip). Destroying it frees its GPU or device copy; the
/// object then compares equal to null like a destroyed scene object.
/// </summary>
public abstract class Asset : EngineObject, IDisposable
{
    private string _name = "";

    public override string Name { get => _name; set => _name = value ?? ""; }

    /// <summary>Frees whatever the asset holds outside managed memory; called once.</summary>
    protected virtual void Release() { }

    public void Dispose()
    {
        if (IsDestroyed) return;
        Release();
        IsDestroyed = true;
        GC.SuppressFinalize(this);
    }
}
