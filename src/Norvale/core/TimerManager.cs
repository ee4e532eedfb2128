namespace Norvale;

/// <summary>Timers for the scripts.</summary>
public class TimerManager : Manager
{
}
