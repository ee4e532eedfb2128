using Engine.Math;

namespace Engine.Rendering;

/// <summary>
/// How a renderer's surface looks: a shader and named properties (floats, colours, textures).
/// "_Color" is <see cref="Color"/> and "_MainTex" is <see cref="MainTexture"/>. Renderers that share a
/// material object draw in one batch.
/// </summary>
public sealed class Material : Asset
{
    private readonly Dictionary<string, float> _floats = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Color> _colors = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Texture?> _textures = new(StringComparer.Ordinal);

    public Material(Shader shader)
    {
        Shader = shader ?? throw new ArgumentNullException(nameof(shader));
        Name = shader.Name;
        _colors["_Color"] = Color.White;
    }

    /// <summary>A material with the built-in shader of that name; an unknown name warns and draws as "Standard".</summary>
    public Material(string shaderName) : this(ResolveShader(shaderName)) { }

    /// <summary>A copy with the same shader and properties.</summary>
    public Material(Material source) : this(source.Shader)
    {
        foreach (var kv in source._floats) _floats[kv.Key] = kv.Value;
        foreach (var kv in source._colors) _colors[kv.Key] = kv.Value;
        foreach (var kv in source._textures) _textures[kv.Key] = kv.Value;
        RenderQueue = source.RenderQueue;
        Name = source.Name;
    }

    private static Shader ResolveShader(string name)
    {
        var s = Shader.Find(name);
        if (s is not null) return s;
        Core.Log.Warning($"shader '{name}' is not built in; drawing with 'Standard'");
        return Shader.Standard;
    }

    public Shader Shader { get; set; }

    public Color Color { get => GetColor("_Color"); set => SetColor("_Color", value); }

    public Texture? MainTexture { get => GetTexture("_MainTex"); set => SetTexture("_MainTex", value); }

    /// <summary>Draw order group: below 2500 opaque (drawn first, front to back), above transparent.</summary>
    public int RenderQueue { get; set; } = -1;

    internal bool IsTransparent => RenderQueue >= 0
        ? RenderQueue > 2500
        : Shader.Kind is Shader.Effect.Sprite or Shader.Effect.Particle or Shader.Effect.ProjectorShadow || Color.A < 1f;

    public bool HasProperty(string name) => _floats.ContainsKey(name) || _colors.ContainsKey(name) || _textures.ContainsKey(name);

    public void SetFloat(string name, float value) => _floats[name] = value;
    public float GetFloat(string name) => _floats.GetValueOrDefault(name);
    public void SetColor(string name, Color value) => _colors[name] = value;
    public Color GetColor(string name) => _colors.TryGetValue(name, out var c) ? c : Color.Clear;
    public void SetTexture(string name, Texture? value) => _textures[name] = value;
    public Texture? GetTexture(string name) => _textures.TryGetValue(name, out var t) && EngineObjectAlive(t) ? t : null;

    private static bool EngineObjectAlive(Texture? t) => Core.EngineObject.IsAlive(t);
}
