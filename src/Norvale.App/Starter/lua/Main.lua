-- The start script: the host runs it, then calls Main() once and Update(dt) every frame.
-- A hero stands on the floor; the joystick (or WASD and the arrow keys) moves it, and it fires a shot
-- along its way every half second. Every host call here is listed in docs/lua-api.md.
local SceneObject = Engine.Core.SceneObject
local Util = Norvale.Util
local move = require("hero")

local ShotEvery, ShotSpeed, ShotRange = 0.5, 12, 10

local hero, joystick
local facing = { x = 0, z = 1 }
local reload = 0
local pool = ObjectPool.GetInstance()

-- One flight record per pooled shot object, made once and reused.
local records = {}

local function recordOf(shot)
  local id = shot.InstanceId
  local rec = records[id]
  if rec ~= nil then return rec end
  rec = Norvale.LuaToCsBulletData.New()
  rec.MoveType = 1                          -- straight ahead
  rec.Shape = 0                             -- a sphere of ShapeSizeX
  rec.ShapeSizeX, rec.ShapeSizeY, rec.ShapeSizeZ = 0.15, 0.15, 0.15
  rec.Speed = ShotSpeed
  rec.MaxDistance = ShotRange
  rec.Duration = 2 * ShotRange / ShotSpeed
  rec.UpdateDuration = -1
  rec.MaxHurtTimes = 1
  rec.MapRectXMin, rec.MapRectYMin, rec.MapRectXMax, rec.MapRectYMax = -6, -6, 6, 6
  rec.TriggerCall = function(report)
    -- 3: the flight is over (range, time or the map's edge); the object goes back to the pool.
    if report.Event == 3 then pool:RecycleObj(shot) end
    return true
  end
  records[id] = rec
  return rec
end

local function fire()
  local shot = pool:GetObj("shot")          -- resources/Prefabs/shot.json
  local rec = recordOf(shot)
  local p = hero.Transform.Position
  shot.Transform.Position = Vector3.New(p.x, 0.5, p.z)
  local a = math.atan2(facing.x, facing.z) * 0.5
  rec.IsNullByRotation = false
  rec.RotationX, rec.RotationY, rec.RotationZ, rec.RotationW = 0, math.sin(a), 0, math.cos(a)
  rec.TargetPositionX, rec.TargetPositionY, rec.TargetPositionZ = p.x + facing.x * ShotRange, 0, p.z + facing.z * ShotRange
  rec.Caster = hero.Transform
  Norvale.LuaToCsUtil.CreateCsBullet(rec, shot)
end

function Main()
  hero = SceneObject.Find("Hero")
  joystick = SceneObject.Find("HUD/joystick"):GetComponent(Game.Input.MobileJoystick)
  Util.Log("starter: the hero is on the floor")
end

function Update(dt)
  if hero == nil then return end
  local strength = joystick.Strength
  if strength > 0 then
    local d = joystick.Direction             -- screen up is the world's +z
    facing.x, facing.z = d.x, d.y
    local p = hero.Transform.Position
    local x, z = move.Step(p.x, p.z, d.x, d.y, strength, dt)
    hero.Transform.Position = Vector3.New(x, p.y, z)
    hero.Transform.Forward = Vector3.New(d.x, 0, d.y)
  end
  reload = reload - dt
  if reload <= 0 then
    reload = ShotEvery
    fire()
  end
end

-- `play --watch` runs this file again after an edit (its new locals start empty) and reloads the scene
-- after a scene edit: either way, find the objects again.
function OnReload() Main() end

-- The host calls these too: after a scene load, before the state closes, and when the game is reset.
function OnLevelWasLoaded(level) Main() end
function OnApplicationQuit() end
function OnAppReset() end
