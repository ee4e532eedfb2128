using Engine.Core;

namespace Norvale;

/// <summary>
/// Where requests to the platform go and how its answers come back: the bridge in use, and the queue of
/// named messages the native side sends to host objects. Messages may be posted from any thread; they are
/// delivered on the main thread after the updates of the next frame, in the order posted.
/// </summary>
public static class NativeSide
{
    private static readonly Queue<(string Target, string Method, string Argument)> s_pending = new();
    private static IPlatformBridge? s_bridge;

    /// <summary>The bridge in use; the desktop's unless another was installed.</summary>
    public static IPlatformBridge Bridge
    {
        get => s_bridge ??= new DesktopPlatformBridge();
        set => s_bridge = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>Queues the message <paramref name="method"/>(<paramref name="argument"/>) for the scene object named <paramref name="target"/>.</summary>
    public static void SendMessage(string target, string method, string argument)
    {
        ArgumentException.ThrowIfNullOrEmpty(target);
        ArgumentException.ThrowIfNullOrEmpty(method);
        lock (s_pending) s_pending.Enqueue((target, method, argument ?? ""));
    }

    /// <summary>Messages posted and not yet delivered.</summary>
    public static int PendingCount
    {
        get { lock (s_pending) return s_pending.Count; }
    }

    /// <summary>Makes sure the current world delivers the queue every frame (main thread).</summary>
    public static void Attach() => World.Current.GetSystem<Delivery>();

    /// <summary>Delivers every message queued so far; one whose target is missing is dropped with a warning.</summary>
    public static void DeliverPending()
    {
        while (true)
        {
            (string Target, string Method, string Argument) next;
            lock (s_pending)
            {
                if (s_pending.Count == 0) return;
                next = s_pending.Dequeue();
            }
            var target = SceneObject.Find(next.Target);
            if (target == null)
            {
                Log.Warning($"native message {next.Method} dropped: no object named '{next.Target}'");
                continue;
            }
            target.SendMessage(next.Method, next.Argument);
        }
    }

    /// <summary>Forgets the bridge and the queue (a new run in the same process; tests).</summary>
    public static void Reset()
    {
        s_bridge = null;
        lock (s_pending) s_pending.Clear();
    }

    private sealed class Delivery : IWorldSystem
    {
        public void Attach(World world) => world.AfterUpdates += DeliverPending;
    }
}
