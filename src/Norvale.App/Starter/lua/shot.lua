-- The one bullet kind. A shot is a pooled object (resources/Prefabs/shot.json) whose flight the host's bullet
-- runs from a record, Norvale.LuaToCsBulletData; the host reports back through the record's TriggerCall.
local M = { Speed = 12, Range = 10, Targets = 0, OnHit = function(report) end }
local pool = ObjectPool.GetInstance()
local records = {}   -- one record per pooled object, made once and reused

local function recordOf(shot)
  local rec = records[shot.InstanceId]
  if rec ~= nil then return rec end
  rec = Norvale.LuaToCsBulletData.New()
  rec.MoveType, rec.Shape = 1, 0           -- straight ahead; a sphere of radius ShapeSizeX
  rec.ShapeSizeX, rec.ShapeSizeY, rec.ShapeSizeZ = 0.15, 0.15, 0.15
  rec.UpdateDuration, rec.MaxHurtTimes = -1, 1
  rec.MapRectXMin, rec.MapRectYMin, rec.MapRectXMax, rec.MapRectYMax = -6, -6, 6, 6
  rec.TriggerCall = function(report)
    if report.Event == 6 then M.OnHit(report) end           -- 6: it hit an object of its TargetLayer
    if report.Event == 3 then pool:RecycleObj(shot) end     -- 3: its flight is over
    return true
  end
  records[shot.InstanceId] = rec
  return rec
end

--- Fires a shot from `caster` (a transform) along the ground direction (dx, dz), a unit vector.
function M.Fire(caster, dx, dz)
  local shot = pool:GetObj("shot")
  local rec = recordOf(shot)
  local p = caster.Position
  shot.Transform.Position = Vector3.New(p.x, 0.5, p.z)
  local a = math.atan2(dx, dz) * 0.5        -- the flight's heading: a turn about y
  rec.IsNullByRotation = false
  rec.RotationX, rec.RotationY, rec.RotationZ, rec.RotationW = 0, math.sin(a), 0, math.cos(a)
  rec.Speed, rec.MaxDistance, rec.Duration = M.Speed, M.Range, 2 * M.Range / M.Speed
  rec.TargetPositionX, rec.TargetPositionY, rec.TargetPositionZ = p.x + dx * M.Range, 0, p.z + dz * M.Range
  rec.TargetLayer, rec.AllLayer = M.Targets, M.Targets   -- layer bits it hits (none yet)
  rec.Caster = caster
  Norvale.LuaToCsUtil.CreateCsBullet(rec, shot)
end

return M
