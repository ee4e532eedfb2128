using System.Reflection;
using Xunit;

namespace Norvale.Testing;

/// <summary>
/// Test classes run in parallel unless they are in a serial collection. This finds, in one test assembly, the
/// classes that are in neither that collection nor the assembly's list of classes known to be independent, so a
/// new class cannot silently race the tests of the process-wide world. Shared by both test assemblies.
/// </summary>
internal static class TestPlacement
{
    public static void AssertPlaced(Assembly assembly, string serialCollection, Type[] independent, int atLeast)
    {
        var classes = assembly.GetTypes().Where(IsTestClass).ToArray();
        Assert.True(classes.Length > atLeast, $"only {classes.Length} test classes found");
        var unplaced = classes.Where(t => CollectionOf(t) != serialCollection && !independent.Contains(t)).Select(t => t.FullName).Order().ToArray();
        Assert.True(unplaced.Length == 0, $"in neither the {serialCollection} collection nor the independent list: " + string.Join(", ", unplaced));
        var both = independent.Where(t => CollectionOf(t) is not null).Select(t => t.FullName).ToArray();
        Assert.True(both.Length == 0, "named as independent but in a collection: " + string.Join(", ", both));
    }

    private static bool IsTestClass(Type t) =>
        t is { IsClass: true, IsAbstract: false } &&
        t.GetMethods(BindingFlags.Public | BindingFlags.Instance | BindingFlags.Static).Any(m => m.IsDefined(typeof(FactAttribute), inherit: true));

    private static string? CollectionOf(Type t) =>
        t.GetCustomAttributesData().FirstOrDefault(a => a.AttributeType == typeof(CollectionAttribute))?.ConstructorArguments[0].Value as string;
}
