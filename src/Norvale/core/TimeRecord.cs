/*
 * Times one task by the wall clock from construction to End; TimeCostReport polls isEnd to decide
 * when its record may be removed.
 */
namespace Norvale;

/// <summary>One named timing: started at creation, ended by <see cref="End"/>.</summary>
public class TimeRecord
{
    public string msg;
    public long m_startTimef;
    public bool isEnd;
    public float costTime;
    public bool logToConsole;

    public TimeRecord(string msg, bool logToConsole)
    {
        this.msg = msg;
        this.logToConsole = logToConsole;
        m_startTimef = DateTime.Now.Ticks;
        if (logToConsole) Engine.Core.Log.Info(string.Format("开始任务 => {0}", msg));
    }

    public void End()
    {
        // A tick is 100 ns, so 25,000,000 ticks give 2.5 seconds; a repeated call measures again
        // from the same start.
        costTime = (DateTime.Now.Ticks - m_startTimef) / 10_000_000f;
        isEnd = true;
        if (logToConsole) Engine.Core.Log.Info(string.Format("{0} => 完成 消耗{1}秒", msg, costTime));
    }
}
