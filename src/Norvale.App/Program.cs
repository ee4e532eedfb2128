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
        var commands = Assembly.GetExecutingAssembly().GetTypes()
            .Where(t => typeof(IToolCommand).IsAssignableFrom(t) && !t.IsAbstract && !t.IsInterface)
            .Select(t => (IToolCommand)Activator.CreateInstance(t)!)
            .OrderBy(c => c.Name, StringComparer.Ordinal)
            .ToList();

        if (args.Length == 0 || args[0] is "-h" or "--help" or "help")
        {
            PrintUsage(commands, Console.Out);
            return args.Length == 0 ? 2 : 0;
        }
        var command = commands.FirstOrDefault(c => c.Name == args[0]);
        if (command is null)
        {
            Console.Error.WriteLine($"norvale: unknown command '{args[0]}'");
            PrintUsage(commands, Console.Error);
            return 2;
        }
        return command.Run(args[1..]);
    }

    private static void PrintUsage(IEnumerable<IToolCommand> commands, TextWriter to)
    {
        to.WriteLine("usage: norvale COMMAND [ARGS]   (norvale COMMAND --help for a command's options)");
        foreach (var c in commands) to.WriteLine($"  {c.Name,-9} {c.Summary}");
    }
}
