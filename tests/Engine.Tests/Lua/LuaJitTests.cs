using Engine.Core;
using Engine.Lua;

namespace Engine.Tests.Lua;

/// <summary>
/// The JIT's machine code: every state gets room for it at creation (a warm-up trace compiles), and when
/// there is none the state falls back to the interpreter with one warning instead of recording forever.
/// </summary>
[Collection(WorldCollection.Name)]
public sealed class LuaJitTests
{
    // A loop hot enough to be traced; without machine-code room and without the guard it would abort and
    // re-record every few dozen iterations, a hundred times slower, but it still ends.
    private const string HotLoop = "local s = 0 for i = 1, 200000 do s = s + i % 7 end return s";
    private const double HotLoopSum = 599997;

    private const string CountEvents = """
        events = {}
        handler = function(what, tr, func, pc, otr)
          events[#events + 1] = what == "abort" and ("abort " .. tostring(otr)) or what
        end
        jit.attach(handler, "trace")
        function count(name) local n = 0 for _, e in ipairs(events) do if e == name then n = n + 1 end end return n end
        """;

    private static int MachineCodeWarnings(MemoryLogSink sink) =>
        sink.Lines.Count(l => l.Level == LogLevel.Warning && l.Message.Contains("failed to allocate mcode memory", StringComparison.Ordinal));

    [Fact]
    public void A_new_state_compiles_its_warm_up_trace_and_a_scripts_hot_loop_with_room_to_spare()
    {
        // The test host starts with LuaJIT preloaded (tests.runsettings), as every launcher starts the program.
        Assert.True(LuaJitPlacement.WasPreloaded, "LuaJIT was loaded after the runtime: the test host did not get LD_PRELOAD");
        using var f = new LuaFixture();
        Assert.True(f.State.WarmUpTraces > 0, "the warm-up at state creation compiled no trace");
        Assert.False(f.State.JitFellBackToInterpreter);
        long room = LuaJitPlacement.FreeCodeRoom();
        Assert.True(room >= 256L << 20, $"only {room >> 20} MB free within reach of LuaJIT's code");

        f.State.DoString(CountEvents);
        Assert.Equal(HotLoopSum, f.Eval<double>(HotLoop));
        Assert.True(f.Eval<double>("return count('stop')") >= 1, "the script's hot loop compiled no trace");
        Assert.Equal(0, f.Eval<double>("return count('abort 27')"));
        Assert.True(f.Eval<bool>("return (jit.status())"));
        Assert.Equal(0, MachineCodeWarnings(f.Sink));
    }

    [Fact]
    public void A_state_made_with_no_room_for_machine_code_runs_interpreted_after_one_warning()
    {
        using var fill = new CodeWindowFill();
        Assert.Equal(0, LuaJitPlacement.FreeCodeRoom());
        // Release runs switch the log off; this line must still reach it.
        Log.Enabled = false;
        try
        {
            using var f = new LuaFixture();
            Assert.Equal(0, f.State.WarmUpTraces);
            Assert.True(f.State.JitFellBackToInterpreter);
            Assert.False(f.Eval<bool>("return (jit.status())"));
            Assert.Equal(HotLoopSum, f.Eval<double>(HotLoop));
            Assert.Equal(HotLoopSum, f.Eval<double>(HotLoop));
            Assert.Equal(1, MachineCodeWarnings(f.Sink));
        }
        finally { Log.Enabled = true; }
    }

    [Fact]
    public void A_scripts_own_trace_handler_neither_replaces_nor_detaches_the_guard()
    {
        using var f = new LuaFixture();
        // In plain LuaJIT this handler would take the one "trace" slot, and the guard with it.
        f.State.DoString(CountEvents);
        Assert.Equal(HotLoopSum, f.Eval<double>(HotLoop));
        Assert.True(f.Eval<double>("return count('stop')") >= 1, "the script's handler saw no trace compile");

        // The machine-code areas go with the traces, so the next trace needs new ones, and there is no room.
        f.State.DoString("jit.flush()");
        using (new CodeWindowFill())
        {
            Assert.Equal(HotLoopSum, f.Eval<double>(HotLoop));
            Assert.True(f.State.JitFellBackToInterpreter);
            Assert.False(f.Eval<bool>("return (jit.status())"));
            Assert.Equal(1, f.Eval<double>("return count('abort 27')")); // the script still hears of it, once

            // Detaching the script's handler leaves the guard; a script that turns the JIT on again is turned off
            // again at the next failure, without a second warning.
            f.State.DoString("jit.attach(handler) events = {} jit.on()");
            Assert.Equal(HotLoopSum, f.Eval<double>(HotLoop));
            Assert.False(f.Eval<bool>("return (jit.status())"));
            Assert.Equal(0, f.Eval<double>("return #events"));
        }
        Assert.Equal(1, MachineCodeWarnings(f.Sink));
    }

    [Theory]
    [MemberData(nameof(Maps))]
    public void The_free_room_counts_holes_of_a_block_or_more_within_reach_of_the_whole_code(string maps, long expected)
    {
        Assert.Equal(expected, LuaJitPlacement.FreeCodeRoom(maps));
    }

    public static TheoryData<string, long> Maps()
    {
        const string Code = "7f0000000000-7f0000100000 r-xp 00008000 fe:00 1 /usr/lib/x86_64-linux-gnu/libluajit-5.1.so.2.1.0\n";
        const long Reach = LuaJitPlacement.CodeReach;
        return new TheoryData<string, long>
        {
            // Nothing else mapped: the whole reach on both sides, measured from the far end of the code.
            { Code, 2 * Reach - 0x200000 },
            // Reservations right against the code on both sides (as a late load between the runtime's can see).
            { "7eff00000000-7f0000000000 ---p 00000000 00:00 0\n" + Code + "7f0000100000-7f0100000000 ---p 00000000 00:00 0\n", 0 },
            // A hole of 32 KB cannot take a 64 KB block; one of 1 MB counts whole.
            { "7eff00000000-7effffff8000 ---p 00000000 00:00 0\n" + Code + "7f0000100000-7f0000200000 rw-p 00000000 00:00 0\n"
              + "7f0000300000-7f0100000000 ---p 00000000 00:00 0\n", 0x100000 },
            // No LuaJIT in the process: no room.
            { "7f0000300000-7f0100000000 ---p 00000000 00:00 0\n", 0 },
        };
    }
}
