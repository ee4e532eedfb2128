/*
 * Checks GameRandom, a static generator whose sequence, seed and draw count are shared by the
 * whole process. Tests that compare values call Reset first and then draw: the same seed must
 * replay the same numbers, whether they are taken directly, through the Random view or from a Lua
 * script. The others pin the half-open ranges and the exact messages for refused bounds.
 */
using Engine.Core;
using Norvale.App.Commands;

namespace Norvale.Tests.Play;

/// <summary>
/// xUnit does not run tests of one collection in parallel with each other, which matters here
/// because a draw or Reset from another test would shift the sequence.
/// </summary>
[Collection(WorldCollection.Name)]
public sealed class GameRandomTests
{
    /// <summary>
    /// ToArray forces the draws now; a lazy sequence would take them later, possibly after another
    /// Reset.
    /// </summary>
    private static float[] Values(int seed, int n)
    {
        GameRandom.Reset(seed);
        return Enumerable.Range(0, n).Select(_ => GameRandom.Value()).ToArray();
    }

    [Fact]
    public void A_seed_fixes_the_sequence_and_another_seed_gives_another()
    {
        var first = Values(42, 64);
        Assert.Equal(42, GameRandom.Seed);
        Assert.Equal(64, GameRandom.Draws);
        Assert.Equal(first, Values(42, 64));
        var other = Values(43, 64);
        Assert.True(first.Zip(other).Count(p => p.First == p.Second) < 2, "seeds 42 and 43 give nearly the same numbers");
        // InRange includes both ends, so the upper bound is the largest float below 1.
        Assert.All(first, v => Assert.InRange(v, 0f, MathF.BitDecrement(1f)));
        // The sequence is the generator's own, not the platform's: two state words of the seed's splitmix
        // expansion decide it, so a mixed-up state would show as repeats or a stuck stream.
        Assert.Equal(64, first.Distinct().Count());
    }

    [Theory]
    [InlineData(0, 6, 60000)]
    [InlineData(-3, 3, 60000)]
    [InlineData(int.MinValue, int.MaxValue, 2000)]
    [InlineData(10, 11, 100)]
    public void RangeInt_stays_in_its_half_open_range_and_hits_every_small_value_evenly(int min, int max, int n)
    {
        GameRandom.Reset(9);
        var counts = new Dictionary<int, int>();
        for (int i = 0; i < n; i++)
        {
            int v = GameRandom.RangeInt(min, max);
            Assert.InRange(v, min, max - 1);
            counts[v] = counts.GetValueOrDefault(v) + 1;
        }
        // Computed as long because int.MaxValue - int.MinValue is 4294967295, which overflows int.
        // Such a wide span cannot be covered by 2000 draws, so it gets only the bounds check.
        long span = (long)max - min;
        if (span > 100) return;
        Assert.Equal(span, counts.Count);
        // For 0 to 6, 60000 draws give 10000 expected per value, so each count must lie between
        // 9000 and 11000.
        double expected = (double)n / span;
        Assert.All(counts.Values, c => Assert.InRange(c, expected * 0.9, expected * 1.1));
    }

    [Theory]
    [InlineData(-2f, 5f)]
    [InlineData(1f, 1.0000001f)]
    [InlineData(0f, 1e-30f)]
    public void Range_stays_in_its_half_open_range(float min, float max)
    {
        GameRandom.Reset(5);
        // 1 and 1.0000001f are neighbouring floats, so in that case 1 is the only value allowed.
        for (int i = 0; i < 20000; i++) Assert.InRange(GameRandom.Range(min, max), min, MathF.BitDecrement(max));
        Assert.Equal(min, GameRandom.Range(min, min));
        Assert.Equal(7, GameRandom.RangeInt(7, 7));
    }

    [Theory]
    [InlineData(2f, 1f, "GameRandom.Range: min (2) is greater than max (1)")]
    [InlineData(float.NaN, 1f, "GameRandom.Range needs finite bounds, got (NaN, 1)")]
    [InlineData(0f, float.PositiveInfinity, "GameRandom.Range needs finite bounds, got (0, Infinity)")]
    public void Range_refuses_bounds_it_cannot_honour(float min, float max, string message) =>
        Assert.Equal(message, Assert.Throws<ArgumentException>(() => GameRandom.Range(min, max)).Message);

    [Fact]
    public void RangeInt_refuses_reversed_bounds() =>
        Assert.Equal("GameRandom.RangeInt: min (3) is greater than maxExclusive (2)",
            Assert.Throws<ArgumentException>(() => GameRandom.RangeInt(3, 2)).Message);

    [Fact]
    public void The_Random_view_draws_from_the_same_sequence()
    {
        GameRandom.Reset(11);
        var direct = new[] { GameRandom.RangeInt(0, 100), GameRandom.RangeInt(0, 100) };
        GameRandom.Reset(11);
        var viaView = new[] { GameRandom.Source.Next(100), GameRandom.Source.Next(0, 100) };
        Assert.Equal(direct, viaView);
        // Two, not four: Reset restarts the count, and each Next call costs one draw.
        Assert.Equal(2, GameRandom.Draws);
    }

    [Fact]
    public void Scripts_see_the_same_sequence_as_the_host()
    {
        GameRandom.Reset(21);
        string expected = string.Join(" ", Enumerable.Range(0, 5).Select(_ => GameRandom.RangeInt(0, 1000)));
        _ = new World();
        var (oldOut, oldErr) = (Console.Out, Console.Error);
        var output = new StringWriter();
        Console.SetOut(output);
        try
        {
            int code = new LuaCommand().Run(["-e",
                "local R = Norvale.GameRandom; R.Reset(21); local t = {} " +
                "for i = 1, 5 do t[i] = R.RangeInt(0, 1000) end " +
                "print(table.concat(t, ' '), R.Seed, R.Value() < 1, R.Range(2, 3) >= 2)"]);
            Assert.Equal(0, code);
        }
        finally
        {
            // Console streams and log settings are process-wide, so they are put back even when
            // the script run throws or the exit code is wrong.
            Console.SetOut(oldOut);
            Console.SetError(oldErr);
            Log.SetSinks(new ConsoleLogSink());
            Log.MinimumLevel = LogLevel.Verbose;
        }
        Assert.Equal($"{expected}\t21\ttrue\ttrue\n", output.ToString());
    }
}
