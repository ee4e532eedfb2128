using System.Text.RegularExpressions;
using Engine.Core;
using Engine.Host;
using Game.Autoplay;
using Norvale.App;

namespace Norvale.Tests.Play;

/// <summary>Many battles in one process, played by the bot through the real input path: nothing may pile up.</summary>
[Collection(WorldCollection.Name)]
public sealed class SoakTests : IDisposable
{
    private readonly string _data = PlayProcess.NewDataDir();
    private readonly MemoryLogSink _log = new();

    public SoakTests()
    {
        Log.SetSinks(_log);
        Log.Enabled = true;
        Log.MinimumLevel = LogLevel.Verbose;
    }

    public void Dispose()
    {
        Log.SetSinks(new ConsoleLogSink());
        Log.Enabled = true;
        Directory.Delete(_data, recursive: true);
    }

    // Coins are the loot of one battle: a won battle returns every dropped coin to the pool, a lost one leaves
    // them on the ground, so their idle count follows the last outcome and is bounded by what one level drops.
    private const string CoinPool = "coin";
    private const int CoinsPerLevel = 13 * 10;

    private sealed record Sample(long Heap, int Pooled, int Coins, int LuaHandles, int LuaKb)
    {
        public override string ToString() => $"heap {Heap / 1024} KiB, {Pooled} pooled objects and {Coins} coins, {LuaHandles} Lua handles, Lua {LuaKb} KiB";
    }

    private static Sample Measure()
    {
        // Handles dropped without release go back through their finalizers: run those first, then let the
        // state take the released references and collect.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        var lua = AppFacade.Instance.GetManager<LuaManager>(ManagerName.Lua)!.lua!;
        lua.Collect();
        int handles = lua.LiveReferenceCount;
        var pool = ObjectPool.GetInstance().pool;
        int pooled = pool.Where(p => p.Key != CoinPool).Sum(p => p.Value.Count(o => o != null));
        int coins = pool.TryGetValue(CoinPool, out var idle) ? idle.Count(o => o != null) : 0;
        return new Sample(GC.GetTotalMemory(forceFullCollection: true), pooled, coins, handles, lua.MemoryKb);
    }

    [Fact]
    public void Twenty_autoplayed_battles_leave_heap_pools_and_Lua_handles_where_the_first_left_them()
    {
        const int Battles = 20;
        GameRandom.Reset(20261226);
        var bot = new AutoPlayer();
        var host = new GameHost(new HostOptions { Headless = true, FixedDeltaTime = 1 / 60f, DataDirectory = _data, Input = bot, LogToFile = false });
        host.Start(GameLauncher.Boot);
        Sample? first = null, last = null;
        int ended = 0, won = 0, seen = 0;
        var series = new List<string>();
        var result = new Regex("^LogV:Battle (won|lost): kills=\\d+ coins=\\d+ time=[0-9.]+$");
        try
        {
            for (int frame = 0; frame < 200_000 && ended < Battles; frame++)
            {
                Assert.True(host.RunFrame(), $"the loop ended early, at frame {host.FrameCount}");
                if (bot.Clicks == 0) Thread.Sleep(1); // the first run's extraction works off the main thread
                var lines = _log.Lines;
                int before = ended;
                for (; seen < lines.Count; seen++)
                {
                    if (!result.IsMatch(lines[seen].Message)) continue;
                    ended++;
                    if (lines[seen].Message.Contains(" won:")) won++;
                }
                if (lines.Count > 5000)
                {
                    _log.Clear();
                    seen = 0;
                }
                if (ended == before) continue;
                var sample = Measure();
                series.Add(sample.ToString());
                if (ended == 1) first = sample;
                if (ended == Battles) last = sample;
            }
        }
        finally { host.Stop(); }

        Assert.True(ended == Battles, $"{ended} battles ended; the bot pressed {bot.Clicks} buttons; " + string.Join("\n", _log.Lines.TakeLast(30).Select(l => l.Message)));
        Assert.True(bot.Clicks >= Battles, $"every battle was begun through a button ({bot.Clicks} presses)");
        Assert.NotNull(first);
        Assert.NotNull(last);
        string report = $"after the first battle: {first}; after the last: {last}; {won} of {Battles} won\n" + string.Join("\n", series);
        Assert.True(last!.Heap <= first!.Heap + Math.Max(first.Heap / 10, 4 << 20), report);
        // Idle pool copies depend on how many bullets and effects were out when a battle ended; a leak grows without end.
        Assert.True(last.Pooled <= first.Pooled + 20, report);
        Assert.True(last.Coins <= CoinsPerLevel, report);
        Assert.True(last.LuaHandles <= first.LuaHandles + 24, report);
        Assert.True(last.LuaKb <= first.LuaKb + 256, report);
    }
}
