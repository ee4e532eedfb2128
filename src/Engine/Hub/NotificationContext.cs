namespace Engine.Hub;

/// <summary>What a hub notification carries: data, and optional confirm and cancel callbacks.</summary>
public sealed class NotificationContext(object? data = null, Action<object?>? confirm = null, Action<object?>? cancel = null)
{
    /// <summary>The data value; handlers may replace it to answer the sender.</summary>
    public object? Data { get; set; } = data;
    public Action<object?>? Confirm { get; } = confirm;
    public Action<object?>? Cancel { get; } = cancel;
}
