namespace Engine.Tests;

/// <summary>
/// The tests that use what a process has only one of: the current world and its clock, the screen, input,
/// the log's sinks and level, the resource roots, the settings store, the data path, the window and the
/// audio device, the working directory and the environment. They run one after another, after the tests
/// that run in parallel. A class stays out of this collection only when nothing it runs touches any of
/// that: pure parsers, maths, servers on ports of their own.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class WorldCollection
{
    public const string Name = "World";
}
