namespace Norvale;

/// <summary>The registry of SDK adapters by name, in the order they were added.</summary>
public class SDKInstance
{
    private readonly Dictionary<string, ISDK> m_sdks = new();

    public int Count => m_sdks.Count;

    /// <summary>Registers <paramref name="sdk"/> unless its name is taken; either way calls its Init with <paramref name="host"/>.</summary>
    public void Add(ISDK sdk, SDKManager host)
    {
        ArgumentNullException.ThrowIfNull(sdk);
        string name = sdk.ToName() ?? throw new ArgumentException($"the SDK adapter {sdk.GetType().Name} has no name (ToName returned null)", nameof(sdk));
        m_sdks.TryAdd(name, sdk);
        sdk.Init(host);
    }

    public void Add<T>(SDKManager host) where T : ISDK, new() => Add(new T(), host);

    public ISDK? Get(string name) => name is not null && m_sdks.TryGetValue(name, out var sdk) ? sdk : null;

    public ISDK[] ToArray() => m_sdks.Values.ToArray();

    /// <summary>Calls <paramref name="func"/> with each adapter in registry order (adapters added meanwhile wait for the next walk).</summary>
    public void Excute(Action<ISDK> func)
    {
        ArgumentNullException.ThrowIfNull(func);
        foreach (var sdk in ToArray()) func(sdk);
    }

    public void Clear() => m_sdks.Clear();
}
