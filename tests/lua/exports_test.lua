-- The export contract as scripts see it: the types addressed without a namespace, and the game types a
-- script drives (controllers, timers, state machines, trajectories, hit checks, the joystick).

local function check(cond, what) if not cond then error("check failed: " .. what, 2) end end

-- Every global of the contract whose host type exists; a namespaced one is the very table of its namespace.
local globals = {
  BatteryLevel = Norvale.BatteryLevel, AvatarManager = Norvale.AvatarManager, PushManager = Norvale.PushManager,
  PaymentManager = Norvale.PaymentManager, NotiConst = Norvale.NotiConst, CryptoPrefs = Norvale.CryptoPrefs,
  Base = Norvale.Base, Manager = Norvale.Manager, TimeCostReport = Norvale.TimeCostReport,
  TimeRecord = Norvale.TimeRecord, BinFile = Norvale.BinFile, FileHelper = Norvale.FileHelper, View = Norvale.View,
  GameChooseRotation = true, AniEventHandler = true, PageView = true, ClosePopupOnBg = true, UIDepth = true,
  UIWidget = true, TweenMoveManager = true, DamageBaseCs = true,
}
for name, same in pairs(globals) do
  check(type(rawget(_G, name)) == "table", "global " .. name)
  check(same == true or rawequal(rawget(_G, name), same), name .. " is the same table as in its namespace")
  check(rawget(_G, name).__type ~= nil, name .. " is a class table")
end
check(type(PaymentManager.OpenWXPay) == "function" and type(FileHelper.GetBinFiles) == "function", "members through the globals")
check(NotiConst.START_UP == Norvale.NotiConst.START_UP, "static members through the globals")

-- Game types handed to scripts.
local exported = {
  "Game.Controller.ControllerBase", "Game.Controller.CoinController", "Game.Controller.MapController",
  "Game.Controller.NavController", "Game.Controller.EffectController", "Game.Effect.EffectNodeBase",
  "Game.Input.MobileJoystick", "Norvale.TimerManager", "Norvale.TimerInfo", "Game.FSM.FiniteStateMachine",
  "Game.FSM.StateBase", "StateType", "Game.Character.HurtStateBase", "Game.Character.HurtStateFrozon",
  "BulletTransBase", "BulletTransLine", "BulletTransExtreme", "BulletTransTrack", "PhysicsCheck",
  "PhysicsSphereCheck", "PhysicsBoxCheck", "PhysicsSectorCheck",
}
for _, path in ipairs(exported) do
  local t = _G
  for part in path:gmatch("[^.]+") do t = t and rawget(t, part) end
  check(type(t) == "table" and t.__type ~= nil, "exported " .. path)
end
check(type(Game.Controller.ControllerBase.GetController) == "function", "the controller registry")
check(type(Game.Input.MobileJoystick.SetTouchArea) == "function", "the joystick's touch area")

-- A component is added by its class table as well as by typeof(T).
local go = Engine.Core.SceneObject.New("joystick")
local joystick = go:AddComponent(Game.Input.MobileJoystick)
check(joystick ~= nil and rawequal(go:GetComponent(typeof(Game.Input.MobileJoystick)), joystick), "AddComponent(class table)")
check(rawequal(go:GetComponent(Game.Input.MobileJoystick), joystick), "GetComponent(class table)")
Engine.Core.EngineObject.DestroyImmediate(go)

-- The joystick's touch area and its steering event.
local stick = Engine.Core.SceneObject.New("stick"):AddComponent(Game.Input.MobileJoystick)
stick:SetTouchArea(Vector2.New(10, 10), Vector2.New(20, 20), Vector2.New(30, 30), Vector2.New(40, 40), 0.5)
local steer = function(strength, dir) end
stick.JoystickEvent = stick.JoystickEvent + steer
stick.JoystickEvent = stick.JoystickEvent - steer

-- Coins: the controller found through the registry drops coins from a template and takes them back.
local holder = Engine.Core.SceneObject.New("coins")
local coins = holder:AddComponent(Game.Controller.CoinController)
check(rawequal(Game.Controller.ControllerBase.GetController(Game.Controller.CoinController), coins), "registry finds the coin controller")
coins.CoinTemplate = Engine.Content.ObjectTemplate.Parse('{ "name": "coin" }')
coins:AddRandomDropCoin(Vector3.New(1, 5, 2), 4)
check(#coins.Coins == 4, "four coins dropped, got " .. #coins.Coins)
check(coins.Coins[1].Transform.Position.y == 0, "coins drop to the ground")
coins:Reset()
check(#coins.Coins == 0, "coins taken back")
Engine.Core.EngineObject.DestroyImmediate(holder)
check(Game.Controller.ControllerBase.GetController(Game.Controller.CoinController) == nil, "a destroyed controller leaves the registry")
check(Norvale.Util.IsNull(coins), "the destroyed controller is null to scripts")

-- A hit check handed back by its factory is a typed object; its cast returns the hit as an extra result.
local enemy = Engine.Core.SceneObject.New("target")
enemy.Transform.Position = Vector3.New(0, 0, 4)
enemy:AddComponent(Engine.Physics.SphereCollider).Radius = 0.5
local sphere = BattleUtils.GEtBulletPhysicsCHeckByType(0, Vector3.New(0.25, 0, 0))
check(tostring(sphere):find("PhysicsSphereCheck", 1, true) and sphere.Cast ~= nil, "the factory's check is a PhysicsSphereCheck: " .. tostring(sphere))
local hit, info = sphere:Cast(Vector3.New(0, 0, 0), Vector3.New(0, 0, 1), 10, -1, nil)
check(hit == true and rawequal(info.SceneObject, enemy) and math.abs(info.Distance - 3.25) < 1e-4, "the cast hits the sphere 3.25 ahead: " .. tostring(hit) .. " " .. tostring(info and info.Distance))
local trans = BattleUtils.GetBulletTransByMoveType(1, enemy.Transform, 8, 5, Vector3.New(0, 0, 9), nil)
check(tostring(trans):find("BulletTransLine", 1, true) and trans.Speed == 8, "the factory's trajectory is a BulletTransLine: " .. tostring(trans))
Engine.Core.EngineObject.DestroyImmediate(enemy)
