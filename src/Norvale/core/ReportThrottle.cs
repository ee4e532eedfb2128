using System.Diagnostics;
using System.Globalization;

namespace Norvale;

/// <summary>
/// Holds back repeated reports: each distinct message passes at most once per interval, and no more than a
/// budget of messages pass per interval in all. A fault that repeats every frame, or one error per file of a
/// large patch, must not flood the chat that receives the reports. What was held back is not lost in
/// silence: the next message that passes says how often it repeated and how many others were dropped.
/// Safe to call from any thread.
/// </summary>
public sealed class ReportThrottle
{
    private readonly object _gate = new();
    private readonly Dictionary<string, Sent> _sent = new(StringComparer.Ordinal);
    private readonly Queue<long> _recent = new();
    private readonly Func<long> _now;
    private readonly long _interval;
    private int _dropped;

    /// <param name="interval">How long a message is held back after it passed.</param>
    /// <param name="budget">How many messages pass within one interval, all messages together.</param>
    /// <param name="clock">Ticks of a monotonic clock in <see cref="TimeSpan"/> units; the process's own by default.</param>
    public ReportThrottle(TimeSpan interval, int budget, Func<long>? clock = null)
    {
        if (interval <= TimeSpan.Zero) throw new ArgumentOutOfRangeException(nameof(interval), interval, "the interval must be positive");
        if (budget < 1) throw new ArgumentOutOfRangeException(nameof(budget), budget, "the budget must be at least 1");
        Interval = interval;
        Budget = budget;
        _interval = interval.Ticks;
        _now = clock ?? (() => Stopwatch.GetTimestamp() * TimeSpan.TicksPerSecond / Stopwatch.Frequency);
    }

    public TimeSpan Interval { get; }
    public int Budget { get; }

    /// <summary>The text to send for <paramref name="message"/>, or null when it is held back.</summary>
    public string? Admit(string message)
    {
        ArgumentNullException.ThrowIfNull(message);
        lock (_gate)
        {
            long now = _now();
            while (_recent.Count > 0 && now - _recent.Peek() >= _interval) _recent.Dequeue();
            if (_sent.TryGetValue(message, out var last) && now - last.At < _interval)
            {
                last.Held++;
                return null;
            }
            if (_recent.Count >= Budget)
            {
                _dropped++;
                return null;
            }
            Forget(now);
            string text = message;
            if (last is { Held: > 0 })
                text += string.Format(CultureInfo.InvariantCulture, "\n(repeated {0} more times since it was last sent)", last.Held);
            if (_dropped > 0)
                text += string.Format(CultureInfo.InvariantCulture, "\n({0} other reports held back)", _dropped);
            _dropped = 0;
            _sent[message] = new Sent { At = now };
            _recent.Enqueue(now);
            return text;
        }
    }

    // Messages last sent more than an interval ago would pass anyway; only their repeat counts are kept,
    // and only while few are tracked, so the table stays small however many distinct messages come by.
    private void Forget(long now)
    {
        if (_sent.Count < 4 * Budget) return;
        foreach (var (key, sent) in _sent.ToArray())
            if (now - sent.At >= _interval && (sent.Held == 0 || _sent.Count >= 16 * Budget)) _sent.Remove(key);
    }

    private sealed class Sent
    {
        public long At;
        public int Held;
    }
}
