using Engine.Lua;

namespace Norvale;

// Damage objects, their event hubs and controllers, and the skill base.
[LuaExport(typeof(Game.Damage.DamagableObject))]
[LuaExport(typeof(Game.Damage.PassiveDamageObject))]
[LuaExport(typeof(Game.Event.DamageEventBase))]
[LuaExport(typeof(Game.Event.BulleEventBase))]
[LuaExport(typeof(Game.Event.HurtEventBase))]
[LuaExport(typeof(Game.Event.CharacterEventBase))]
[LuaExport(typeof(Game.Controller.DamageObjectController))]
[LuaExport(typeof(Game.Controller.PassiveDamageObjectController))]
[LuaExport(typeof(Game.Skill.SkillBase))]
partial class LuaBinder;
