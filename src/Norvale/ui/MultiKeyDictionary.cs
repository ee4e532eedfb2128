namespace Norvale;

/// <summary>A two-level map: indexing by the first key makes its inner map when it is missing.</summary>
public class MultiKeyDictionary<K1, K2, V> : Dictionary<K1, Dictionary<K2, V>> where K1 : notnull where K2 : notnull
{
    public new Dictionary<K2, V> this[K1 key]
    {
        get
        {
            if (!TryGetValue(key, out var inner)) Add(key, inner = new Dictionary<K2, V>());
            return inner;
        }
        set => base[key] = value;
    }

    /// <summary>Whether both levels have the keys.</summary>
    public bool ContainsKey(K1 key1, K2 key2) => TryGetValue(key1, out var inner) && inner.ContainsKey(key2);
}
