using System.Diagnostics;

namespace Norvale.App.Commands;

/// <summary>A one-line progress bar on a terminal; on a redirected stream only the closing line is written.</summary>
internal sealed class ProgressBar : IDisposable
{
    private const int Width = 30;
    private readonly TextWriter _to;
    private readonly string _label;
    private readonly long _total;
    private readonly string _unit;
    private readonly bool _live;
    private readonly Stopwatch _clock = Stopwatch.StartNew();
    private long _done;
    private long _lastDrawMs = -1000;
    private readonly object _lock = new();

    /// <summary>A bar over <paramref name="total"/> items of <paramref name="unit"/>; the unit "bytes" is shown in MiB.</summary>
    public ProgressBar(TextWriter to, string label, long total, string unit)
    {
        _to = to;
        _label = label;
        _total = System.Math.Max(0, total);
        _unit = unit;
        _live = ReferenceEquals(to, Console.Error) && !Console.IsErrorRedirected;
    }

    /// <summary>Adds <paramref name="amount"/> to the work done; safe from several threads.</summary>
    public void Advance(long amount = 1)
    {
        lock (_lock)
        {
            _done += amount;
            if (!_live) return;
            long now = _clock.ElapsedMilliseconds;
            if (now - _lastDrawMs < 100 && _done < _total) return;
            _lastDrawMs = now;
            Draw();
        }
    }

    private void Draw()
    {
        double fraction = _total == 0 ? 1 : System.Math.Min(1.0, (double)_done / _total);
        int filled = (int)(fraction * Width);
        _to.Write($"\r{_label} [{new string('#', filled)}{new string('-', Width - filled)}] {fraction * 100,3:0}% {Amount()}");
    }

    private string Amount() => _unit == "bytes"
        ? string.Create(System.Globalization.CultureInfo.InvariantCulture, $"{_done / 1048576.0:0.0}/{_total / 1048576.0:0.0} MiB")
        : $"{_done}/{_total} {_unit}";

    public void Dispose()
    {
        lock (_lock)
        {
            if (_live)
            {
                Draw();
                _to.WriteLine();
            }
            else _to.WriteLine($"{_label}: {Amount()} in {_clock.Elapsed.TotalSeconds:0.0} s");
        }
    }
}
