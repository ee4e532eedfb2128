using Engine.Audio;
using Engine.Lua;

namespace Norvale;

// Music and sound effects, and the engine's audio types the sound scripts handle.
[LuaExport(typeof(AudioClip))]
[LuaExport(typeof(AudioSource))]
[LuaExport(typeof(AudioListener))]
[LuaExport(typeof(SoundManager))]
[LuaExport(typeof(DestroySelfAfterAudio))]
partial class LuaBinder;
