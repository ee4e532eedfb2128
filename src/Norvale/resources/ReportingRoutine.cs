using System.Collections;
using Engine.Lua;

namespace Norvale;

/// <summary>
/// Runs the body of a long resource operation so that a failure always reaches its report: an exception escaping
/// the body would otherwise end the routine inside the scheduler, where only the engine log (off in release
/// runs) hears of it and the script that waits for the callback waits for ever. Errors raised by a script
/// callback called from the body are the script's own and pass through unchanged.
/// </summary>
internal static class ReportingRoutine
{
    public static IEnumerator Run(IEnumerator body, Action<Exception> failed)
    {
        try
        {
            while (true)
            {
                object? current = null;
                Exception? error = null;
                bool more;
                try
                {
                    more = body.MoveNext();
                    if (more) current = body.Current;
                }
                catch (Exception e) when (e is not (LuaException or OutOfMemoryException))
                {
                    error = e;
                    more = false;
                }
                if (error is not null) failed(error);
                if (!more) yield break;
                yield return current;
            }
        }
        finally
        {
            (body as IDisposable)?.Dispose();
        }
    }
}
