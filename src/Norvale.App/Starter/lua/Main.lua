-- The start script: the host runs it, then calls Main() once and Update(dt) every frame.
-- A hero stands on the floor; the joystick (or WASD and the arrow keys) moves it, and it fires a shot
-- along its way every half second. Every host call of the game is listed in docs/lua-api.md.
local SceneObject = Engine.Core.SceneObject
local move = require("hero")
local shots = require("shot")

local ShotEvery = 0.5
local hero, joystick
local facing = { x = 0, z = 1 }
local reload = 0

function Main()
  hero = SceneObject.Find("Hero")
  joystick = SceneObject.Find("HUD/joystick"):GetComponent(Game.Input.MobileJoystick)
  Norvale.Util.Log("starter: the hero is on the floor")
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
    shots.Fire(hero.Transform, facing.x, facing.z)
  end
end

-- `play --watch` runs this file again after an edit (its new locals start empty) and reloads the scene
-- after a scene edit: either way, find the objects again.
function OnReload() Main() end

-- The host calls these too: after a scene load, before the state closes, and when the game is reset.
function OnLevelWasLoaded(level) Main() end
function OnApplicationQuit() end
function OnAppReset() end
