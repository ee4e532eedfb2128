-- The game after the loading flow: the title screen, the level, and the panels that end it.
local flow = require("battle.flow")
local title = require("ui.title")
local result = require("ui.result")
local defeat = require("ui.defeat")
local sound = require("sound.sound")
local online = require("online.online")
local leaderboard = require("online.leaderboard")
local notice = require("online.notice")

local M = {}

local showTitle, play

-- Changes of screen asked for from inside a callback run from the next frame on, one step per frame: a
-- level dropped in one frame is gone (with its controllers) before the next one loads.
local pending = {}

local function later(...)
  for _, fn in ipairs({ ... }) do pending[#pending + 1] = fn end
end

function play()
  flow.Start(function(won, summary)
    local panel = won and result or defeat
    panel.Show(summary, function() later(flow.Stop, play) end,
                        function() later(flow.Stop, showTitle) end)
  end)
end

function showTitle()
  title.Show(function() later(play) end)
end

function M.Enter()
  sound.Init()
  online.Start()
  flow.OnFinished(online.SubmitResult)
  leaderboard.HookTitle()
  showTitle()
end

function M.Update(dt)
  local fn = table.remove(pending, 1)
  if fn ~= nil then fn() end
  online.Update(dt)
  notice.Update(dt)
  flow.Update(dt)
end

return M
