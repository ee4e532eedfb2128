using Engine.Lua;

namespace Norvale;

// Template bullets, their movement, the emitter pattern and the bullet controller.
[LuaExport(typeof(Game.Bullet.PathMethod))]
[LuaExport(typeof(Game.Bullet.ReflectMethod))]
[LuaExport(typeof(Game.Bullet.BulletDataBase))]
[LuaExport(typeof(Game.Bullet.BulletBehaviorBase))]
[LuaExport(typeof(Game.Bullet.BulletLine))]
[LuaExport(typeof(Game.Bullet.BulletParabola))]
[LuaExport(typeof(Game.Bullet.EmitNode))]
[LuaExport(typeof(Game.Bullet.EmitGroup))]
[LuaExport(typeof(Game.Bullet.EmitShape))]
[LuaExport(typeof(Game.Bullet.EmitShape.LineMethod))]
[LuaExport(typeof(Game.Bullet.Emits))]
[LuaExport(typeof(Game.Controller.BulletController))]
partial class LuaBinder;

// The skills built on the skill base.
[LuaExport(typeof(Game.Skill.SkillNear))]
[LuaExport(typeof(Game.Skill.SkillRush))]
[LuaExport(typeof(Game.Skill.SimpleFire))]
[LuaExport(typeof(Game.Skill.EmitsSkill))]
[LuaExport(typeof(Game.Skill.BlueLight))]
partial class LuaBinder;
