-- The Hero page: the four upgrades with their levels, what they give and the price of the next level. A
-- purchase spends the coins at once and the next battle plays with it.
local panels = require("ui.panels")
local progress = require("data.progress")
local upgrades = require("data.upgrades")
local lang = require("ui.lang")

local M = {}

local Util = Norvale.Util
local page
local note     -- the last purchase's message: { key, values }

local function value(kind, boost)
  if kind == "attack" then return string.format("%.1f", boost.damageScale) end
  if kind == "hp" then return tostring(boost.hp) end
  if kind == "rate" then return string.format("%.2f", boost.fireInterval) end
end

function M.Refresh()
  if page == nil then return end
  local boost = upgrades.Boost(progress.Levels())
  for _, kind in ipairs(upgrades.order) do
    local row = "up_" .. kind
    local level = progress.Level(kind)
    panels.Key(page, row .. "/level", "up_level", { level, upgrades.kinds[kind].max })
    if kind == "skill" then panels.Key(page, row .. "/value", boost.tripleShot and "skill_on" or "skill_off")
    else panels.Key(page, row .. "/value", "up_value_" .. kind, { value(kind, boost) }) end
    local cost = upgrades.Cost(kind, level)
    if cost then panels.Key(page, row .. "/buy/label", "buy_cost", { cost })
    else panels.Key(page, row .. "/buy/label", "buy_max") end
    panels.SetInteractable(page, row .. "/buy", cost ~= nil)
  end
  if note then panels.Key(page, "note", note[1], note[2]())
  else panels.Key(page, "note", "") panels.SetText(page, "note", "") end
end

local function buy(kind, menu)
  local ok, what, cost = progress.Buy(kind)
  if ok then
    Util.Log(string.format("hero: %s bought, level %d, coins %d", kind, what, progress.Coins()))
    note = { "bought", function() return { lang.Text("up_" .. kind), what } end }
  elseif what == "coins" then
    note = { "too_poor", function() return { cost, progress.Coins() } end }
  end
  menu.Refresh()
end

function M.Bind(obj, menu)
  page, note = obj, nil
  for _, kind in ipairs(upgrades.order) do
    panels.OnClick(obj, "up_" .. kind .. "/buy", function() buy(kind, menu) end)
  end
  M.Refresh()
end

function M.Show() M.Refresh() end

-- A note names an upgrade in the language it was written in: write it again in the new one.
lang.OnChange(function() M.Refresh() end)

return M
