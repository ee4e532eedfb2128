/*
 * Binds through reflection: the first call for a type caches one getter per matching field under a
 * lock, and later calls reuse them to read the owner's current values, skipping nulls.
 */
using System.Reflection;

namespace Engine.BehaviourTree;

/// <summary>Finds the <see cref="BBParameter"/> fields and properties of tasks and nodes and binds them to a blackboard.</summary>
internal static class ParameterBinder
{
    private static readonly Dictionary<Type, Func<object, BBParameter?>[]> s_accessors = new();

    public static void BindAll(object owner, Blackboard? blackboard)
    {
        foreach (var get in AccessorsOf(owner.GetType())) get(owner)?.Bind(blackboard);
    }

    private static Func<object, BBParameter?>[] AccessorsOf(Type type)
    {
        lock (s_accessors)
        {
            if (s_accessors.TryGetValue(type, out var known)) return known;
            var list = new List<Func<object, BBParameter?>>();
            // Walks up the base types because GetFields leaves out inherited private fields;
            // auto-properties are covered through their private backing fields, and computed
            // properties are not looked at.
            for (var t = type; t is not null && t != typeof(object); t = t.BaseType)
            {
                const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
                foreach (var f in t.GetFields(flags))
                    if (typeof(BBParameter).IsAssignableFrom(f.FieldType)) list.Add(o => (BBParameter?)f.GetValue(o));
            }
            return s_accessors[type] = list.ToArray();
        }
    }
}
