-- The Battle page: the chosen chapter, "Start", and the list of chapters (a scroll view with its bar). A
-- chapter opens once the one before it was won; its entry shows its map, its enemies and its best time.
-- The chosen chapter is marked in the list. Until the player picks one, the menu offers the first chapter
-- not yet won, and a won battle moves the choice on to the chapter it opened: coming back from a win, "Start"
-- plays the next chapter rather than the one just cleared.
local panels = require("ui.panels")
local chapters = require("data.chapters")
local progress = require("data.progress")

local M = {}

local Util = Norvale.Util
M.EntryHeight, M.Gap = 150, 12

local page, content, entries = nil, nil, {}
local chosen     -- nil until the menu first opens: then the first chapter not yet won
local onPlay

--- `play(n)` starts chapter n when "Start" is pressed.
function M.SetPlay(play) onPlay = play end

function M.Chosen() return chosen or chapters.Next(progress.Cleared()) end

local function showChosen()
  local ch = chapters.Get(chosen)
  panels.Key(page, "chapter", ch.map, { ch.n })
  for n, obj in ipairs(entries) do
    local mark = panels.Find(obj, "mark")
    if mark ~= nil then mark:SetActive(n == chosen) end
  end
end

--- After a battle of chapter `n`: a win moves the choice on to the chapter it opened, a loss keeps `n`.
function M.AfterBattle(n, won)
  local following = won and n + 1 or n
  if chapters.Open(following, progress.Cleared()) then chosen = following else chosen = n end
end

local function fillEntry(obj, n)
  local ch = chapters.Get(n)
  local open = chapters.Open(n, progress.Cleared())
  panels.Key(obj, "name", ch.map, { n })
  panels.Key(obj, "mix", ch.mix, { ch.waves })
  local best = progress.Best(n)
  if best ~= nil then panels.Key(obj, "best", "chapter_best", { string.format("%.1f", best) })
  elseif open then panels.Key(obj, "best", "chapter_open")
  else panels.Key(obj, "best", "chapter_locked") end
  obj:GetComponent("Button").Interactable = open
end

function M.Refresh()
  if page == nil then return end
  if chosen == nil or not chapters.Open(chosen, progress.Cleared()) then chosen = chapters.Next(progress.Cleared()) end
  for n, obj in ipairs(entries) do fillEntry(obj, n) end
  showChosen()
end

function M.Bind(obj, menu)
  page = obj
  entries = {}
  local panel = menu.Object()
  content = panels.Find(obj, "chapters/viewport/content")
  for n = 1, chapters.count do
    local entry = Norvale.LevelLoader.Spawn("Prefabs/ui/ChapterEntry", content.Transform)
    entry.Name = "chapter" .. n
    entry:GetComponent("RectTransform").AnchoredPosition = Vector2.New(0, -M.Gap - (n - 1) * (M.EntryHeight + M.Gap))
    panels.OnClickObject(entry, function()
      chosen = n
      showChosen()
      Util.Log("menu: chapter " .. n .. " chosen")
    end)
    entries[n] = entry
  end
  content:GetComponent("RectTransform").SizeDelta = Vector2.New(0, M.Gap + chapters.count * (M.EntryHeight + M.Gap))
  panels.OnClick(obj, "Start", function()
    if onPlay then onPlay(chosen) end
  end)
  M.Refresh()
end

function M.Show() M.Refresh() end

return M
