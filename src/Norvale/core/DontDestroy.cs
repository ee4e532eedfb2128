using Engine.Core;

namespace Norvale;

/// <summary>Keeps its object alive across scene changes.</summary>
public class DontDestroy : Component
{
    protected override void Start() => SceneObject.DontDestroyOnLoad(SceneObject);
}
