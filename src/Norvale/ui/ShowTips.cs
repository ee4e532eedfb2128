/*
 * Runs an endless coroutine that picks a tip at random on each turn, so the same tip can come up
 * twice running; it starts only if tips exist when Start runs.
 */
using System.Collections;
using Engine.Core;
using Engine.UI;

/// <summary>Shows a random tip every <see cref="interval"/> seconds.</summary>
public class ShowTips : Component
{
    public Text? m_text;
    public string[]? m_tips;
    public float interval = 3f;

    protected override void Start()
    {
        if (m_tips is { Length: > 0 }) StartRoutine(Cycle());
    }

    private IEnumerator Cycle()
    {
        while (true)
        {
            var tips = m_tips;
            if (tips is { Length: > 0 } && m_text != null) m_text.text = tips[Norvale.GameRandom.RangeInt(0, tips.Length)];
            yield return Wait.Seconds(interval);
        }
    }
}
