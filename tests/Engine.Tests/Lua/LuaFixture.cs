using Engine.Core;
using Engine.Lua;

namespace Engine.Tests.Lua;

/// <summary>A state set up as the hosts do, with the test binder, and the log captured.</summary>
public sealed class LuaFixture : IDisposable
{
    public LuaFixture()
    {
        Log.SetSinks(Sink);
        new World();
        var options = new LuaHostOptions();
        options.Binders.Add(new TestBinder());
        options.DelegateRegisters.Add(new TestDelegates());
        Host = new LuaHost(options);
    }

    public MemoryLogSink Sink { get; } = new();
    public LuaHost Host { get; }
    public LuaState State => Host.State;

    public T Eval<T>(string code) => State.DoString<T>(code);

    /// <summary>Runs code in pcall and returns the error message (or null when it succeeded).</summary>
    public string? ErrorOf(string code) => State.DoString<string?>($"local ok, e = pcall(function() {code} end) if ok then return nil end return tostring(e)");

    public void Dispose()
    {
        Host.Dispose();
        Log.SetSinks(new ConsoleLogSink());
    }
}
