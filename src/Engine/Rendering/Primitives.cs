using Engine.Core;

namespace Engine.Rendering;

/// <summary>Makes scene objects showing a built-in mesh.</summary>
public static class Primitives
{
    private static Material? s_default;

    /// <summary>The white "Standard" material every new primitive shares.</summary>
    public static Material DefaultMaterial => s_default is { IsDestroyed: false } m ? m : s_default = new Material(Shader.Standard) { Name = "Default-Material" };

    /// <summary>A new object named after the type with a <see cref="MeshFilter"/> and a <see cref="MeshRenderer"/>.</summary>
    public static SceneObject Create(PrimitiveType type, string? name = null)
    {
        var obj = new SceneObject(name ?? type.ToString());
        obj.AddComponent<MeshFilter>().Mesh = Mesh.GetPrimitive(type);
        obj.AddComponent<MeshRenderer>().SharedMaterial = DefaultMaterial;
        return obj;
    }
}
