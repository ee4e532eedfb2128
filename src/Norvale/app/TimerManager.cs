using System.Collections;
using Engine.Core;

namespace Norvale;

/// <summary>Ticks registered timer targets once per interval (one second unless set).</summary>
public class TimerManager : Manager
{
    private float interval;
    private readonly List<TimerInfo> objects = new();
    private Routine? _timer;

    public float Interval { get => interval; set => interval = value; }

    protected override void Start() => StartTimer(1.0f);

    /// <summary>Runs the timers at once and then every <paramref name="value"/> seconds.</summary>
    public void StartTimer(float value)
    {
        interval = value;
        StopTimer();
        _timer = StartRoutine(Repeat());
    }

    public void StopTimer()
    {
        _timer?.Stop();
        _timer = null;
    }

    /// <summary>Adds an entry once; a target that cannot be ticked is refused.</summary>
    public void AddTimerEvent(TimerInfo info)
    {
        if (info.target is not ITimerBehaviour)
        {
            Util.LogWarning($"timer '{info.className}' refused: its target does not implement ITimerBehaviour");
            return;
        }
        if (!objects.Contains(info)) objects.Add(info);
    }

    public void RemoveTimerEvent(TimerInfo info)
    {
        if (objects.Contains(info)) info.delete = true;
    }

    public void StopTimerEvent(TimerInfo info)
    {
        if (objects.Contains(info)) info.stop = true;
    }

    /// <summary>Cancels a pending removal; a stopped entry stays stopped.</summary>
    public void ResumeTimerEvent(TimerInfo info)
    {
        if (objects.Contains(info)) info.delete = false;
    }

    public int Count => objects.Count;

    private IEnumerator Repeat()
    {
        while (true)
        {
            Run();
            yield return Wait.Seconds(interval > 0 ? interval : 1f);
        }
    }

    internal void Run()
    {
        if (objects.Count == 0) return;
        foreach (var info in objects.ToArray())
        {
            if (info.stop || info.delete) continue;
            try { ((ITimerBehaviour)info.target).TimerUpdate(); }
            catch (Exception e) { Log.Exception(e, $"timer '{info.className}'"); }
            info.tick++;
        }
        for (int i = objects.Count - 1; i >= 0; i--)
            if (objects[i].delete) objects.RemoveAt(i);
    }
}
