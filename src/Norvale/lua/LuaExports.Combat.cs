using Engine.Lua;

namespace Norvale;

// Combat vocabulary and the bullet records the scripts fill and receive.
[LuaExport(typeof(GameDefine))]
[LuaExport(typeof(GameDefine.BulletShape))]
[LuaExport(typeof(GameConstants))]
[LuaExport(typeof(BattleUtils))]
[LuaExport(typeof(BattleUtils.BulletMoveType))]
[LuaExport(typeof(Game.Damage.DamageType))]
[LuaExport(typeof(Game.Damage.HitEffect))]
[LuaExport(typeof(Game.Damage.HitEffectInfo))]
[LuaExport(typeof(VectorFunction))]
[LuaExport(typeof(LuaToCsBulletData))]
[LuaExport(typeof(CsToLuaBulletData))]
[LuaExport(typeof(TrailRendererData))]
[LuaExport(typeof(DamageBaseCs))]
[LuaExport(typeof(BulletObj))]
partial class LuaBinder;
