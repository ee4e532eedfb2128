using Engine.Core;

namespace Engine.Content;

/// <summary>Instantiation: new objects from templates, or deep copies of live objects.</summary>
public static class Objects
{
    /// <summary>Builds a new tree from a template under <paramref name="parent"/> (the scene root when null).</summary>
    public static SceneObject Instantiate(ObjectTemplate template, Transform? parent = null) => TemplateBuilder.Build(template, parent);

    /// <summary>
    /// Deep-copies a live object and its subtree: serialized fields are copied, references to objects and
    /// components inside the copied tree point at their copies, references outside it are kept.
    /// </summary>
    public static SceneObject Instantiate(SceneObject original, Transform? parent = null, bool worldPositionStays = false)
    {
        if (!EngineObject.IsAlive(original)) throw new ArgumentException("cannot instantiate a destroyed object", nameof(original));
        return ObjectCloner.Clone(original, parent, worldPositionStays);
    }

    /// <summary>Copies the object a component sits on and returns the copy's matching component.</summary>
    public static T Instantiate<T>(T original, Transform? parent = null) where T : Component
    {
        var copy = Instantiate(original.SceneObject, parent);
        int index = original.SceneObject.ComponentList.IndexOf(original);
        return (T)copy.ComponentList[index];
    }

    /// <summary>Places a new instance at a world position and rotation.</summary>
    public static SceneObject Instantiate(ObjectTemplate template, System.Numerics.Vector3 position, System.Numerics.Quaternion rotation, Transform? parent = null)
    {
        var obj = TemplateBuilder.Build(template, parent);
        obj.Transform.SetPositionAndRotation(position, rotation);
        return obj;
    }
}
