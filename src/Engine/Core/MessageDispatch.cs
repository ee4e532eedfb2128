/*
 * Invokes a named method by reflection on each live component of an object, at most one overload
 * per component. Send takes the candidates from MethodsOf, which caches them under a lock by type
 * and name, and TryConvert fits the argument to the parameter. Components without a match are
 * skipped silently.
 */
using System.Reflection;

namespace Engine.Core;

/// <summary>Calls component methods by name (animation events, messages); the lookups are cached per type.</summary>
internal static class MessageDispatch
{
    private static readonly Dictionary<(Type, string), MethodInfo[]> s_cache = new();

    public static void Send(SceneObject target, string methodName, object? argument)
    {
        // Walks a copy, since an invoked method may add or remove components; the check below
        // skips those destroyed meanwhile.
        foreach (var component in target.ComponentList.ToArray())
        {
            if (component.IsDestroyed) continue;
            foreach (var method in MethodsOf(component.GetType(), methodName))
            {
                var parameters = method.GetParameters();
                object?[]? args = null;
                if (parameters.Length == 1)
                {
                    // An argument that doesn't fit moves on to the next overload: "abc" fails for
                    // an int parameter, so a parameterless overload runs instead.
                    if (!TryConvert(argument, parameters[0].ParameterType, out var converted)) continue;
                    args = [converted];
                }
                try { method.Invoke(component, args); }
                catch (TargetInvocationException e)
                {
                    Log.Exception(e.InnerException ?? e, $"{component.GetType().Name}.{methodName} on '{target.Name}'");
                }
                break;
            }
        }
    }

    private static MethodInfo[] MethodsOf(Type type, string name)
    {
        lock (s_cache)
        {
            if (s_cache.TryGetValue((type, name), out var known)) return known;
            // One-parameter overloads sort first, so the argument is dropped only when none
            // accepts it.
            var found = type.GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic)
                .Where(m => m.Name == name && m.GetParameters().Length <= 1 && !m.IsGenericMethodDefinition)
                .OrderByDescending(m => m.GetParameters().Length)
                .ToArray();
            s_cache[(type, name)] = found;
            return found;
        }
    }

    private static bool TryConvert(object? value, Type to, out object? converted)
    {
        converted = null;
        // Null becomes the default of a value type, such as 0 for int.
        if (value is null) { converted = to.IsValueType ? Activator.CreateInstance(to) : null; return true; }
        if (to.IsInstanceOfType(value)) { converted = value; return true; }
        try
        {
            if (value is IConvertible && (to.IsPrimitive || to == typeof(string)))
            {
                converted = Convert.ChangeType(value, to, System.Globalization.CultureInfo.InvariantCulture);
                return true;
            }
        }
        catch (FormatException) { }
        catch (InvalidCastException) { }
        return false;
    }
}
