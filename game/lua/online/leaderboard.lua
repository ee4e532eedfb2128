-- The leaderboard page: the chapter's best results from the game server, one row per player, with the
-- player's own place below. Offline it says so and shows the last board it received. It is a panel of its
-- own (Prefabs/ui/LeaderboardPanel), opened from the title screen's "Leaderboard" button.
local panels = require("ui.panels")
local online = require("online.online")

local M = {}

local Util = Norvale.Util
local page       -- the open panel's object, nil when closed
local lastBoard  -- the last board received this run
local onClose

local function rowsText(board)
  if board == nil then return "" end
  if #board.entries == 0 then return "No results yet: play a battle!" end
  local me = online.Profile()
  local lines = {}
  for _, e in ipairs(board.entries) do
    local mark = (me ~= nil and e.player_id == me.player_id) and "  <" or ""
    lines[#lines + 1] = string.format("%2d. %-14s %2d kills %4d coins %6.1f s%s", e.rank, e.name, e.kills, e.coins, e.time_ms / 1000, mark)
  end
  return table.concat(lines, "\n")
end

local function refresh()
  if page == nil then return end
  panels.SetText(page, "status", online.StatusText())
  panels.SetText(page, "rows", rowsText(lastBoard))
  local me = online.Profile()
  panels.SetText(page, "me", me and string.format("%s: %d battles, %d won, %d coins", me.name, me.runs, me.wins, me.coins) or "")
end

online.Listen(function(event, value)
  if event == "leaderboard" then lastBoard = value end
  if event == "status" and value == "online" and page ~= nil then online.RequestLeaderboard(10) end
  refresh()
end)

LeaderboardPanel = {
  Awake = function(obj)
    page = obj
    panels.OnClick(obj, "Back", function() M.Close() end)
    refresh()
  end,
  Start = function() end,
  OnDestroy = function() page = nil end,
}

function M.Show(closed)
  onClose = closed
  panels.Open("LeaderboardPanel")
  if not online.RequestLeaderboard(10) then refresh() end
  Util.Log("Lua leaderboard: shown (" .. online.State() .. ")")
end

function M.Close()
  panels.Close("LeaderboardPanel")
  page = nil
  if onClose then onClose() end
end

function M.IsOpen() return page ~= nil end
function M.Rows() return rowsText(lastBoard) end

--- Gives the title screen its "Leaderboard" button and connection line.
function M.HookTitle()
  local title = TitlePanel
  if title == nil or title.hookedByLeaderboard then return end
  local awake, destroyed = title.Awake, title.OnDestroy
  local shown -- the open title panel, nil while closed
  title.hookedByLeaderboard = true
  title.Awake = function(obj)
    awake(obj)
    shown = obj
    panels.OnClick(obj, "Leaderboard", function() M.Show() end)
    panels.SetText(obj, "online", online.StatusText())
  end
  title.OnDestroy = function(...)
    shown = nil
    if destroyed then return destroyed(...) end
  end
  online.Listen(function(event)
    if shown ~= nil and (event == "status" or event == "profile") then panels.SetText(shown, "online", online.StatusText()) end
  end)
end

return M
