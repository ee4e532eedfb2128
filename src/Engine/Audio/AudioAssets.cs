using System.Runtime.CompilerServices;
using Engine.Content;

namespace Engine.Audio;

/// <summary>Teaches the content loader to read audio clips (WAV, OGG) from resources and bundles.</summary>
public static class AudioAssets
{
    public static readonly string[] Extensions = [".wav", ".ogg"];

    // Registered when the engine assembly loads, so Resources.Load<AudioClip> works in every program and test.
#pragma warning disable CA2255
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void Register() => AssetLoaders.Register<AudioClip>(Extensions, AudioClip.Load);
}
