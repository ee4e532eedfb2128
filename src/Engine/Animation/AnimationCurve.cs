namespace Engine.Animation;

/// <summary>
/// Keys of one animated property: times in ascending order, each with <see cref="Channels"/> values.
/// Only <see cref="Channel"/> (0..3) is written when the curve targets one component (e.g. "localPosition.y").
/// Values between keys are linear, or held when <see cref="Stepped"/>.
/// </summary>
public sealed class AnimationCurve
{
    internal readonly float[] Times;
    internal readonly float[] Values;

    public AnimationCurve(string path, CurveProperty property, int channel, float[] times, float[] values, bool stepped)
    {
        int channels = ChannelsOf(property, channel);
        if (times.Length == 0) throw new ArgumentException("a curve needs at least one key", nameof(times));
        if (values.Length != times.Length * channels)
            throw new ArgumentException($"{times.Length} keys of {channels} values need {times.Length * channels} numbers, got {values.Length}", nameof(values));
        for (int i = 1; i < times.Length; i++)
            if (times[i] < times[i - 1]) throw new ArgumentException($"key times must not decrease (key {i} at {times[i]} after {times[i - 1]})", nameof(times));
        Path = path ?? "";
        Property = property;
        Channel = channel;
        Channels = channels;
        Times = times;
        Values = values;
        Stepped = stepped || property == CurveProperty.Active;
    }

    /// <summary>Path of the target below the animated object ("" for the object itself, "Arm/Hand" for a grandchild).</summary>
    public string Path { get; }
    public CurveProperty Property { get; }
    /// <summary>-1 for the whole value, else the one component written.</summary>
    public int Channel { get; }
    public int Channels { get; }
    public bool Stepped { get; }
    public float EndTime => Times[^1];

    internal static int ChannelsOf(CurveProperty property, int channel) =>
        channel >= 0 ? 1 : property switch
        {
            CurveProperty.LocalRotation or CurveProperty.Color => 4,
            CurveProperty.Active => 1,
            _ => 3,
        };

    /// <summary>Writes the values at <paramref name="time"/> into <paramref name="into"/>; <paramref name="hint"/> caches the last key index.</summary>
    internal void Evaluate(float time, Span<float> into, ref int hint)
    {
        var times = Times;
        int n = times.Length;
        int c = Channels;
        if (n == 1 || time <= times[0]) { Values.AsSpan(0, c).CopyTo(into); hint = 0; return; }
        if (time >= times[n - 1]) { Values.AsSpan((n - 1) * c, c).CopyTo(into); hint = n - 2; return; }
        int i = hint;
        if ((uint)i >= (uint)(n - 1) || times[i] > time || times[i + 1] < time)
        {
            // Usually the next segment; search otherwise.
            if ((uint)(i + 1) < (uint)(n - 1) && times[i + 1] <= time && times[i + 2] >= time) i++;
            else
            {
                int lo = 0, hi = n - 2;
                while (lo < hi)
                {
                    int mid = (lo + hi + 1) >> 1;
                    if (times[mid] <= time) lo = mid; else hi = mid - 1;
                }
                i = lo;
            }
            hint = i;
        }
        int a = i * c, b = a + c;
        if (Stepped) { Values.AsSpan(a, c).CopyTo(into); return; }
        float span = times[i + 1] - times[i];
        float k = span > 0f ? (time - times[i]) / span : 1f;
        var v = Values;
        for (int j = 0; j < c; j++) into[j] = v[a + j] + (v[b + j] - v[a + j]) * k;
    }
}
