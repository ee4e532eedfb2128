namespace Norvale.Tests;

/// <summary>
/// The tests that use what a process has only one of: the current world and its clock, the facade and its
/// managers, the Lua state, the log's sinks and level, the resource roots, the settings store, the data path,
/// the random source, the deployment settings, the console. They run one after another, after the tests
/// that run in parallel. A class stays out of this collection only when nothing it runs in this process
/// touches any of that: tests of the real program in child processes, servers on ports of their own, pure
/// parsers and generators.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class WorldCollection
{
    public const string Name = "World";
}
