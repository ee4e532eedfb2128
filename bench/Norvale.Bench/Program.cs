using System.Reflection;
using Norvale.Bench;

// bench/run [SUITE…] — runs every suite, or the named ones, and prints one BENCH line per result.
// LuaJIT must be mapped before the runtime reserves its memory, or its JIT may find no room for machine code.
// The NLua peer's own process loads Lua 5.4 instead, whose symbols LuaJIT's would take the place of.
if (Environment.GetEnvironmentVariable(LuaSuite.PeerVariable) is null) Engine.Lua.LuaJitPlacement.PreloadAtStart();
var suites = Assembly.GetExecutingAssembly().GetTypes()
    .Where(t => typeof(IBenchSuite).IsAssignableFrom(t) && !t.IsAbstract && !t.IsInterface)
    .Select(t => (IBenchSuite)Activator.CreateInstance(t)!)
    .OrderBy(s => s.Name, StringComparer.Ordinal)
    .ToList();

var wanted = args.Where(a => !a.StartsWith('-')).ToHashSet(StringComparer.Ordinal);
var unknown = wanted.Where(w => suites.All(s => s.Name != w)).ToList();
if (unknown.Count > 0)
{
    Console.Error.WriteLine($"bench: unknown suite(s) {string.Join(", ", unknown)}; known: {string.Join(", ", suites.Select(s => s.Name))}");
    return 2;
}

// The game's layer names come from its project settings, as they do when it plays.
Norvale.App.GameLauncher.Identify();
Norvale.App.GameLauncher.LoadProjectSettings(Norvale.App.GameLauncher.GameDirectory);

foreach (var suite in suites.Where(s => wanted.Count == 0 || wanted.Contains(s.Name)))
{
    Console.Error.WriteLine($"bench: running suite '{suite.Name}'…");
    foreach (var result in suite.Run()) Console.WriteLine(result.Format(suite.Name));
}
return 0;
