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

    [Fact]
    public void Every_test_class_is_in_the_World_collection_or_named_as_independent() =>
        Norvale.Testing.TestPlacement.AssertPlaced(typeof(WorldCollectionTests).Assembly, WorldCollection.Name, Independent, atLeast: 100);
}
