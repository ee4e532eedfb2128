using Engine.Lua;

namespace Norvale;

// The level description, its doors and obstacle kinds; the particles that fly into a UI target.
[LuaExport(typeof(Game.Map.MapBehaviour))]
[LuaExport(typeof(Game.Map.MapBehaviour.SpawnWave))]
[LuaExport(typeof(Game.Map.MapBehaviour.SpawnPoint))]
[LuaExport(typeof(Game.Map.MapBehaviour.SpawnPointMonster))]
[LuaExport(typeof(Game.Map.Gate))]
[LuaExport(typeof(Game.Map.ObstacleType))]
[LuaExport(typeof(Game.Effect.ParticleWithTarget))]
partial class LuaBinder;
