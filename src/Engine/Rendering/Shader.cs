namespace Engine.Rendering;

/// <summary>
/// A named shader. The renderer knows a fixed set of built-in effects and selects them by name; a
/// material whose shader it does not know draws like "Standard".
/// </summary>
public sealed class Shader
{
    /// <summary>What the renderer does for a shader.</summary>
    internal enum Effect { Lit, Unlit, Sprite, ColorTint, ShadowCaster, ProjectorShadow, Particle }

    private static readonly Dictionary<string, Shader> s_builtIn = new(StringComparer.Ordinal)
    {
        ["Standard"] = new("Standard", Effect.Lit),
        ["Diffuse"] = new("Diffuse", Effect.Lit),
        ["Unlit/Color"] = new("Unlit/Color", Effect.Unlit),
        ["Unlit/Texture"] = new("Unlit/Texture", Effect.Unlit),
        ["Unlit/Transparent"] = new("Unlit/Transparent", Effect.Unlit),
        ["Sprites/Default"] = new("Sprites/Default", Effect.Sprite),
        ["UI/Default"] = new("UI/Default", Effect.Sprite),
        ["Particles/Standard Unlit"] = new("Particles/Standard Unlit", Effect.Particle),
        ["Particles/Additive"] = new("Particles/Additive", Effect.Particle),
        ["Hidden/Camera Color"] = new("Hidden/Camera Color", Effect.ColorTint),
        ["ProjectorShadow/ShadowCaster"] = new("ProjectorShadow/ShadowCaster", Effect.ShadowCaster),
        ["ProjectorShadow/ShadowReceiver"] = new("ProjectorShadow/ShadowReceiver", Effect.ProjectorShadow),
        ["Projector/Shadow"] = new("Projector/Shadow", Effect.ProjectorShadow),
    };

    private Shader(string name, Effect effect)
    {
        Name = name;
        Kind = effect;
    }

    public string Name { get; }
    internal Effect Kind { get; }

    /// <summary>The built-in shader of that name, or null.</summary>
    public static Shader? Find(string name) => s_builtIn.GetValueOrDefault(name);

    public static Shader Standard => s_builtIn["Standard"];

    public static IEnumerable<string> BuiltInNames => s_builtIn.Keys;

    public override string ToString() => Name;
}
