using System.Collections;
using Engine.Core;

namespace Norvale;

/// <summary>Named timing records kept while a report component is alive, each cleaned up after it ends.</summary>
public class TimeCostReport : Component
{
    public static TimeCostReport? Self;
    public static int index;
    internal Dictionary<string, TimeRecord> m_records = new();

    protected override void Awake()
    {
        Self = this;
        m_records = new Dictionary<string, TimeRecord>();
        Engine.Host.ScreenDrawers.Register(ListDrawer.Instance);
    }

    protected override void OnDestroy()
    {
        if (Self == this) Self = null;
    }

    /// <summary>Draws the running and finished records in red over everything, newest rows scrolling up past ten.</summary>
    private sealed class ListDrawer : Engine.Host.IScreenDrawer
    {
        public static readonly ListDrawer Instance = new();
        public int DrawOrder => int.MaxValue - 1;

        public void Draw(World world, int screenWidth, int screenHeight)
        {
            var report = Self;
            if (report == null || report.m_records.Count == 0) return;
            var rows = report.Rows().ToList();
            float y = 50 - 50 * System.Math.Max(0, report.m_records.Count - 10);
            var red = new Engine.Math.Color(1, 0, 0);
            foreach (var row in rows)
            {
                // Text is placed in window pixels counted from the top, as the list is laid out.
                Engine.Rendering.Font.Default.Draw(row, new System.Numerics.Vector2(10, y), 40, red);
                y += 50;
            }
        }
    }

    public static TimeRecord New(string key, string msg, bool logToConsole)
    {
        var record = new TimeRecord(msg, logToConsole);
        if (Self != null)
        {
            Self.m_records[key] = record;
            Self.StartRoutine(Self.ClearKeyRoutine(key, 10));
        }
        return record;
    }

    public static TimeRecord New(string msg, bool logToConsole)
    {
        index++;
        return New(index.ToString(System.Globalization.CultureInfo.InvariantCulture), msg, logToConsole);
    }

    public static void End(string key)
    {
        if (Self != null && Self.m_records.TryGetValue(key, out var record)) record.End();
    }

    public void Clear(float delay)
    {
        if (delay <= 0) m_records.Clear();
        else StartRoutine(ClearRoutine(delay));
    }

    public void ClearCro(float delay) => StartRoutine(ClearRoutine(delay));

    public void ClearKeyCro(string key, float delay) => StartRoutine(ClearKeyRoutine(key, delay));

    /// <summary>The rows the on-screen list shows: records not logged to the console, in order.</summary>
    public IEnumerable<string> Rows() => m_records.Values.Where(r => !r.logToConsole).Select(r =>
        r.isEnd ? string.Format("{0} => 完成 消耗{1}秒", r.msg, r.costTime) : string.Format("开始任务 => {0}", r.msg));

    private IEnumerator ClearRoutine(float delay)
    {
        yield return Wait.Seconds(delay);
        m_records.Clear();
    }

    private IEnumerator ClearKeyRoutine(string key, float delay)
    {
        while (m_records.TryGetValue(key, out var record) && !record.isEnd) yield return Wait.Seconds(1);
        if (!m_records.ContainsKey(key)) yield break;
        yield return Wait.Seconds(delay);
        m_records.Remove(key);
    }
}
