/*
 * Copies a scene object subtree in two passes. CopyTree first builds the new objects and
 * components, recording each original and its copy in a shared map and each component pair in a
 * list. Clone then fills the components' serialized members through CopyValue, which looks
 * references up in that map. The map must be complete before this starts, because a component may
 * refer to an object later in the tree.
 */
using System.Collections;
using Engine.Core;

namespace Engine.Content;

/// <summary>Deep copy of a live subtree, remapping internal references (see <see cref="Objects.Instantiate(SceneObject, Transform?, bool)"/>).</summary>
internal static class ObjectCloner
{
    public static SceneObject Clone(SceneObject original, Transform? parent, bool worldPositionStays)
    {
        var map = new Dictionary<EngineObject, EngineObject>(ReferenceEqualityComparer.Instance);
        var pairs = new List<(Component From, Component To)>();
        var copy = CopyTree(original, parent, map, pairs);
        // CopyTree copied the local pose, which gives another world pose under a different parent.
        // Position and rotation are restored here; scale stays the copied local scale.
        if (worldPositionStays)
            copy.Transform.SetPositionAndRotation(original.Transform.Position, original.Transform.Rotation);
        copy.SetActive(false);
        foreach (var (from, to) in pairs)
            foreach (var member in SerializedMembers.Of(from.GetType()).Values)
                member.Set(to, CopyValue(member.Get(from), map, depth: 0));
        // Waking the root comes last, so components do not become active with members still
        // unfilled. A copy of an inactive original stays inactive.
        if (original.ActiveSelf) copy.SetActive(true);
        return copy;
    }

    private static SceneObject CopyTree(SceneObject from, Transform? parent, Dictionary<EngineObject, EngineObject> map, List<(Component, Component)> pairs)
    {
        var to = new SceneObject(from.Name) { Tag = from.Tag, Layer = from.Layer };
        if (parent is not null) to.Transform.SetParent(parent, worldPositionStays: false);
        // Keep every copy quiet until all fields are copied; the caller wakes the root.
        bool isRoot = map.Count == 0;
        // The map is empty only for the root, since each call adds its object before recursing.
        // Active descendants keep their own flag and are held back by the inactive root.
        if (isRoot || !from.ActiveSelf) to.SetActive(false);
        to.Transform.LocalPosition = from.Transform.LocalPosition;
        to.Transform.LocalRotation = from.Transform.LocalRotation;
        to.Transform.LocalScale = from.Transform.LocalScale;
        map[from] = to;
        map[from.Transform] = to.Transform;
        foreach (var c in from.ComponentList)
        {
            // The new object already has its own Transform, mapped above.
            if (c is Transform || c.IsDestroyed) continue;
            // Needs a public parameterless constructor on the component type; without one this
            // throws.
            var clone = (Component)Activator.CreateInstance(c.GetType())!;
            clone.Enabled = c.Enabled;
            to.AddComponent(clone);
            map[c] = clone;
            pairs.Add((c, clone));
        }
        foreach (var child in from.Transform.ChildList) CopyTree(child.SceneObject, to.Transform, map, pairs);
        return to;
    }

    private static object? CopyValue(object? value, Dictionary<EngineObject, EngineObject> map, int depth)
    {
        switch (value)
        {
            case null: return null;
            case string: return value;
            case EngineObject e: return map.TryGetValue(e, out var mapped) ? mapped : e;
        }
        var type = value.GetType();
        // The depth limit also ends cycles: a record holding itself is copied at depths 0 to 16,
        // then the 17th copy points at the original.
        if (type.IsValueType && !type.IsGenericType || type.IsEnum || depth > 16) return value;
        if (value is Array array)
        {
            var copy = Array.CreateInstance(type.GetElementType()!, array.Length);
            for (int i = 0; i < array.Length; i++) copy.SetValue(CopyValue(array.GetValue(i), map, depth + 1), i);
            return copy;
        }
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
        {
            var list = (IList)Activator.CreateInstance(type)!;
            foreach (var item in (IList)value) list.Add(CopyValue(item, map, depth + 1));
            return list;
        }
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(Dictionary<,>))
        {
            var dict = (IDictionary)Activator.CreateInstance(type)!;
            foreach (DictionaryEntry entry in (IDictionary)value) dict[entry.Key] = CopyValue(entry.Value, map, depth + 1);
            return dict;
        }
        // Plain data records marked serializable are copied member by member; anything else is shared.
        if (type.IsDefined(typeof(SerializableAttribute), false) && type.GetConstructor(Type.EmptyTypes) is not null && !type.IsValueType)
        {
            var copy = Activator.CreateInstance(type)!;
            foreach (var member in SerializedMembers.Of(type).Values) member.Set(copy, CopyValue(member.Get(value), map, depth + 1));
            return copy;
        }
        // Original and copy now hold the same instance, so a change made through one shows in the
        // other.
        return value;
    }
}
