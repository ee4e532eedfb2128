using System.Numerics;
using Engine.Core;
using Engine.Lua;

namespace Norvale;

// Callback types taken by exported members of the game, the engine's UI and the tween engine, so a Lua
// function can be passed wherever a script meets one of them.
[LuaDelegate(typeof(Action<Vector3>))]
[LuaDelegate(typeof(Func<Vector3>))]
[LuaDelegate(typeof(Func<float>))]
[LuaDelegate(typeof(Engine.UI.InputField.OnValidateInputHandler))]
[LuaDelegate(typeof(Action<Vector3, Vector3, int>))]
[LuaDelegate(typeof(Action<Game.Bullet.BulletDataBase>))]
[LuaDelegate(typeof(Action<Game.Event.ICharacter>))]
[LuaDelegate(typeof(Action<Game.Event.ICharacter, int>))]
[LuaDelegate(typeof(Action<Vector3, float>))]
[LuaDelegate(typeof(Action<Game.Damage.DamagableObject, SceneObject, Vector3>))]
[LuaDelegate(typeof(Action<Game.Event.DamageEventBase>))]
[LuaDelegate(typeof(Action<float, Game.Damage.HitEffectInfo, Vector3>))]
[LuaDelegate(typeof(Action<float, Game.Damage.DamageType>))]
[LuaDelegate(typeof(Action<Transform, bool>))]
[LuaDelegate(typeof(Game.Input.MobileJoystick.JoystickHandler))]
[LuaDelegate(typeof(Func<float, float>))]
public sealed partial class DelegateRegister;
