using System.Runtime.CompilerServices;
using Norvale.App;

namespace Norvale.Tests;

/// <summary>The program's name and the game's layer names and tags, set once for the assembly as the tool sets them for a run.</summary>
internal static class GameProject
{
    [ModuleInitializer]
    internal static void Load()
    {
        GameLauncher.Identify();
        GameLauncher.LoadProjectSettings(GameLauncher.GameDirectory);
    }
}
