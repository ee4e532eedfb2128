namespace Norvale;

/// <summary>
/// The named managers of this run, by the names of <see cref="ManagerName"/>. The facade registers them; code
/// below the facade (the utilities scripts call) finds them here through the small interfaces they implement,
/// so it needs to know neither the facade nor the managers' own folders.
/// </summary>
internal static class ManagerRegistry
{
    private static readonly Dictionary<string, object> s_managers = new();

    /// <summary>Registers <paramref name="manager"/> unless the name is taken; false when it was.</summary>
    internal static bool TryAdd(string name, object manager) => s_managers.TryAdd(name, manager);

    internal static bool TryGet(string name, [System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out object? manager) =>
        s_managers.TryGetValue(name, out manager);

    /// <summary>The manager under <paramref name="name"/> as <typeparamref name="T"/>, or null when none is registered
    /// (a manager of another type under the name raises <see cref="InvalidCastException"/>).</summary>
    internal static T? Get<T>(string name) where T : class => s_managers.TryGetValue(name, out var manager) ? (T)manager : null;

    internal static bool Remove(string name) => s_managers.Remove(name);

    /// <summary>The registered names in registration order.</summary>
    internal static IReadOnlyList<string> Names => s_managers.Keys.ToList();

    /// <summary>Forgets every manager; only for a fresh world in the same process (tests).</summary>
    internal static void Clear() => s_managers.Clear();
}
