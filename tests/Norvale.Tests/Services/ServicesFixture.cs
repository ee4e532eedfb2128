using Engine.Core;
using Engine.Device;
using Engine.Lua;

namespace Norvale.Tests.Services;

/// <summary>
/// A fresh world at a fixed step, a temporary data folder, the manager host object "GameManager", a Lua
/// state set up like the game's with the managers as globals, a log capture and a recording platform bridge.
/// </summary>
public abstract class ServicesFixture : IDisposable
{
    protected const float Step = 1f / 60f;
    private readonly string _previousDataPath = Application.PersistentDataPath;
    protected readonly string DataDir = Directory.CreateTempSubdirectory("norvale-services-").FullName + "/";
    protected readonly World World;
    protected readonly LuaHost Lua;
    protected readonly MemoryLogSink Logs = new();
    protected readonly RecordingBridge Bridge = new();

    protected ServicesFixture()
    {
        Application.PersistentDataPath = DataDir;
        Util.ResetDataPath();
        SystemInfo.ResetCachedIdentifier();
        World = new World();
        World.Clock.FixedStep = Step;
        AppFacade.Create();
        NativeSide.Reset();
        PaymentManager.Reset();
        AvatarManager.Reset();
        PushManager.alreadyRegistNotifications = false;
        NativeSide.Bridge = Bridge;
        Log.AddSink(Logs);
        _ = new SceneObject("GameManager");
        Lua = GameLua.CreateHost(null, []);
    }

    public virtual void Dispose()
    {
        PaymentManager.Reset();
        AvatarManager.Reset();
        NativeSide.Reset();
        Lua.Dispose();
        Log.RemoveSink(Logs);
        Application.PersistentDataPath = _previousDataPath;
        Util.ResetDataPath();
        SystemInfo.ResetCachedIdentifier();
        try { Directory.Delete(DataDir, recursive: true); }
        catch (IOException) { }
    }

    protected void Run(string code) => Lua.RunString(code, "services_test");

    protected T Global<T>(string name) => Lua.State.GetGlobal<T>(name);

    protected void Frames(int count)
    {
        for (int i = 0; i < count; i++)
        {
            World.Step(Step);
            World.EndFrame();
        }
    }

    /// <summary>Steps frames until <paramref name="done"/> holds, giving background transfers real time (bounded).</summary>
    protected void FramesUntil(Func<bool> done, int maxFrames = 1000)
    {
        for (int i = 0; i < maxFrames && !done(); i++)
        {
            Frames(1);
            Thread.Sleep(5);
        }
    }

    /// <summary>Delivers a named answer message the way the native side does.</summary>
    protected static void NativeAnswer(string message, string argument)
    {
        NativeSide.SendMessage("GameManager", message, argument);
        NativeSide.DeliverPending();
    }
}
