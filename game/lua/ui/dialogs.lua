-- Questions and messages above every other screen: ConfirmPanel (yes / no) and MessagePanel (ok). Each
-- covers the screen with its dim background, so nothing beneath it can be pressed while it is open.
local panels = require("ui.panels")

local M = {}

local Util = Norvale.Util
local ask, tell

ConfirmPanel = {
  Awake = function(obj)
    panels.Key(obj, "frame/text", ask.key, ask.values)
    panels.OnClick(obj, "frame/yes", function()
      panels.Close("ConfirmPanel")
      Util.Log("dialog: " .. ask.key .. " yes")
      if ask.yes then ask.yes() end
    end)
    panels.OnClick(obj, "frame/no", function()
      panels.Close("ConfirmPanel")
      Util.Log("dialog: " .. ask.key .. " no")
      if ask.no then ask.no() end
    end)
  end,
  Start = function() end,
  OnDestroy = function() end,
}

MessagePanel = {
  Awake = function(obj)
    panels.Key(obj, "frame/text", tell.key, tell.values)
    panels.OnClick(obj, "frame/ok", function()
      panels.Close("MessagePanel")
      if tell.done then tell.done() end
    end)
  end,
  Start = function() end,
  OnDestroy = function() end,
}

--- Asks the question of text key `key` (formatted with `values`); `yes()` or `no()` hears the answer.
function M.Confirm(key, values, yes, no)
  ask = { key = key, values = values, yes = yes, no = no }
  panels.Open("ConfirmPanel")
end

--- Shows the message of text key `key`; `done()` runs when it is closed.
function M.Message(key, values, done)
  tell = { key = key, values = values, done = done }
  Util.Log("dialog: " .. key)
  panels.Open("MessagePanel")
end

return M
