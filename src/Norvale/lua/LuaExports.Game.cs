using Engine.Lua;

namespace Norvale;

// What the game's level scripts need beyond the other lists: levels and templates, pooled objects, skills
// written in Lua, flat-coloured primitives, the walking agents of the navigation mesh and the camera.
[LuaExport(typeof(LevelLoader))]
[LuaExport(typeof(ObjectPool))]
[LuaExport(typeof(Game.Skill.LuaSkill))]
[LuaExport(typeof(Engine.Rendering.PrimitiveShape))]
[LuaExport(typeof(Engine.Rendering.Camera))]
[LuaExport(typeof(Engine.Navigation.NavMeshAgent))]
[LuaExport(typeof(Game.Effect.Warning.WarningEffect))]
[LuaExport(typeof(Game.UI.BloodBarBase))]
[LuaExport(typeof(Game.Common.MoveAble))]
partial class LuaBinder;

// An emitter's run calls back once per emission point with its position, direction and group.
[LuaDelegate(typeof(Action<System.Numerics.Vector3, System.Numerics.Vector3, int>))]
public sealed partial class DelegateRegister;
