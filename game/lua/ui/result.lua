-- The result panel after a won battle: kills, coins and time, with "Again" and "Back".
local panels = require("ui.panels")
local texts = require("data.texts")
local sound = require("sound.sound")

local M = {}

local shown, again, back

ResultPanel = {
  Awake = function(obj)
    panels.SetText(obj, "frame/title", texts.won)
    panels.SetText(obj, "frame/kills", string.format(texts.kills, shown.kills))
    panels.SetText(obj, "frame/coins", string.format(texts.coins, shown.coins))
    panels.SetText(obj, "frame/time", string.format(texts.time, shown.time))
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
