-- The game after the loading flow: the language and the saved progress, the main menu, the chapter's
-- battle, and the panels that end it. A won battle's coins and time go into the progress; "Back" returns
-- to the menu, "Again" plays the same chapter once more.
local flow = require("battle.flow")
local chapters = require("data.chapters")
local upgrades = require("data.upgrades")
local progress = require("data.progress")
local lang = require("ui.lang")
local menu = require("ui.menu")
local dialogs = require("ui.dialogs")
local profile = require("ui.profile")
local result = require("ui.result")
local defeat = require("ui.defeat")
local pause = require("ui.pause")
local sound = require("sound.sound")
local online = require("online.online")
local leaderboard = require("online.leaderboard")
local battlePage = require("ui.pages.battle")
local notice = require("online.notice")

menu.Page("battle", battlePage)
menu.Page("hero", require("ui.pages.hero"))
menu.Page("settings", require("ui.pages.settings"))
menu.Page("shop", require("ui.pages.shop"))
menu.OnProfile = profile.Show
leaderboard.Register(menu)

local M = {}

local Util = Norvale.Util
local showMenu, play

-- Changes of screen asked for from inside a callback run from the next frame on, one step per frame: a
-- level dropped in one frame is gone (with its controllers) before the next one loads, and a panel closed
-- in one frame is gone before it opens again.
local pending = {}

local function later(...)
  for _, fn in ipairs({ ... }) do pending[#pending + 1] = fn end
end

--- What chapter `n` plays with: its waves and enemies, and the hero as the upgrades have made it.
function M.Battle(n)
  local ch = chapters.Get(n) or error("game: no chapter " .. tostring(n))
  return { layout = ch.layout, waves = ch.waves, hpScale = ch.hpScale, boost = upgrades.Boost(progress.Levels()) }
end

function play(n)
  if not chapters.Open(n, progress.Cleared()) then
    Util.LogWarning("game: chapter " .. n .. " is not open yet")
    return
  end
  menu.Close()
  Util.Log("game: chapter " .. n)
  flow.Start(function(won, summary)
    pause.Hide()
    summary.best = progress.Record(n, won, summary)
    battlePage.AfterBattle(n, won)
    online.SubmitResult(n, won, summary)
    Util.Log(string.format("progress: chapter %d %s, coins %d", n, won and "won" or "lost", progress.Coins()))
    local panel = won and result or defeat
    panel.Show(summary, function() later(flow.Stop, function() play(n) end) end,
                        function() later(flow.Stop, showMenu) end)
  end, M.Battle(n))
  pause.Show(function()
    Util.Log("game: chapter " .. n .. " given up")
    later(flow.Stop, showMenu)
  end)
end

function showMenu()
  menu.Open()
end

battlePage.SetPlay(function(n) later(function() play(n) end) end)

function M.Enter()
  sound.Init()
  lang.Init()
  local ok, why = progress.Load()
  online.Start()
  showMenu()
  if not ok then dialogs.Message("progress_refused", { why }) end
end

function M.Update(dt)
  local fn = table.remove(pending, 1)
  if fn ~= nil then fn() end
  online.Update(dt)
  notice.Update(dt)
  flow.Update(dt)
end

return M
