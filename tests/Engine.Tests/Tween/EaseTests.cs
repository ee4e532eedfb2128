/*
 * Pins the shape of each easing curve by running a real tween over it, and pins how ease names are
 * parsed. The curve test steps a world through a one-second tween and compares the value after
 * each quarter with a table of expected progress. The parsing test feeds near misses to both
 * TryParse and Parse, which must agree in refusing them.
 */
using Engine.Core;
using Engine.Tween;

namespace Engine.Tests.Tween;

[Collection(WorldCollection.Name)]
public class EaseTests
{
    // Each row: the eased progress at a quarter, half and three quarters of the way.
    [Theory]
    [InlineData(Ease.Linear, 0.25000f, 0.50000f, 0.75000f)]
    [InlineData(Ease.InSine, 0.07612f, 0.29289f, 0.61732f)]
    [InlineData(Ease.OutSine, 0.38268f, 0.70711f, 0.92388f)]
    [InlineData(Ease.InOutSine, 0.14645f, 0.50000f, 0.85355f)]
    [InlineData(Ease.InQuad, 0.06250f, 0.25000f, 0.56250f)]
    [InlineData(Ease.OutQuad, 0.43750f, 0.75000f, 0.93750f)]
    [InlineData(Ease.InOutQuad, 0.12500f, 0.50000f, 0.87500f)]
    [InlineData(Ease.InCubic, 0.01562f, 0.12500f, 0.42188f)]
    [InlineData(Ease.OutCubic, 0.57812f, 0.87500f, 0.98438f)]
    [InlineData(Ease.InOutCubic, 0.06250f, 0.50000f, 0.93750f)]
    [InlineData(Ease.InQuart, 0.00391f, 0.06250f, 0.31641f)]
    [InlineData(Ease.OutQuart, 0.68359f, 0.93750f, 0.99609f)]
    [InlineData(Ease.InOutQuart, 0.03125f, 0.50000f, 0.96875f)]
    [InlineData(Ease.InQuint, 0.00098f, 0.03125f, 0.23730f)]
    [InlineData(Ease.OutQuint, 0.76270f, 0.96875f, 0.99902f)]
    [InlineData(Ease.InOutQuint, 0.01562f, 0.50000f, 0.98438f)]
    [InlineData(Ease.InExpo, 0.00552f, 0.03125f, 0.17678f)]
    [InlineData(Ease.OutExpo, 0.82322f, 0.96875f, 0.99448f)]
    [InlineData(Ease.InOutExpo, 0.01562f, 0.50000f, 0.98438f)]
    [InlineData(Ease.InCirc, 0.03175f, 0.13397f, 0.33856f)]
    [InlineData(Ease.OutCirc, 0.66144f, 0.86603f, 0.96825f)]
    [InlineData(Ease.InOutCirc, 0.06699f, 0.50000f, 0.93301f)]
    [InlineData(Ease.InElastic, -0.00552f, -0.01563f, 0.08839f)]
    [InlineData(Ease.OutElastic, 0.91161f, 1.01562f, 1.00552f)]
    [InlineData(Ease.InOutElastic, 0.01197f, 0.50000f, 0.98803f)]
    [InlineData(Ease.InBack, -0.06414f, -0.08770f, 0.18259f)]
    [InlineData(Ease.OutBack, 0.81741f, 1.08770f, 1.06414f)]
    [InlineData(Ease.InOutBack, -0.09968f, 0.50000f, 1.09968f)]
    [InlineData(Ease.InBounce, 0.02734f, 0.23438f, 0.52734f)]
    [InlineData(Ease.OutBounce, 0.47266f, 0.76562f, 0.97266f)]
    [InlineData(Ease.InOutBounce, 0.11719f, 0.50000f, 0.88281f)]
    public void A_float_tween_follows_its_ease_at_each_sample_time(Ease ease, float q1, float q2, float q3)
    {
        var world = new World();
        // Four steps of 0.25 span the one-second tween, so the samples fall on the table's columns
        // and the end.
        world.Clock.FixedStep = 0.25f;
        float value = 10f;
        // The range 10 to 30 shows that progress is scaled and offset: InQuad at a quarter gives
        // 10 + 20 * 0.0625 = 11.25.
        var tween = Tweens.To(() => value, v => value = v, 30f, 1f).SetEase(ease);
        var seen = new List<float>();
        for (int i = 0; i < 4; i++)
        {
            world.Step(0f);
            seen.Add(value);
        }
        // The table is rounded to five decimals, which the span of 20 turns into at most 0.0001,
        // well inside the tolerance.
        Assert.Equal(10f + 20f * q1, seen[0], 0.001f);
        Assert.Equal(10f + 20f * q2, seen[1], 0.001f);
        Assert.Equal(10f + 20f * q3, seen[2], 0.001f);
        // The end must be exact, even for eases that overshoot on the way.
        Assert.Equal(30f, seen[3]);
        Assert.False(tween.IsActive);
        Assert.Equal(ease, Eases.Parse(ease.ToString()));
    }

    /// <summary>
    /// Enum.TryParse alone would let three of these through: it trims spaces, takes numbers and
    /// combines comma-separated names.
    /// </summary>
    [Theory]
    [InlineData("outquad")]
    [InlineData("OutQuad ")]
    [InlineData("5")]
    [InlineData("InSine, OutSine")]
    [InlineData("")]
    public void Only_exact_ease_names_parse(string name)
    {
        Assert.False(Eases.TryParse(name, out _));
        var e = Assert.Throws<ArgumentException>(() => Eases.Parse(name));
        Assert.Contains("is not an ease name", e.Message);
    }
}
