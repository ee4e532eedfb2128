-- The Shop page: coin packs bought through the payment manager. Coins are only added when the store's
-- answer says the purchase succeeded; where there is no store (the desktop) the answer is a refusal with
-- its reason, which the page and a message show.
local panels = require("ui.panels")
local progress = require("data.progress")
local dialogs = require("ui.dialogs")

local M = {}

local Util = Norvale.Util

-- The reason the desktop gives for every purchase: shown in the player's language.
M.NoStore = "not available on this platform"

M.Packs = {
  { id = "norvale.coins.500", coins = 500, price = "¥6" },
  { id = "norvale.coins.1200", coins = 1200, price = "¥12" },
  { id = "norvale.coins.3000", coins = 3000, price = "¥30" },
}

local page, menuRef
local waiting   -- the pack whose answer is awaited

local function answered(ok, detail)
  local pack = waiting
  waiting = nil
  if pack == nil then return end
  if ok and detail == pack.id then
    progress.AddCoins(pack.coins)
    Util.Log(string.format("shop: %s bought, coins %d", pack.id, progress.Coins()))
    if page then panels.Key(page, "answer", "shop_done", { pack.id }) end
    if menuRef then menuRef.Refresh() end
  else
    local why = tostring(detail)
    Util.Log("shop: " .. pack.id .. " refused: " .. why)
    local key, values = "shop_refused", { why }
    if why == M.NoStore then key, values = "shop_unavailable", nil end
    if page then panels.Key(page, "answer", key, values) end
    dialogs.Message(key, values)
  end
end

local function buy(pack)
  if waiting then return end
  waiting = pack
  panels.Key(page, "answer", "shop_wait")
  Util.Log("shop: asking the store for " .. pack.id)
  PaymentManager.GooglePay(pack.id, answered)
end

function M.Bind(obj, menu)
  page, menuRef, waiting = obj, menu, nil
  for i, pack in ipairs(M.Packs) do
    local row = "pack" .. i
    panels.Key(obj, row .. "/name", "pack_coins", { pack.coins })
    panels.Key(obj, row .. "/price", "price", { pack.price })
    panels.OnClick(obj, "" .. row .. "/buy", function() buy(pack) end)
  end
end

return M
