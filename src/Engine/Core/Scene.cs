namespace Engine.Core;

/// <summary>A loaded scene: a name, the path of its file, and a handle that changes on every load.</summary>
public readonly record struct Scene(string Name, string Path, int Handle)
{
    public bool IsValid => Handle != 0;
    public override string ToString() => Name;
}

/// <summary>How a scene load treats the scene already there.</summary>
public enum LoadSceneMode { Single, Additive }
