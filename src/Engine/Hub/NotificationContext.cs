namespace Engine.Hub;

/// <summary>What a hub notification carries: data, and optional confirm and cancel callbacks.</summary>
public sealed class NotificationContext(object? data = null, Action<object?>? confirm = null, Action<object?>? cancel = null)
{
    public object? Data { get; } = data;
    public Action<object?>? Confirm { get; } = confirm;
    public Action<object?>? Cancel { get; } = cancel;
}
