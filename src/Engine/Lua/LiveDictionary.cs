using System.Collections;

namespace Engine.Lua;

/// <summary>
/// A host dictionary as scripts see it when the host hands it over for filling: a userdata that reads
/// (<c>t.key</c>), writes (<c>t.key = v</c>) and removes (<c>t.key = nil</c>) entries of the host's own
/// dictionary, with <c>#t</c> its entry count. Keys and values are converted with the dictionary's types.
/// Lua 5.1's <c>pairs</c> does not see its entries; scripts that must list them ask the host.
/// </summary>
public sealed class LiveDictionary
{
    private readonly Func<nint, int, object?> _readKey;
    private readonly Func<nint, int, object?> _readValue;
    private readonly Type _keyType;
    private readonly Type _valueType;

    private LiveDictionary(IDictionary map, Type key, Type value, Func<nint, int, object?> readKey, Func<nint, int, object?> readValue)
    {
        Map = map;
        _keyType = key;
        _valueType = value;
        _readKey = readKey;
        _readValue = readValue;
    }

    /// <summary>The host dictionary itself.</summary>
    public IDictionary Map { get; }

    public static LiveDictionary Over<TK, TV>(Dictionary<TK, TV> map) where TK : notnull =>
        new(map, typeof(TK), typeof(TV), (L, i) => LuaStack.Check<TK>(L, i), (L, i) => LuaStack.Check<TV>(L, i));

    internal object? Key(nint L, int i)
    {
        try { return _readKey(L, i); }
        catch (LuaScriptError) { return null; }   // a key of another type is simply absent
    }

    internal void Set(nint L)
    {
        object? key;
        try { key = _readKey(L, 2); }
        catch (LuaScriptError) { throw new LuaScriptError($"invalid key for a host dictionary: {LuaStack.DisplayName(_keyType)} expected, got {LuaStack.TypeName(L, 2)}"); }
        if (key is null) throw new LuaScriptError("invalid key for a host dictionary: nil");
        if (LuaStack.IsNil(L, 3)) { Map.Remove(key); return; }
        object? value;
        try { value = _readValue(L, 3); }
        catch (LuaScriptError) { throw new LuaScriptError($"invalid value for host dictionary entry '{key}': {LuaStack.DisplayName(_valueType)} expected, got {LuaStack.TypeName(L, 3)}"); }
        Map[key] = value;
    }
}
