using System.Reflection;
using Engine.Lua;

using Norvale.App.Commands;

namespace Norvale.App;

public static class Program
{
    public static int Main(string[] args)
    {
        // LuaJIT must be mapped before the runtime reserves its memory, or its JIT may find no room for
        // machine code; a start that did not preload it (./norvale does) restarts here with it preloaded.
        LuaJitPlacement.PreloadAtStart();
        GameLauncher.Identify();
        return ToolParser.Run(Commands(), args, Console.Out, Console.Error);
    }

    /// <summary>Every command of the tool, found in this assembly.</summary>
    public static IReadOnlyList<ToolCommand> Commands() =>
        Assembly.GetExecutingAssembly().GetTypes()
            .Where(t => typeof(ToolCommand).IsAssignableFrom(t) && !t.IsAbstract)
            .Select(t => (ToolCommand)Activator.CreateInstance(t)!)
            .ToList();
}
