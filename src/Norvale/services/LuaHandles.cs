using Engine.Lua;

namespace Norvale;

/// <summary>Keeping and calling the Lua function handles the service managers are given.</summary>
internal static class LuaHandles
{
    /// <summary>Stores <paramref name="value"/> in <paramref name="slot"/>, releasing the handle it replaces.</summary>
    public static void Replace(ref LuaFunction? slot, LuaFunction? value)
    {
        var old = slot;
        slot = value;
        if (old is not null && !ReferenceEquals(old, value)) old.Dispose();
    }

    /// <summary>Releases the handle in <paramref name="slot"/> and empties it.</summary>
    public static void Release(ref LuaFunction? slot) => Replace(ref slot, null);

    /// <summary>Calls the handle with one string when it is live; an error inside Lua is thrown on.</summary>
    public static void CallIfLive(LuaFunction? handle, string value)
    {
        if (!LuaRef.IsAbsent(handle)) handle.Call(value);
    }
}
