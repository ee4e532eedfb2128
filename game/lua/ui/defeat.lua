-- The defeat panel after the player died, with "Again" and "Back".
local panels = require("ui.panels")
local sound = require("sound.sound")

local M = {}

local shown, again, back

DefeatPanel = {
  Awake = function(obj)
    panels.Key(obj, "frame/kills", "result_kills", { shown.kills })
    panels.Key(obj, "frame/time", "result_time", { string.format("%.1f", shown.time) })
    panels.OnClick(obj, "frame/Again", function() sound.Play("click") panels.Close("DefeatPanel") again() end)
    panels.OnClick(obj, "frame/Back", function() sound.Play("click") panels.Close("DefeatPanel") back() end)
  end,
  Start = function() end,
  OnDestroy = function() end,
}

function M.Show(summary, onAgain, onBack)
  shown, again, back = summary, onAgain, onBack
  panels.Open("DefeatPanel")
end

return M
