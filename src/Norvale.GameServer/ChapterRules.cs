using Norvale.GameServer.Protocol;

namespace Norvale.GameServer;

/// <summary>
/// What a result of each chapter can be. The numbers follow the game's data (game/lua/data/chapters.lua,
/// battle/waves.lua and data/stats.lua): the 24 chapters cycle through three variants of the level — yard
/// (13 enemies in 3 waves), swarm (19 in 4) and rush (13 in 3) — every kill drops 10 coins, and each later
/// wave starts two seconds after the one before it was cleared. A result outside them did not come from a
/// real battle and never enters the leaderboard.
/// </summary>
public sealed record ChapterRules(int Chapter, int Enemies, int CoinsPerKill, int Waves, int MinWonMs, int MaxMs)
{
    /// <summary>The chapters the server knows.</summary>
    public static IReadOnlyDictionary<int, ChapterRules> All { get; } = Enumerable.Range(1, 24).ToDictionary(n => n, n => ((n - 1) % 3) switch
    {
        // A win needs every enemy down, which takes at least the pauses between the waves.
        0 => new ChapterRules(n, Enemies: 13, CoinsPerKill: 10, Waves: 3, MinWonMs: 4_000, MaxMs: 3_600_000),
        1 => new ChapterRules(n, Enemies: 19, CoinsPerKill: 10, Waves: 4, MinWonMs: 6_000, MaxMs: 3_600_000),
        _ => new ChapterRules(n, Enemies: 13, CoinsPerKill: 10, Waves: 3, MinWonMs: 4_000, MaxMs: 3_600_000),
    });

    /// <summary>Null when the result is plausible, else why not (for the reply and the log).</summary>
    public static string? Check(SubmitResult r)
    {
        if (!All.TryGetValue(r.Chapter, out var rules)) return $"unknown chapter {r.Chapter}";
        if (r.ResultId.Length is 0 or > 64) return $"result id of {r.ResultId.Length} characters (1 to 64 expected)";
        if (r.Kills < 0 || r.Kills > rules.Enemies) return $"{r.Kills} kills in chapter {r.Chapter}, which has {rules.Enemies} enemies";
        if (r.Coins < 0 || r.Coins > r.Kills * rules.CoinsPerKill)
            return $"{r.Coins} coins from {r.Kills} kills (at most {rules.CoinsPerKill} a kill)";
        if (r.TimeMs <= 0 || r.TimeMs > rules.MaxMs) return $"battle time {r.TimeMs} ms outside 1..{rules.MaxMs} ms";
        if (r.Won && r.Kills != rules.Enemies) return $"a win with {r.Kills} of {rules.Enemies} enemies down";
        if (r.Won && r.TimeMs < rules.MinWonMs) return $"a win in {r.TimeMs} ms, faster than the {rules.MinWonMs} ms its waves take";
        return null;
    }
}
