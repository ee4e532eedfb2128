-- The menu's leaderboard page: the best results of the chapter last played, one row per player from the
-- game server (a LeaderboardRow each: the player's picture from the avatar server, place, name, figures),
-- and the player's own profile below. Offline it says so and keeps the last board received.
-- It joins the main menu as a page of its own (menu.AddPage) with its tab at the end of the bar.
local panels = require("ui.panels")
local online = require("online.online")
local lang = require("ui.lang")

local M = {}

local Util = Norvale.Util

M.Rows = 10
M.RowHeight, M.Gap = 90, 8

local page       -- the page's object while the menu is open
local lastBoard  -- the last board received this run
local rowObjs = {} -- the page's row objects, made once per page: { obj, image, placeholder, shows }

-- Players' pictures by their address on the avatar server, once downloaded; `asked` keeps a picture that
-- failed (server down, no such file) from being asked for again on every refresh of the page.
local pictures, asked = {}, {}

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

local function row(i)
  local r = rowObjs[i]
  if r ~= nil then return r end
  local obj = Norvale.LevelLoader.Spawn("Prefabs/ui/LeaderboardRow", panels.Find(page, "rows").Transform)
  obj.Name = "row" .. i
  obj:GetComponent("RectTransform").AnchoredPosition = Vector2.New(0, -(i - 1) * (M.RowHeight + M.Gap))
  local image = panels.Find(obj, "avatar"):GetComponent("Image")
  r = { obj = obj, image = image, placeholder = image.Sprite }
  rowObjs[i] = r
  return r
end

-- The picture of entry `e` on row `r`: the downloaded one when there is one, else the placeholder while
-- the download (asked for once per picture and run) is under way. A row may show another player by the
-- time a picture arrives; the picture goes only to a row that still shows its player.
local function showPicture(r, e)
  local url = nil
  local avatars = Norvale.LuaHelper.GetAvatarManager()
  if e.avatar ~= nil and e.avatar ~= "" and avatars ~= nil then url = avatars:AvatarServerUrl(e.avatar) end
  r.shows = url
  r.image.Sprite = (url and pictures[url]) or r.placeholder
  if url == nil or pictures[url] ~= nil or asked[url] then return end
  asked[url] = true
  avatars:TryDownloadAvatar("avatar_" .. tostring(e.player_id) .. ".jpg", url, function(sprite)
    if sprite == nil then return end
    pictures[url] = sprite
    Util.Log("Lua leaderboard: avatar of player " .. tostring(e.player_id) .. " arrived")
    for _, other in pairs(rowObjs) do
      if other.shows == url and not Util.IsNull(other.image) then other.image.Sprite = sprite end
    end
  end, true)
end

local function fillRows(board)
  local entries = board and board.entries or {}
  local me = online.Profile()
  local shown = math.min(#entries, M.Rows)
  for i = 1, shown do
    local e, r = entries[i], row(i)
    r.obj:SetActive(true)
    panels.SetText(r.obj, "rank", tostring(e.rank))
    panels.SetText(r.obj, "name", e.name)
    panels.Key(r.obj, "stats", "lb_stats", { e.kills, e.coins, string.format("%.1f", e.time_ms / 1000) })
    panels.Find(r.obj, "mine"):SetActive(me ~= nil and e.player_id == me.player_id)
    showPicture(r, e)
  end
  for i = shown + 1, #rowObjs do
    rowObjs[i].obj:SetActive(false)
    rowObjs[i].shows = nil
  end
  panels.Find(page, "empty"):SetActive(board ~= nil and #entries == 0)
end

local theMenu    -- the menu that shows the page

local function fill()
  local chapter = lastBoard and lastBoard.chapter or online.Chapter
  panels.SetText(page, "status", statusText(chapter))
  fillRows(lastBoard)
  local me = online.Profile()
  panels.SetText(page, "me", me and lang.Text("lb_me", me.name, me.wins, me.runs, me.coins) or "")
end

-- The page lives only while the menu is open; a closed menu has destroyed it.
local function refresh()
  if page == nil then return end
  if theMenu ~= nil and not theMenu.IsOpen() then
    page, rowObjs = nil, {}
    return
  end
  local ok, problem = pcall(fill)
  if not ok then
    Util.LogWarning("Lua leaderboard: the page is gone (" .. tostring(problem) .. ")")
    page, rowObjs = nil, {}
  end
end

online.Listen(function(event, value)
  if event == "leaderboard" then lastBoard = value end
  refresh()
end)

lang.OnChange(function() refresh() end)

function M.Bind(obj, menu)
  page, theMenu, rowObjs = obj, menu, {}
  refresh()
end

--- The menu shows the page: ask for a fresh board (the answer refreshes it).
function M.Show()
  online.RequestLeaderboard(M.Rows)
  refresh()
  Norvale.Util.Log("Lua leaderboard: shown (" .. online.State() .. ")")
end

--- The board as text, a line per player (for the log and the tests).
function M.Text() return rowsText(lastBoard) end

--- Adds the page to the main menu.
function M.Register(menu)
  menu.AddPage("leaderboard", { template = "Prefabs/ui/LeaderboardPage", tabKey = "tab_leaderboard", module = M })
end

return M
