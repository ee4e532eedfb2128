using Engine.Core;

namespace Engine.Lua;

// Support for the FFI-called vector accessors: they receive (state id, object id) instead of a Lua stack,
// report errors by status with the message kept here, and may not call into Lua while they run.
public static partial class LuaStack
{
    private static string? s_fastError;

    /// <summary>True while a fast accessor runs: calling into Lua then is refused.</summary>
    public static bool InFastAccessor;

    public static T FastSelf<T>(int stateId, int objectId, string member) where T : class
    {
        var o = LuaState.ById(stateId)?.Objects.Get(objectId);
        if (o is T t && (o is not EngineObject e || !e.IsDestroyed)) return t;
        throw SelfError(o, member);
    }

    public static int FastError(Exception e)
    {
        s_fastError = e.Message;
        return 1;
    }

    internal static string TakeFastError()
    {
        var m = s_fastError ?? "host accessor failed";
        s_fastError = null;
        return m;
    }

    internal static void ThrowIfInFastAccessor()
    {
        if (InFastAccessor) throw new InvalidOperationException("A vector property accessor may not call into Lua.");
    }
}
