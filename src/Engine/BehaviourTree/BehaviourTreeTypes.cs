using System.Reflection;

namespace Engine.BehaviourTree;

/// <summary>
/// Names that tree assets use for node and task types. Built-in nodes and explicitly registered names
/// come first; otherwise a full type name ("Game.Enemy.TaskMove"), then a unique short name, is looked
/// up among the loaded assemblies. Only types of the expected base can be made from an asset.
/// </summary>
public static class BehaviourTreeTypes
{
    private static readonly Dictionary<string, Type> s_registered = new(StringComparer.Ordinal)
    {
        ["Sequence"] = typeof(Sequencer),
        ["Sequencer"] = typeof(Sequencer),
        ["Selector"] = typeof(Selector),
        ["Parallel"] = typeof(Parallel),
        ["Inverter"] = typeof(Inverter),
        ["Repeater"] = typeof(Repeater),
    };
    private static readonly Dictionary<string, Type?> s_found = new(StringComparer.Ordinal);

    /// <summary>Lets assets name <paramref name="type"/> as <paramref name="name"/> (game composites, decorators, tasks, parameter types).</summary>
    public static void Register(string name, Type type)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(type);
        if (type.IsAbstract || type.GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes) is null)
            throw new ArgumentException($"'{type.FullName}' must be a concrete type with a parameterless constructor", nameof(type));
        lock (s_registered) s_registered[name] = type;
    }

    public static void Register<T>(string? name = null) where T : new() => Register(name ?? typeof(T).Name, typeof(T));

    /// <summary>The type an asset means by <paramref name="name"/>, which must derive from <paramref name="expected"/>; null when unknown.</summary>
    internal static Type? Resolve(string name, Type expected, out string? problem)
    {
        problem = null;
        Type? type;
        lock (s_registered)
        {
            if (!s_registered.TryGetValue(name, out type) && !s_found.TryGetValue(name, out type))
            {
                type = Search(name, out problem);
                // Unknown names are not remembered: the assembly that defines them may load later.
                if (type is not null) s_found[name] = type;
            }
        }
        if (type is null)
        {
            problem ??= $"unknown type '{name}'";
            return null;
        }
        if (!expected.IsAssignableFrom(type) || type.IsAbstract)
        {
            problem = $"type '{name}' is not a concrete {expected.Name}";
            return null;
        }
        return type;
    }

    private static Type? Search(string name, out string? problem)
    {
        problem = null;
        var shortMatches = new List<Type>();
        foreach (var asm in AppDomain.CurrentDomain.GetAssemblies())
        {
            if (asm.IsDynamic) continue;
            Type[] types;
            try { types = asm.GetTypes(); }
            catch (ReflectionTypeLoadException e) { types = e.Types.Where(t => t is not null).ToArray()!; }
            foreach (var t in types)
            {
                if (t.FullName == name) return t;
                if (t.Name == name) shortMatches.Add(t);
            }
        }
        if (shortMatches.Count == 1) return shortMatches[0];
        if (shortMatches.Count > 1)
            problem = $"type name '{name}' is ambiguous ({string.Join(", ", shortMatches.Select(t => t.FullName))}); use the full name";
        return null;
    }
}
