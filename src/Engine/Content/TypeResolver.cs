using System.Reflection;

namespace Engine.Content;

/// <summary>Finds component and data types by full name, or by short name when that is unambiguous.</summary>
public static class TypeResolver
{
    private static readonly Dictionary<string, Type?> s_cache = new(StringComparer.Ordinal);

    /// <summary>The component type named <paramref name="name"/>, or null when there is none or several.</summary>
    public static Type? FindComponentType(string name)
    {
        lock (s_cache)
        {
            if (s_cache.TryGetValue(name, out var known)) return known;
            Type? found = null;
            int matches = 0;
            foreach (var assembly in AppDomain.CurrentDomain.GetAssemblies())
            {
                if (assembly.IsDynamic) continue;
                Type[] types;
                try { types = assembly.GetTypes(); }
                catch (ReflectionTypeLoadException e) { types = e.Types.Where(t => t is not null).ToArray()!; }
                foreach (var t in types)
                {
                    if (!typeof(Core.Component).IsAssignableFrom(t) || t.IsAbstract) continue;
                    if (t.FullName == name) { found = t; matches = 1; goto done; }
                    if (t.Name == name) { found = t; matches++; }
                }
            }
        done:
            var result = matches == 1 ? found : null;
            s_cache[name] = result;
            return result;
        }
    }

    /// <summary>The concrete type deriving from <paramref name="baseType"/> named <paramref name="name"/> (full or unique short name), or null.</summary>
    public static Type? FindDerivedType(Type baseType, string name)
    {
        Type? found = null;
        int matches = 0;
        foreach (var assembly in AppDomain.CurrentDomain.GetAssemblies())
        {
            if (assembly.IsDynamic) continue;
            Type[] types;
            try { types = assembly.GetTypes(); }
            catch (ReflectionTypeLoadException e) { types = e.Types.Where(t => t is not null).ToArray()!; }
            foreach (var t in types)
            {
                if (t.IsAbstract || t.IsInterface || !baseType.IsAssignableFrom(t)) continue;
                if (t.FullName == name || t.FullName?.Replace('+', '.') == name) return t;
                if (t.Name == name) { found = t; matches++; }
            }
        }
        return matches == 1 ? found : null;
    }

    /// <summary>Forgets looked-up names (after loading another assembly).</summary>
    public static void ClearCache()
    {
        lock (s_cache) s_cache.Clear();
    }
}
