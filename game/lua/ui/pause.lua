-- Pausing a battle: the pause button over the battle (BattleBar) stops the game's clock and opens the pause
-- panel, which resumes the battle or gives it up. A battle given up ends at once, records nothing and goes
-- back to the menu, so a player is never held in a battle until it is won or lost.
local panels = require("ui.panels")
local sound = require("sound.sound")

local M = {}

local Util = Norvale.Util
local Time = Engine.Core.Time

local onGiveUp     -- set while a battle runs
local paused = false

local function setPaused(on)
  paused = on
  -- The battle's movement, bullets, trees and tweens run on scaled time: a scale of 0 stands them all still.
  Time.TimeScale = on and 0 or 1
end

--- Stops the battle's clock and shows the pause panel; nothing when no battle runs or it is paused already.
function M.Pause()
  if onGiveUp == nil or paused then return end
  setPaused(true)
  Util.Log("battle: paused")
  panels.Open("PausePanel")
end

--- Closes the pause panel and lets the battle's clock run again.
function M.Resume()
  if not paused then return end
  panels.Close("PausePanel")
  setPaused(false)
  Util.Log("battle: resumed")
end

function M.Paused() return paused end

BattleBar = {
  Awake = function(obj)
    panels.OnClick(obj, "pause", function() sound.Play("click") M.Pause() end)
  end,
  Start = function() end,
  OnDestroy = function() end,
}

PausePanel = {
  Awake = function(obj)
    panels.OnClick(obj, "frame/resume", function() sound.Play("click") M.Resume() end)
    panels.OnClick(obj, "frame/giveup", function()
      sound.Play("click")
      local giveUp = onGiveUp
      M.Hide()
      Util.Log("battle: given up")
      if giveUp then giveUp() end
    end)
  end,
  Start = function() end,
  OnDestroy = function() end,
}

--- Shows the pause button for a battle that has begun; `giveUp()` ends that battle when the player gives up.
function M.Show(giveUp)
  onGiveUp = giveUp
  panels.Open("BattleBar")
end

--- Takes the pause button and panel away (the battle has ended) and restores the clock.
function M.Hide()
  onGiveUp = nil
  panels.Close("PausePanel")
  panels.Close("BattleBar")
  if paused then setPaused(false) end
end

return M
