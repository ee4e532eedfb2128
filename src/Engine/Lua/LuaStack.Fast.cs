using Engine.Core;

namespace Engine.Lua;

// Support for the FFI-called vector accessors and [LuaFast] methods: they receive (state id, object id) and
// plain numbers instead of a Lua stack, report errors by status with the message kept here, and may not call
// into Lua while they run (the trace that called them has not written its values back to the Lua stack).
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

    /// <summary>
    /// The object a fast method runs on, or false when it is no live object of the class: the method then
    /// answers "use the generic path", which raises the precise error.
    /// </summary>
    public static bool TryFastSelf<T>(int stateId, int objectId, [System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out T? self) where T : class
    {
        var o = LuaState.ById(stateId)?.Objects.Get(objectId);
        if (o is T t && (o is not EngineObject e || !e.IsDestroyed))
        {
            self = t;
            return true;
        }
        self = null;
        return false;
    }

    /// <summary>An integer argument of a fast method, or false (the generic path then reports the range error).</summary>
    public static bool TryFastInteger<T>(double d, out T value) where T : System.Numerics.INumberBase<T>
    {
        if (!IntegerRange<T>.IsInteger) { value = T.CreateTruncating(d); return true; }
        double t = System.Math.Truncate(d);
        if (t >= IntegerRange<T>.Lo && t < IntegerRange<T>.Hi) { value = T.CreateTruncating(t); return true; }
        value = T.Zero;
        return false;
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
        if (InFastAccessor) throw new InvalidOperationException("A vector property accessor or fast method may not call into Lua.");
    }
}
