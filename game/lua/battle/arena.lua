-- The arena's pieces: its walls, rocks and water are map pieces of the map's theme. Each is found through
-- the map controller's references, taken from the object pool and placed under "Environment"; then the map
-- controller bakes the navigation mesh, which cuts the walls and rocks out and marks the water as its costly
-- area. (The scene makes the map controller before the navigation controller, so it has not baked yet.) When the level goes, the pieces go back to the pool, kept across the
-- level's unloading, and the next battle takes the same objects again.
local M = {}

local SceneObject = Engine.Core.SceneObject
local ObstacleType = Game.Map.ObstacleType
local pool = ObjectPool.GetInstance()

-- Piece name and where it stands on the ground (x, z).
M.layout = {
  { "wall_long", 0, 8.25 }, { "wall_long", 0, -8.25 }, { "wall_side", 5.25, 0 }, { "wall_side", -5.25, 0 },
  { "rock_wide", 2.2, 1.2 }, { "rock_long", -1.8, 3.6 }, { "rock_small", 1.0, -2.6 },
  { "water", -3.1, -0.2 },
}

local placed = {}   -- the pieces standing now
local water = {}    -- the water's ground rectangles: x min, z min, x max, z max

local function mapController()
  local map = SceneObject.Find("Map")
  local controller = map and map:GetComponent("MapController")
  if controller == nil then error("arena: the level has no object 'Map' with a MapController", 2) end
  if controller.References == nil or controller.Target == nil then
    error("arena: the map controller of the level has no map description or no piece references", 2)
  end
  return controller
end

--- Places the pieces of the layout and has the mesh baked over them; call it right after the level's scene
--- is loaded. `scale` (optional, default 1) stretches the whole arena on the ground — its floor, where each
--- piece stands and each piece's own size — so a larger battle can keep the level's density.
function M.Build(scale)
  scale = scale or 1
  if type(scale) ~= "number" or scale <= 0 then error("arena: the scale must be a positive number", 2) end
  if #placed > 0 then error("arena: the pieces are placed already", 2) end
  local map = mapController()
  local theme = map.Target.Theme
  local root = SceneObject.Find("Environment")
  if root == nil then error("arena: the level has no 'Environment' to place the pieces in", 2) end
  local stretch = Vector3.New(scale, 1, scale)
  local ground = root.Transform:Find("ground")
  if ground ~= nil then ground.LocalScale = stretch end
  for _, p in ipairs(M.layout) do
    local template = map.References:FindMapPrefab(theme, p[1])
    if template == nil then error("arena: the map theme '" .. theme .. "' has no piece '" .. p[1] .. "'") end
    local obj = pool:CreateWithPrefab(template)
    obj.Transform:SetParent(root.Transform, false)
    obj.Transform.Position = Vector3.New(p[2] * scale, 0, p[3] * scale)
    -- Pooled pieces keep the size of their last placing: every placing sets it.
    obj.Transform.LocalScale = stretch
    placed[#placed + 1] = obj
  end
  map:CheckBaked()
  if not map.mIsBaked then error("arena: the level has no navigation controller to bake its mesh") end
  -- The slowing water is what the map says is water: one source for the mesh and for the scripts' slowdown.
  water = {}
  for _, box in ipairs(map:GetObstacles(ObstacleType.WATER)) do
    if box.SceneObject.ActiveInHierarchy then
      -- Two opposite corners of the box on the ground; pieces turn by quarter turns only, if at all.
      local c, s, t = box.Center, box.Size, box.Transform
      local a = t:TransformPoint(Vector3.New(c.x - s.x / 2, 0, c.z - s.z / 2))
      local b = t:TransformPoint(Vector3.New(c.x + s.x / 2, 0, c.z + s.z / 2))
      water[#water + 1] = { math.min(a.x, b.x), math.min(a.z, b.z), math.max(a.x, b.x), math.max(a.z, b.z) }
    end
  end
end

--- Whether the ground point `p` lies in the arena's water.
function M.InWater(p)
  for i = 1, #water do
    local r = water[i]
    if p.x >= r[1] and p.x <= r[3] and p.z >= r[2] and p.z <= r[4] then return true end
  end
  return false
end

--- Hands the pieces back to the pool before the level is unloaded, so they outlive it.
function M.Clear()
  for i = #placed, 1, -1 do
    local obj = placed[i]
    placed[i] = nil
    if not Norvale.Util.IsNull(obj) then
      obj.Transform:SetParent(nil, false)
      SceneObject.DontDestroyOnLoad(obj)
      pool:RecycleObj(obj)
    end
  end
  water = {}
end

return M
