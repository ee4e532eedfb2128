/*
 * Tests ReportThrottle first alone and then behind Util.LogError. Admit returns the text to send,
 * or null to hold the message back, and adds to a later text how much was held back before it. The
 * tests of the throttle alone run on a clock they move by hand, so intervals pass without waiting.
 * The last test sends errors to a local HookServer through the static settings and throttle, which
 * it sets again afterwards.
 */
using Norvale.Tests.Update;

namespace Norvale.Tests.Core;

/// <summary>The error web-hook's throttle: one report per distinct message per interval, a budget in all.</summary>
[Collection(WorldCollection.Name)]
public sealed class ReportThrottleTests
{
    /// <summary>
    /// The throttle's clock in ticks; it moves only when a test adds to it.
    /// </summary>
    private long _now;
    private static readonly long Second = TimeSpan.TicksPerSecond;

    private ReportThrottle Throttle(int budget = 30) => new(TimeSpan.FromSeconds(60), budget, () => _now);

    [Fact]
    public void A_message_passes_once_per_interval_and_then_tells_how_often_it_repeated()
    {
        var throttle = Throttle();
        Assert.Equal("disk full", throttle.Admit("disk full"));
        for (int i = 0; i < 1000; i++) Assert.Null(throttle.Admit("disk full"));
        Assert.Equal("other", throttle.Admit("other")); // distinct messages pass side by side
        _now += 59 * Second;
        Assert.Null(throttle.Admit("disk full"));
        _now += 1 * Second;
        // The count is the 1000 refusals in the loop plus the one at 59 seconds. The message
        // passes at exactly 60 seconds, so the end of the interval is included.
        Assert.Equal("disk full\n(repeated 1001 more times since it was last sent)", throttle.Admit("disk full"));
        _now += 60 * Second;
        // Nothing was refused since the last report, so no count is added.
        Assert.Equal("disk full", throttle.Admit("disk full"));
    }

    [Fact]
    public void Past_the_budget_distinct_messages_are_dropped_and_counted_in_the_next_report()
    {
        var throttle = Throttle(budget: 3);
        var passed = Enumerable.Range(0, 10).Select(i => throttle.Admit($"file {i} failed")).ToList();
        Assert.Equal(["file 0 failed", "file 1 failed", "file 2 failed"], passed.Where(p => p is not null));
        _now += 30 * Second;
        Assert.Null(throttle.Admit("late"));
        _now += 30 * Second; // the first three are an interval old: the budget is free again
        // Held back were files 3 to 9, which is seven, and the first attempt at "late", which
        // makes eight.
        Assert.Equal("late\n(8 other reports held back)", throttle.Admit("late"));
        // The earlier refusal did not mark this message as sent, and the count of held-back
        // reports started again after it was told.
        Assert.Equal("file 9 failed", throttle.Admit("file 9 failed"));
    }

    [Fact]
    public void Many_distinct_messages_over_a_long_run_keep_the_throttle_working()
    {
        var throttle = Throttle(budget: 2);
        int passed = 0;
        for (int i = 0; i < 100_000; i++)
        {
            if (throttle.Admit($"error {i}") is not null) passed++;
            _now += Second;
        }
        // With one new message a second and two allowed per 60 seconds, 100,000 seconds let
        // through about 200,000 / 60 = 3333. The tolerance covers the partial interval at the end.
        Assert.Equal(2 * 100_000 / 60 + 2, passed, tolerance: 2);
        Assert.Throws<ArgumentOutOfRangeException>(() => new ReportThrottle(TimeSpan.Zero, 1));
        Assert.Throws<ArgumentOutOfRangeException>(() => new ReportThrottle(TimeSpan.FromSeconds(1), 0));
    }

    [Fact]
    public void Logged_errors_reach_the_error_hook_once_per_distinct_message()
    {
        using var hook = new HookServer();
        DeploymentSettings.Current = DeploymentSettings.FromValues(new Dictionary<string, string> { ["ErrorHookUrl"] = hook.Url, ["ErrorHookToken"] = "t0ken" });
        Util.ErrorHookThrottle = new ReportThrottle(TimeSpan.FromMinutes(1), 30);
        try
        {
            // The counter is static and may already have counted posts, so only the difference is
            // checked.
            long before = Util.ErrorHookPosts;
            for (int i = 0; i < 500; i++) Util.LogError("the same failure");
            Util.LogError("another failure");
            Assert.Equal(2, Util.ErrorHookPosts - before);
            // The posts reach the server in the background, so the test waits up to ten seconds
            // for both.
            Assert.True(SpinWait.SpinUntil(() => hook.Bodies.Count == 2, TimeSpan.FromSeconds(10)));
            var texts = hook.Bodies.Select(b => System.Text.Json.JsonDocument.Parse(b).RootElement.GetProperty("content").GetProperty("text").GetString());
            // Sorted first, because the order of arrival is not fixed.
            Assert.Equal(["another failure", "the same failure"], texts.Order());
        }
        finally
        {
            DeploymentSettings.Current = null!;
            // A new throttle has no memory of the messages sent here, so it cannot hold back
            // errors in later tests.
            Util.ErrorHookThrottle = new ReportThrottle(TimeSpan.FromMinutes(1), 30);
        }
    }
}
