namespace Game.BTree;

/// <summary>A named value that a tree asset hands to a Lua task; scripts read it with <c>GetParameter(key)</c>.</summary>
public abstract class LuaBTParameter
{
    /// <summary>The name scripts ask for (exact, case-sensitive).</summary>
    public string key = "";

    /// <summary>The value as a dynamically typed value.</summary>
    public abstract object? GetValue();

    public override string ToString() => $"{key}={GetValue()}";

    /// <summary>The value of the first parameter whose key is <paramref name="key"/>, or null.</summary>
    internal static object? Find(List<LuaBTParameter>? parameters, string? key)
    {
        if (parameters is null || key is null) return null;
        foreach (var p in parameters)
            if (p is not null && string.Equals(p.key, key, StringComparison.Ordinal)) return p.GetValue();
        return null;
    }
}

/// <summary>A <see cref="LuaBTParameter"/> holding a <typeparamref name="T"/>.</summary>
public class LuaBTParameter<T> : LuaBTParameter
{
    public T value = default!;

    public override object? GetValue() => value;
}
