-- Every bullet of the level, the player's and the enemies', is a pooled object whose record the script
-- fills (LuaToCsBulletData) and hands to the host's bullet component. The host flies and sweeps it and
-- reports back through the record's TriggerCall: a hit (event 6) goes to the owner's hit handler, a
-- removal (event 3, or 7 after a delayed removal) returns the object to the pool.
local stats = require("data.stats")

local M = {}

local LayerMask = Engine.Core.LayerMask
local pool = ObjectPool.GetInstance()

local EventHit, EventDestroy, EventRemove = 6, 3, 7

local function bitOf(name)
  local layer = LayerMask.NameToLayer(name)
  if layer < 0 then error("bullets: the project has no layer '" .. name .. "'") end
  return bit.lshift(1, layer)
end

M.masks = {}
-- The ground rectangle (x min, z min, x max, z max) past which a bullet is dropped: the arena's walls with a
-- margin. Init puts it back; a larger arena sets its own after Init.
local function defaultMapRect() return { -7, -10, 7, 10 } end
M.mapRect = defaultMapRect()
function M.Init()
  local m = M.masks
  m.enemy = bitOf("Enemy")
  m.player = bitOf("Character")
  m.wall = bitOf("Wall")
  M.live = 0
  M.fired = 0
  M.mapRect = defaultMapRect()
  -- Hops within 2.5 units; each pierced target keeps 80 % of the damage, each hop 70 %.
  Norvale.LuaToCsUtil.SetBulletInitStatic(2.5 * 2.5, 0.8, 0.7)
end

-- One record per pooled object, made once: a reused bullet keeps its record and only the shot changes.
local records = {}        -- object id -> its record
local shots = {}          -- object id -> the shot in flight (kind, owner, onHit)
local objects = {}        -- object id -> the object, while in flight

local function recordOf(obj, id)
  local rec = records[id]
  if rec ~= nil then return rec end
  rec = Norvale.LuaToCsBulletData.New()
  rec.TriggerCall = function(report)
    local shot = shots[id]
    if shot == nil then return true end
    local ev = report.Event
    if ev == EventHit then
      if report.Target ~= nil then shot.onHit(shot, report) end
    elseif ev == EventDestroy then
      if not report.isDelayDestroy then M.Release(id) end
    elseif ev == EventRemove then
      M.Release(id)
    end
    return true
  end
  records[id] = rec
  return rec
end

--- Returns a finished bullet to the pool.
function M.Release(id)
  local obj = objects[id]
  if obj == nil then return end
  objects[id], shots[id] = nil, nil
  M.live = M.live - 1
  pool:RecycleObj(obj)
end

-- Turns about y to look along (dx, dz).
local function yaw(dx, dz)
  local a = math.atan2(dx, dz) * 0.5
  return 0, math.sin(a), 0, math.cos(a)
end

--- Fires `kind` (an entry of stats.bullets) from `from` along the ground direction (dx, dz).
--- `side` is "player" or "enemy"; `target` a transform for homing and lobs, or nil; `aim` a point for lobs.
--- `onHit(shot, report)` hears every accepted hit. Returns the bullet object.
function M.Fire(kind, side, caster, from, dx, dz, target, aim, onHit)
  local obj = pool:GetObj(kind.prefab)
  local id = obj.InstanceId
  local rec = recordOf(obj, id)
  obj.Transform.Position = from

  local len = math.sqrt(dx * dx + dz * dz)
  if len < 1e-6 then dx, dz, len = 0, 1, 1 end
  dx, dz = dx / len, dz / len
  rec.IsNullByRotation = false
  rec.RotationX, rec.RotationY, rec.RotationZ, rec.RotationW = yaw(dx, dz)

  rec.MoveType = kind.move
  rec.Speed = kind.speed
  rec.MaxDistance = kind.range
  -- A flying bullet lives at most twice its flight time, so none can linger whatever it meets.
  rec.Duration = kind.duration or (kind.speed > 0 and 2 * kind.range / kind.speed or -1)
  rec.Shape = kind.shape
  rec.ShapeSizeX, rec.ShapeSizeY, rec.ShapeSizeZ = kind.size[1], kind.size[2], kind.size[3]
  local hits = side == "player" and M.masks.enemy or M.masks.player
  rec.TargetLayer = hits
  rec.AllLayer = bit.bor(hits, M.masks.wall)
  rec.BoundsLayer = M.masks.wall
  rec.PierceTimes = kind.pierce or 0
  rec.ReflectTimes = kind.bounce or 0
  rec.TransmitTimes = 0
  rec.MaxHurtTimes = 1
  rec.HurtCd = 0
  rec.UpdateDuration = -1
  rec.WeaponType = 0
  rec.RemoveType = 0
  rec.PierceKeepDamage = false
  local r = M.mapRect
  rec.MapRectXMin, rec.MapRectYMin, rec.MapRectXMax, rec.MapRectYMax = r[1], r[2], r[3], r[4]
  rec.Caster = caster
  rec.Target = target
  rec.IsTargetDie, rec.IsCasterDie = false, false

  rec.ExtraMoveIsNull = false
  rec.ExtraMoveRadius = kind.sineRadius or 0
  rec.ExtraMoveDuration = kind.sinePeriod or 0
  rec.ExtraMoveAngle = kind.turnRate or 0
  rec.ExtraMoveDelay = kind.delay or 0
  rec.ExtraMoveMaxHeight = kind.height or 0
  rec.ExtraMoveTimes = kind.hops or 0
  rec.ExtraMoveDistance = kind.hopLength or 0
  rec.ExtraMoveAttenuation = 0.3
  rec.ExtraMoveRemove = kind.move == 7
  rec.ExtraMoveDot = -2

  local tx, ty, tz = from.x + dx * kind.range, 0, from.z + dz * kind.range
  if aim ~= nil then tx, ty, tz = aim.x, 0, aim.z end
  rec.TargetPositionX, rec.TargetPositionY, rec.TargetPositionZ = tx, ty, tz

  if objects[id] == nil then M.live = M.live + 1 end
  objects[id] = obj
  shots[id] = { kind = kind, side = side, caster = caster, onHit = onHit }
  M.fired = M.fired + 1
  Norvale.LuaToCsUtil.CreateCsBullet(rec, obj)
  return obj
end

--- Forgets every bullet in flight (the level is being dropped with its objects).
function M.Clear()
  for id in pairs(objects) do objects[id], shots[id] = nil, nil end
  for id in pairs(records) do records[id] = nil end
  M.live = 0
end

return M
