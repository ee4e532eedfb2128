using System.Reflection;

namespace Norvale.Tests;

/// <summary>
/// Test classes run in parallel unless they are in the World collection. A class that is in neither that
/// collection nor the list below fails here, before it can race the tests of the world: put it in the
/// collection, or, when nothing it runs in this process touches what the process has only one of, name it here.
/// </summary>
public sealed class WorldCollectionTests
{
    // Child processes of the real program, servers on ports of their own, pure parsers and generators.
    private static readonly Type[] Independent =
    [
        typeof(WorldCollectionTests),
        typeof(Boot.PackagedGameTests), typeof(Boot.ScriptErrorTests),
        typeof(Core.FolderDependencyTests), typeof(Core.PrefsProcessTests),
        typeof(Dev.DevelopmentRunTests), typeof(Dev.LuaTestRunnerTests), typeof(Dev.ScriptErrorScreenTests),
        typeof(Dev.StarterGameTests), typeof(Dev.TutorialTests), typeof(Dev.WatchTests),
        typeof(Faults.HostileLuaTests), typeof(Faults.KillMatrixTests), typeof(Faults.SettingsKillTests),
        typeof(Lua.BindingsGeneratorTests), typeof(Lua.LuaJitProcessTests),
        typeof(Net.ByteBufferTests), typeof(Net.FrameTests),
        typeof(Online.AvatarServerTests), typeof(Online.FuzzAndLoadTests), typeof(Online.GameServerTests),
        typeof(Online.PostgresStoreTests),
        typeof(Play.BattleWindowTests), typeof(Play.DeterminismTests), typeof(Play.LockstepRunTests),
        typeof(Resources.SharedEmptyListTests),
        typeof(Update.SignedPlayTests),
    ];

    private static bool IsTestClass(Type t) =>
        t is { IsClass: true, IsAbstract: false } &&
        t.GetMethods(BindingFlags.Public | BindingFlags.Instance | BindingFlags.Static).Any(m => m.IsDefined(typeof(FactAttribute), inherit: true));

    private static string? CollectionOf(Type t) =>
        t.GetCustomAttributesData().FirstOrDefault(a => a.AttributeType == typeof(CollectionAttribute))?.ConstructorArguments[0].Value as string;

    [Fact]
    public void Every_test_class_is_in_the_World_collection_or_named_as_independent()
    {
        var classes = typeof(WorldCollectionTests).Assembly.GetTypes().Where(IsTestClass).ToArray();
        Assert.True(classes.Length > 100, $"only {classes.Length} test classes found");
        var unplaced = classes.Where(t => CollectionOf(t) != WorldCollection.Name && !Independent.Contains(t)).Select(t => t.FullName).Order().ToArray();
        Assert.True(unplaced.Length == 0, "in neither the World collection nor the independent list: " + string.Join(", ", unplaced));
        var both = Independent.Where(t => CollectionOf(t) is not null).Select(t => t.FullName).ToArray();
        Assert.True(both.Length == 0, "named as independent but in a collection: " + string.Join(", ", both));
    }
}
