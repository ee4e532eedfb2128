-- The menu's leaderboard page: the best results of the chapter last played, one row per player from the
-- game server, and the player's own profile below. Offline it says so and keeps the last board received.
-- It joins the main menu as a page of its own (menu.AddPage) with its tab at the end of the bar.
local panels = require("ui.panels")
local online = require("online.online")
local lang = require("ui.lang")

local M = {}

M.Rows = 10

local page       -- the page's object while the menu is open
local lastBoard  -- the last board received this run

-- Every text comes from data.texts in the language in use; the page rebuilds them when it changes.
local function rowsText(board)
  if board == nil then return "" end
  if #board.entries == 0 then return lang.Text("lb_empty") end
  local me = online.Profile()
  local lines = {}
  for _, e in ipairs(board.entries) do
    local mark = (me ~= nil and e.player_id == me.player_id) and "  ◀" or ""
    lines[#lines + 1] = lang.Text("lb_row", e.rank, e.name, e.kills, e.coins, string.format("%.1f", e.time_ms / 1000)) .. mark
  end
  return table.concat(lines, "\n")
end

local function statusText(chapter)
  local state, me = online.State(), online.Profile()
  if state == "online" then return lang.Text("lb_online", chapter, me and me.name or "") end
  if state == "connecting" then return lang.Text("lb_connecting", chapter) end
  if state == "off" then return lang.Text("lb_offline", chapter) end
  if online.Queued() > 0 then return lang.Text("lb_waiting", chapter, online.Queued()) end
  return lang.Text("lb_reconnecting", chapter)
end

local theMenu    -- the menu that shows the page

local function fill()
  local chapter = lastBoard and lastBoard.chapter or online.Chapter
  panels.SetText(page, "status", statusText(chapter))
  panels.SetText(page, "rows", rowsText(lastBoard))
  local me = online.Profile()
  panels.SetText(page, "me", me and lang.Text("lb_me", me.name, me.wins, me.runs, me.coins) or "")
end

-- The page lives only while the menu is open; a closed menu has destroyed it.
local function refresh()
  if page == nil then return end
  if theMenu ~= nil and not theMenu.IsOpen() then
    page = nil
    return
  end
  local ok = pcall(fill)
  if not ok then page = nil end
end

online.Listen(function(event, value)
  if event == "leaderboard" then lastBoard = value end
  refresh()
end)

lang.OnChange(function() refresh() end)

function M.Bind(obj, menu)
  page, theMenu = obj, menu
  refresh()
end

--- The menu shows the page: ask for a fresh board (the answer refreshes it).
function M.Show()
  online.RequestLeaderboard(M.Rows)
  refresh()
  Norvale.Util.Log("Lua leaderboard: shown (" .. online.State() .. ")")
end

function M.Text() return rowsText(lastBoard) end

--- Adds the page to the main menu.
function M.Register(menu)
  menu.AddPage("leaderboard", { template = "Prefabs/ui/LeaderboardPage", tabKey = "tab_leaderboard", module = M })
end

return M
