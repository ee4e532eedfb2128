namespace Norvale;

/// <summary>One entry of the timer manager: its target, tick count and stop and deletion marks.</summary>
public class TimerInfo
{
    public long tick;
    public bool stop;
    public bool delete;
    public object target;
    public string className;

    public TimerInfo(string className, object target)
    {
        this.className = className;
        this.target = target;
    }
}
