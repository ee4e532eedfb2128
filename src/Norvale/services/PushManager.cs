using Engine.Core;

namespace Norvale;

/// <summary>Local and remote notifications.</summary>
public class PushManager : Component
{
}
