-- The game server's pushes as a notice across the top of the screen for a few seconds; a newer notice
-- replaces the one shown.
local panels = require("ui.panels")
local online = require("online.online")

local M = {}

M.Seconds = 4
local left

NoticePanel = { Awake = function() end, Start = function() end, OnDestroy = function() end }

function M.Show(text)
  -- A notice may arrive while screens change; one that cannot be shown now is only logged (online.lua did).
  local ok = pcall(function()
    local obj = panels.Open("NoticePanel")
    if obj ~= nil then panels.SetText(obj, "box/text", text) end
  end)
  if ok then left = M.Seconds end
end

function M.Update(dt)
  if left == nil then return end
  left = left - dt
  if left <= 0 then
    left = nil
    panels.Close("NoticePanel")
  end
end

online.Listen(function(event, text)
  if event == "notice" then M.Show(text) end
end)

return M
