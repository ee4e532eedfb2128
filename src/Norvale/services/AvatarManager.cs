using Engine.Core;

namespace Norvale;

/// <summary>Player pictures: taken, uploaded, downloaded and cached.</summary>
public class AvatarManager : Component
{
}
