/*
 * Finds a colour on an object's components and wraps it in a getter and setter delegate, so
 * reflection is needed only during Find. An IColorTarget wins over a plain Color property. Callers
 * check Alive before using Color, since the delegates keep pointing at their component after it is
 * destroyed.
 */
using System.Reflection;
using Engine.Core;
using Engine.Math;

namespace Engine.Animation;

/// <summary>
/// How a colour curve reaches its target: an <see cref="IColorTarget"/>, or else the first component
/// with a public read-write <c>Color</c> property of type <see cref="Color"/> (sprite renderers and the like).
/// </summary>
internal sealed class ColorAccess
{
    /// <summary>
    /// Shared by all instances, so access goes through the lock in ColorProperty.
    /// </summary>
    private static readonly Dictionary<Type, PropertyInfo?> s_properties = new();
    private readonly Func<Color> _get;
    private readonly Action<Color> _set;
    private readonly EngineObject? _owner;

    private ColorAccess(Func<Color> get, Action<Color> set, EngineObject? owner)
    {
        _get = get;
        _set = set;
        _owner = owner;
    }

    /// <summary>
    /// A target that is not an EngineObject has no owner to check and counts as alive.
    /// </summary>
    public bool Alive => _owner is null || !_owner.IsDestroyed;
    public Color Color { get => _get(); set => _set(value); }

    public static ColorAccess? Find(SceneObject obj)
    {
        if (obj.GetComponent<IColorTarget>() is { } target)
            return new ColorAccess(() => target.Color, c => target.Color = c, target as EngineObject);
        foreach (var c in obj.Components)
        {
            var p = ColorProperty(c.GetType());
            if (p is null) continue;
            var get = p.GetGetMethod()!.CreateDelegate<Func<Color>>(c);
            var set = p.GetSetMethod()!.CreateDelegate<Action<Color>>(c);
            return new ColorAccess(get, set, c);
        }
        return null;
    }

    private static PropertyInfo? ColorProperty(Type type)
    {
        lock (s_properties)
        {
            if (s_properties.TryGetValue(type, out var known)) return known;
            var p = type.GetProperty("Color", BindingFlags.Instance | BindingFlags.Public);
            // GetGetMethod and GetSetMethod return public accessors only, so a private setter
            // rules the property out.
            if (p is null || p.PropertyType != typeof(Color) || p.GetGetMethod() is null || p.GetSetMethod() is null || p.GetIndexParameters().Length > 0) p = null;
            // Null is stored too, so an unsuitable type is inspected just once.
            return s_properties[type] = p;
        }
    }
}
