/*
 * Builds, by reflection, a table from member name to getter and setter for a type and keeps it for
 * later calls. `Of` walks the type and its bases, while `Include` judges attributes, member type
 * and visibility. `ValueReader.Fill` looks up JSON keys in this table, so a member left out here
 * is refused there as unknown. The cache is the only shared state, and one lock covers both lookup
 * and build.
 */
using System.Reflection;

namespace Engine.Content;

/// <summary>
/// The members of a type that templates set and instantiation copies: public writable fields and
/// properties, and non-public ones marked <see cref="SerializeFieldAttribute"/>; delegates, events,
/// read-only members and members marked <see cref="NotSerializedAttribute"/> are left out.
/// </summary>
internal static class SerializedMembers
{
    internal sealed record Member(string Name, Type Type, Func<object, object?> Get, Action<object, object?> Set);

    private static readonly Dictionary<Type, Dictionary<string, Member>> s_cache = new();

    public static IReadOnlyDictionary<string, Member> Of(Type type)
    {
        lock (s_cache)
        {
            if (s_cache.TryGetValue(type, out var known)) return known;
            var members = new Dictionary<string, Member>(StringComparer.Ordinal);
            // Goes from the derived type upwards, so when two levels declare the same name, the
            // first one accepted wins.
            for (var t = type; t is not null && t != typeof(object); t = t.BaseType)
            {
                // Reflection on a derived type does not return its bases' private members, so each
                // level is asked for its own.
                const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
                foreach (var f in t.GetFields(flags))
                {
                    if (members.ContainsKey(f.Name) || !Include(f, f.IsPublic, f.FieldType) || f.IsInitOnly || f.IsLiteral) continue;
                    if (f.Name.Contains('<')) continue; // compiler-generated backing fields
                    members[f.Name] = new Member(f.Name, f.FieldType, f.GetValue, f.SetValue);
                }
                foreach (var p in t.GetProperties(flags))
                {
                    if (members.ContainsKey(p.Name) || p.GetIndexParameters().Length > 0 || p.GetMethod is null || p.SetMethod is null) continue;
                    // Both accessors must be public: `public int Hp { get; private set; }` counts
                    // as non-public and needs the attribute.
                    bool isPublic = p.GetMethod.IsPublic && p.SetMethod.IsPublic;
                    if (!Include(p, isPublic, p.PropertyType)) continue;
                    members[p.Name] = new Member(p.Name, p.PropertyType, p.GetValue, p.SetValue);
                }
            }
            s_cache[type] = members;
            return members;
        }
    }

    private static bool Include(MemberInfo m, bool isPublic, Type memberType)
    {
        if (m.IsDefined(typeof(NotSerializedAttribute)) || m.IsDefined(typeof(NonSerializedAttribute))) return false;
        if (typeof(Delegate).IsAssignableFrom(memberType)) return false;
        // Members declared by these two base classes stay out even when public or marked; those a
        // subclass declares can still be taken.
        if (m.DeclaringType == typeof(Core.Component) || m.DeclaringType == typeof(Core.EngineObject)) return false;
        return isPublic || m.IsDefined(typeof(SerializeFieldAttribute));
    }
}
