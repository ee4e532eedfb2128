using Engine.Core;

namespace Engine.Hub;

/// <summary>The component on the hub's own scene object that runs the plug-ins' start tasks.</summary>
public sealed class HubHost : Component
{
    protected internal override void OnApplicationQuit() => PluginHub.Shutdown();
}
