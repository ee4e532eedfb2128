namespace Norvale;

/// <summary>Music and sound effects with their two persisted switches.</summary>
public class SoundManager : Manager
{
}
