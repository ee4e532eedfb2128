-- The game after the loading flow: the title screen, the level, and the panels that end it.
local flow = require("battle.flow")
local title = require("ui.title")
local result = require("ui.result")
local defeat = require("ui.defeat")
local sound = require("sound.sound")

local M = {}

local showTitle, play

local pending   -- a change of screen asked for from inside a callback, run on the next frame

local function later(fn) pending = fn end

function play()
  flow.Start(function(won, summary)
    local panel = won and result or defeat
    panel.Show(summary, function() later(function() flow.Stop() play() end) end,
                        function() later(function() flow.Stop() showTitle() end) end)
  end)
end

function showTitle()
  title.Show(function() later(play) end)
end

function M.Enter()
  sound.Init()
  if os.getenv("NORVALE_DEV_BATTLE") == "1" then later(play) else showTitle() end
end

function M.Update(dt)
  if pending ~= nil then
    local fn = pending
    pending = nil
    fn()
  end
  flow.Update(dt)
end

return M
