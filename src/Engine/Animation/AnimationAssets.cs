using System.Runtime.CompilerServices;
using Engine.Content;

namespace Engine.Animation;

/// <summary>Teaches the content loader to read animation clips and animator controllers (JSON).</summary>
public static class AnimationAssets
{
    // Registered when the engine assembly loads, so templates can name these assets by path.
#pragma warning disable CA2255
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void Register()
    {
        AssetLoaders.Register<AnimationClip>([".json"], AnimationClip.Load);
        AssetLoaders.Register<AnimatorController>([".json"], path => AnimatorController.Load(path, ContentRootOf(path)));
    }

    // Clip files may live anywhere under the resource folder that holds the controller.
    private static string? ContentRootOf(string path)
    {
        var full = Path.GetFullPath(path);
        foreach (var root in Resources.Roots)
        {
            var r = root.EndsWith(Path.DirectorySeparatorChar) ? root : root + Path.DirectorySeparatorChar;
            if (full.StartsWith(r, StringComparison.Ordinal)) return root;
        }
        return null;
    }
}
