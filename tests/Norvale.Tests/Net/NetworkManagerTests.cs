/*
 * Runs NetworkManager together with a Lua script over a real loopback connection. The script
 * starts the connection through the bound manager, and socket events wait in a static queue until
 * a world step delivers them to NetTcp.OnSocket. That handler logs what it got and may send a
 * reply, so a test can check both the script's log and the bytes at the server. Facade, queue and
 * server address are shared static state, reset or restored around each test.
 */
using Engine.Core;
using Engine.Lua;

namespace Norvale.Tests.Net;

[Collection(WorldCollection.Name)]
public sealed class NetworkManagerTests : IDisposable
{
    /// <summary>
    /// Log entries read code:id:body in hex. Code 101, connected, is answered with message 3
    /// holding the int 1; code 104, a received message, is sent back under id + 1 with the bytes FF
    /// 00 added, which shows that zero and non-text bytes survive. Id 13 raises an error before
    /// anything is logged.
    /// </summary>
    private const string Script = """
        NetTcp = { log = {} }
        function NetTcp.Bind(mgr) NetTcp.mgr = mgr end
        function NetTcp.Start() NetTcp.mgr:SendConnect() end
        function NetTcp.Unload() NetTcp.unloaded = true end
        function NetTcp.OnSocket(code, msg)
            if msg.id == 13 then error("handler failed") end
            local hex = msg.body:gsub(".", function(c) return string.format("%02X", c:byte()) end)
            table.insert(NetTcp.log, code .. ":" .. msg.id .. ":" .. hex)
            if code == 101 then
                local b = Norvale.ByteBuffer.New()
                b:WriteInt(1)
                NetTcp.mgr:SendMessage(3, b)
            elseif code == 104 then
                NetTcp.mgr:SendMessage(msg.id + 1, msg.body .. "\255\0")
            end
        end
        """;

    private readonly World _world = new();
    private readonly LuaHost _lua = new();
    private readonly LuaManager _luaMgr;
    private readonly NetworkManager _net;
    private readonly (string, int) _savedServer = (AppConst.SocketAddress, AppConst.SocketPort);

    public NetworkManagerTests()
    {
        AppFacade.Create();
        NetworkManager.ClearEvents();
        _ = new SceneObject(ManagerName.Game);
        var facade = AppFacade.Instance;
        facade.RegisterCommand(NotiConst.DISPATCH_MESSAGE, typeof(SocketCommand));
        _luaMgr = facade.AddManager<LuaManager>(ManagerName.Lua);
        _net = facade.AddManager<NetworkManager>(ManagerName.Network);
        // The manager needs the Lua state before it can call functions, and the script must have
        // run before Bind exists.
        _luaMgr.SetLuaState(_lua.State);
        _lua.RunString(Script);
        _luaMgr.CallFunction("NetTcp.Bind", _net);
    }

    public void Dispose()
    {
        _net.Close();
        NetworkManager.ClearEvents();
        (AppConst.SocketAddress, AppConst.SocketPort) = _savedServer;
        _lua.Dispose();
        AppFacade.Create();
    }

    /// <summary>
    /// Entries contain no spaces, so a space can separate them; removing empty parts makes an empty
    /// log an empty array.
    /// </summary>
    private string[] LuaLog => _lua.State.DoString<string>("return table.concat(NetTcp.log, ' ')").Split(' ', StringSplitOptions.RemoveEmptyEntries);

    // Runs frames until the scripts have seen `count` events; the guard only stops a hung run.
    private string[] FramesUntil(int count)
    {
        for (int i = 0; i < 5000; i++)
        {
            _world.Step(1 / 60f);
            _world.EndFrame();
            if (LuaLog.Length >= count) return LuaLog;
            // Socket traffic needs real time, which stepping the world does not provide. The
            // pauses add up to at least 10 s before the guard gives up.
            Thread.Sleep(2);
        }
        throw new TimeoutException($"the scripts saw only {LuaLog.Length} of {count} events: {string.Join(" ", LuaLog)}");
    }

    [Fact]
    public void Scripts_connect_receive_byte_strings_reply_and_hear_the_close()
    {
        using var server = new LoopbackServer();
        (AppConst.SocketAddress, AppConst.SocketPort) = ("127.0.0.1", server.Port);

        _net.OnInit();
        server.Accept();
        Assert.Equal(["101:0:"], FramesUntil(1));
        Assert.True(_net.connected);
        Assert.Equal("0018000000000003AQAAAA==", server.ReceiveAscii(24)); // the int 1 from a script's buffer

        server.Send("0014000000000005AP9B"); // bytes 00 FF 41
        Assert.Equal("104:5:00FF41", FramesUntil(2)[1]);
        Assert.Equal("0018000000000006AP9B/wA=", server.ReceiveAscii(24)); // 00 FF 41 FF 00 went back intact

        server.Hang();
        Assert.Equal("103:0:", FramesUntil(3)[2]);
        Assert.False(_net.connected);

        // Sending without a connection does not throw: the message comes back to the script as
        // event 105 with its id and body, "hi" being 68 69.
        _net.SendMessage(9, "hi");
        Assert.Equal("105:9:6869", FramesUntil(4)[3]);
        _net.Unload();
        Assert.True(_lua.State.DoString<bool>("return NetTcp.unloaded"));
    }

    /// <summary>
    /// No server is needed, as the events are queued directly. The failing event is not retried:
    /// after the first step one event is left, and the second step delivers it as message 14.
    /// </summary>
    [Fact]
    public void A_failing_handler_leaves_the_events_behind_it_for_the_next_frame()
    {
        var log = new MemoryLogSink();
        Log.AddSink(log);
        try
        {
            NetworkManager.AddEvent(Protocal.Message, new NetMessage(13, [1]));
            NetworkManager.AddEvent(Protocal.Message, new NetMessage(14, [2]));
            _world.Step(1 / 60f);
            Assert.True(log.Contains("handler failed", LogLevel.Error));
            Assert.Equal(1, NetworkManager.PendingEvents);
            _world.Step(1 / 60f);
            Assert.Equal(["104:14:02"], LuaLog);
            Assert.Equal(1, NetworkManager.PendingEvents); // the reply could not be sent: 105 waits for the next frame
        }
        finally { Log.RemoveSink(log); }
    }
}
