using Engine.Core;

namespace Norvale;

/// <summary>One piece of asynchronous work: <see cref="Start"/> starts it and returns its operation, or null when there is nothing to start.</summary>
public interface IAsyncOperationTask
{
    AsyncOperation? Start();
}
