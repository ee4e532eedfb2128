namespace Game.Bullet;

/// <summary>Emission points fired together after a delay, with named numeric parameters.</summary>
public class EmitGroup
{
    public EmitNode[] nodes = [];
    /// <summary>Parameter names; <see cref="value"/> holds the number at the same index.</summary>
    public List<string>? key = new();
    public List<float>? value = new();
    /// <summary>Seconds after the run starts.</summary>
    public float delay;
    public EmitShape shape = new();
    public bool edit;
    public bool play = true;
    public float delayPoint;

    public bool HasValue(string key) => this.key != null && this.key.Contains(key);

    /// <summary>The number stored under <paramref name="key"/>.</summary>
    /// <exception cref="ArgumentOutOfRangeException">The key is missing or has no number.</exception>
    public float GetVaule(string key)
    {
        int index = this.key?.IndexOf(key) ?? -1;
        var values = value ?? [];
        if (index < 0 || index >= values.Count)
            throw new ArgumentOutOfRangeException(nameof(key), key,
                index < 0 ? $"emit group has no parameter '{key}'" : $"emit group parameter '{key}' has no value (index {index}, {values.Count} values)");
        return values[index];
    }
}
