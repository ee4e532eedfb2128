namespace Engine.Tests;

/// <summary>
/// Test classes run in parallel unless they are in the World collection. A class that is in neither that
/// collection nor the list below fails here, before it can race the tests of the world: put it in the
/// collection, or, when nothing it runs in this process touches what the process has only one of, name it here.
/// </summary>
public sealed class WorldCollectionTests
{
    // Scans of the source tree, plain data structures.
    private static readonly Type[] Independent = [typeof(WorldCollectionTests), typeof(Core.EngineKnowsNoGameTests), typeof(Physics.LineAlignedArrayTests)];

    [Fact]
    public void Every_test_class_is_in_the_World_collection_or_named_as_independent() =>
        Norvale.Testing.TestPlacement.AssertPlaced(typeof(WorldCollectionTests).Assembly, WorldCollection.Name, Independent, atLeast: 40);
}
