-- The result panel after a won battle: kills, coins and time (and a new best), with "Again" and "Back".
local panels = require("ui.panels")
local sound = require("sound.sound")

local M = {}

local shown, again, back

ResultPanel = {
  Awake = function(obj)
    panels.Key(obj, "frame/kills", "result_kills", { shown.kills })
    panels.Key(obj, "frame/coins", "result_coins", { shown.coins })
    panels.Key(obj, "frame/time", "result_time", { string.format("%.1f", shown.time) })
    if shown.best then panels.Key(obj, "frame/best", "result_best") end
    panels.OnClick(obj, "frame/Again", function() sound.Play("click") panels.Close("ResultPanel") again() end)
    panels.OnClick(obj, "frame/Back", function() sound.Play("click") panels.Close("ResultPanel") back() end)
  end,
  Start = function() end,
  OnDestroy = function() end,
}

function M.Show(summary, onAgain, onBack)
  shown, again, back = summary, onAgain, onBack
  panels.Open("ResultPanel")
end

return M
