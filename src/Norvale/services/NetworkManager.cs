using System.Collections;
using System.Text;
using Engine.Core;

namespace Norvale;

/// <summary>
/// Owns the TCP client and hands its events to the scripts on the main thread: every frame (and at the end
/// of every frame while connected) each queued (code, message) pair goes out as "DispatchMessage", whose
/// command calls "NetTcp.OnSocket". The scripts decide when to connect, send and reconnect.
/// </summary>
public class NetworkManager : Manager
{
    private static readonly object m_lockObject = new();
    private static readonly Queue<KeyValuePair<int, NetMessage>> mEvents = new();

    private SocketClient? client_socket;
    private Routine? _endOfFrameDispatch;

    private SocketClient SocketClient => client_socket ??= new SocketClient(AddEvent);

    /// <summary>Queues one event for the main thread; safe from any thread.</summary>
    public static void AddEvent(int code, NetMessage message)
    {
        lock (m_lockObject) mEvents.Enqueue(new KeyValuePair<int, NetMessage>(code, message));
    }

    /// <summary>Events queued and not yet dispatched.</summary>
    public static int PendingEvents
    {
        get { lock (m_lockObject) return mEvents.Count; }
    }

    /// <summary>Drops every queued event (a fresh run in the same process).</summary>
    public static void ClearEvents()
    {
        lock (m_lockObject) mEvents.Clear();
    }

    /// <summary>Calls "NetTcp.Start".</summary>
    public void OnInit() => Util.CallMethod("NetTcp", "Start");

    /// <summary>Calls "NetTcp.Unload".</summary>
    public void Unload() => Util.CallMethod("NetTcp", "Unload");

    /// <summary>Connects to the configured server; events follow through "NetTcp.OnSocket".</summary>
    public void SendConnect()
    {
        Util.LogWarning(string.Format("connnect to server ip=>{0} port=>{1}", AppConst.SocketAddress, AppConst.SocketPort));
        SocketClient.ConnectServer(AppConst.SocketAddress, AppConst.SocketPort);
        if (_endOfFrameDispatch is null || _endOfFrameDispatch.IsDone) _endOfFrameDispatch = StartRoutine(DispatchAtEndOfFrames());
    }

    /// <summary>Sends the buffer's bytes as one frame with <paramref name="id"/>.</summary>
    public int SendMessage(int id, ByteBuffer buffer)
    {
        ArgumentNullException.ThrowIfNull(buffer);
        SocketClient.SendMessage(id, buffer.ToBytes());
        return 0;
    }

    /// <summary>Sends the bytes (a Lua string crosses as its raw bytes) as one frame with <paramref name="id"/>.</summary>
    public int SendMessage(int id, byte[] bytes)
    {
        SocketClient.SendMessage(id, bytes ?? []);
        return 0;
    }

    /// <summary>Sends the ASCII bytes of <paramref name="str"/> as one frame with <paramref name="id"/>.</summary>
    public int SendMessage(int id, string str)
    {
        SocketClient.SendMessage(id, Encoding.ASCII.GetBytes(str ?? ""));
        return 0;
    }

    public void Close() => client_socket?.Close();

    /// <summary>Whether the connection is open.</summary>
    public bool connected => client_socket is { IsConnected: true };

    protected override void Update() => DispatchQueued();

    protected override void OnDestroy() => client_socket?.Close();

    private IEnumerator DispatchAtEndOfFrames()
    {
        while (true)
        {
            yield return Wait.EndOfFrame;
            if (connected) DispatchQueued();
        }
    }

    // One event at a time, so that when a script handler throws, the events behind it stay queued. Only the
    // events queued before the step began are sent: one a handler causes (a failed send answered by another
    // send) waits for the next frame instead of spinning this one forever.
    private void DispatchQueued()
    {
        int count;
        lock (m_lockObject) count = mEvents.Count;
        for (; count > 0; count--)
        {
            KeyValuePair<int, NetMessage> next;
            lock (m_lockObject)
            {
                if (!mEvents.TryDequeue(out next)) return;
            }
            facade.SendMessageCommand(NotiConst.DISPATCH_MESSAGE, next);
        }
    }
}
