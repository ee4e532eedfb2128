-- The title screen: the game's name and a "Start" button that loads the level.
local panels = require("ui.panels")
local sound = require("sound.sound")

local M = {}

local onStart

-- The panel manager's behaviour calls TitlePanel.Awake when the panel opens.
TitlePanel = {
  Awake = function(obj)
    panels.OnClick(obj, "Start", function()
      sound.Play("click")
      panels.Close("TitlePanel")
      if onStart then onStart() end
    end)
  end,
  Start = function() end,
  OnDestroy = function() end,
}

function M.Show(startGame)
  onStart = startGame
  panels.Open("TitlePanel")
end

return M
