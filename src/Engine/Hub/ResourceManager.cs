namespace Engine.Hub;

/// <summary>The hub's resource manager: releases every loaded asset it can.</summary>
public static class ResourceManager
{
    /// <summary>Raised after a release so caches elsewhere (bundles, sprites) can drop theirs.</summary>
    public static event Action? Released;

    public static void ReleaseAll()
    {
        Content.Resources.UnloadUnusedAssets();
        Released?.Invoke();
        GC.Collect();
    }
}
