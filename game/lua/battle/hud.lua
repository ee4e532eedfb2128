-- The battle's heads-up display: wave, coins and time at the top, the player's hit points, and the floating
-- damage numbers that rise from whoever was hit. Number slots are made by the HUD template and reused.
local texts = require("data.texts")

local M = {}

local SceneObject = Engine.Core.SceneObject
local Rise, Life = 70, 0.7
local SlotCount = { enemy = 10, player = 4 }

local ui = {}
local slots = {}

local function find(path, typeName)
  local obj = SceneObject.FindIncludingInactive(path)
  if obj == nil then
    Norvale.Util.LogWarning("hud: the battle scene has no " .. path)
    return nil
  end
  if typeName == nil then return obj end
  return obj:GetComponent(typeName)
end

function M.Init(camera)
  ui.camera = camera
  ui.wave = find("HUD/top/wave", "Text")
  ui.coins = find("HUD/top/coins", "Text")
  ui.time = find("HUD/top/time", "Text")
  ui.hp = find("HUD/player_hp/fill", "Image")
  slots = {}
  for kind, count in pairs(SlotCount) do
    local list = { next = 1 }
    for i = 1, count do
      local obj = find("HUD/numbers/" .. kind .. i)
      if obj ~= nil then
        obj:SetActive(false)
        list[#list + 1] = { obj = obj, text = obj:GetComponent("Text"), age = Life }
      end
    end
    slots[kind] = list
  end
end

function M.Wave(n, count)
  if ui.wave then ui.wave.text = string.format(texts.wave, n, count) end
end

function M.Coins(n)
  if ui.coins then ui.coins.text = string.format(texts.coins, n) end
end

function M.Health(hp, max)
  if ui.hp then ui.hp.FillAmount = max > 0 and math.max(0, math.min(1, hp / max)) or 0 end
end

local function toScreen(world)
  if ui.camera == nil then return nil end
  local s = ui.camera:WorldToScreenPoint(world)
  return Vector3.New(s.x, s.y, 0)
end

--- A number rising from the world point `at`; `kind` is "enemy" (damage dealt) or "player" (damage taken).
function M.Number(kind, at, amount)
  local list = slots[kind]
  if list == nil or #list == 0 then return end
  local slot = list[list.next]
  list.next = list.next % #list + 1
  local p = toScreen(Vector3.New(at.x, at.y + 0.8, at.z))
  if p == nil then return end
  slot.base = p
  slot.age = 0
  slot.text.text = tostring(amount)
  slot.obj.Transform.Position = p
  slot.obj:SetActive(true)
end

function M.Update(dt, seconds)
  if ui.time then ui.time.text = string.format(texts.time, seconds) end
  for _, list in pairs(slots) do
    for i = 1, #list do
      local s = list[i]
      if s.age < Life then
        s.age = s.age + dt
        if s.age >= Life then
          s.obj:SetActive(false)
        else
          s.obj.Transform.Position = Vector3.New(s.base.x, s.base.y + Rise * s.age / Life, 0)
        end
      end
    end
  end
end

function M.Clear()
  ui = {}
  slots = {}
end

return M
