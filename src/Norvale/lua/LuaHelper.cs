/*
 * Resolves host type names, looks up managers and hands data to Lua callbacks, all through static
 * methods. Type lookups share one dictionary under a lock, while the manager getters keep nothing
 * and ask the facade again on each call. Both callback runners log even when the function is
 * absent.
 */
using System.Reflection;
using Engine.Core;
using Engine.Lua;

namespace Norvale;

/// <summary>Hands the scripts the managers and host types, and runs Lua callbacks with data.</summary>
public static class LuaHelper
{
    /// <summary>
    /// Keyed by case-sensitive full name; a null value means neither assembly has the type.
    /// </summary>
    private static readonly Dictionary<string, Type?> s_types = new(StringComparer.Ordinal);

    /// <summary>The host type with that full name in the host's own assemblies, or null.</summary>
    public static Type? GetType(string classname)
    {
        lock (s_types)
        {
            if (s_types.TryGetValue(classname, out var known)) return known;
            Type? found = null;
            // The assembly of this class is asked first, so its type wins if both define the same
            // full name.
            foreach (var assembly in new[] { typeof(LuaHelper).Assembly, typeof(SceneObject).Assembly })
            {
                found = assembly.GetType(classname, throwOnError: false);
                if (found is not null) break;
            }
            // Misses are stored too, so a repeated unknown name returns from TryGetValue without
            // another search.
            s_types[classname] = found;
            return found;
        }
    }

    public static PanelManager? GetPanelManager() => AppFacade.Instance.GetManager<PanelManager>(ManagerName.Panel);
    public static AvatarManager? GetAvatarManager() => AppFacade.Instance.GetManager<AvatarManager>(ManagerName.Avatar);
    public static PaymentManager? GetPaymentManager() => AppFacade.Instance.GetManager<PaymentManager>(ManagerName.Payment);
    public static NetworkManager? GetNetManager() => AppFacade.Instance.GetManager<NetworkManager>(ManagerName.Network);
    public static SoundManager? GetSoundManager() => AppFacade.Instance.GetManager<SoundManager>(ManagerName.Sound);
    public static GameManager? GetGameManager() => AppFacade.Instance.GetManager<GameManager>(ManagerName.Game);
    public static PushManager? GetPushManager() => AppFacade.Instance.GetManager<PushManager>(ManagerName.Push);
    public static SDKManager? GetSDKManager() => AppFacade.Instance.GetManager<SDKManager>(ManagerName.SDK);

    public static void OnCallLuaFunc(byte[] data, LuaFunction? func)
    {
        // The callback runs before the log line, so if it throws, no length is logged.
        if (!LuaRef.IsAbsent(func)) func.Call(data);
        Log.Warning("OnCallLuaFunc length:>>" + data.Length);
    }

    public static void OnJsonCallFunc(string data, LuaFunction? func)
    {
        // Logged before the call, so the text is on record even if the callback throws; data must
        // not be null.
        Log.Warning("OnJsonCallback data:>>" + data + " lenght:>>" + data.Length);
        if (!LuaRef.IsAbsent(func)) func.Call(data);
    }
}
