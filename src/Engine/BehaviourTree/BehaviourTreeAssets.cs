using System.Runtime.CompilerServices;
using Engine.Content;

namespace Engine.BehaviourTree;

/// <summary>Teaches the content loader to read behaviour trees (JSON), so templates can name them by path.</summary>
public static class BehaviourTreeAssets
{
#pragma warning disable CA2255
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void Register() => AssetLoaders.Register<BehaviourTreeAsset>([".json"], BehaviourTreeAsset.Load);
}
