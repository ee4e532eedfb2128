-- The game server's pushes as a notice across the top of the screen for a few seconds, in the player's
-- language (a switch while one is shown changes it at once); a newer notice replaces the one shown.
local panels = require("ui.panels")
local online = require("online.online")
local lang = require("ui.lang")

local M = {}

M.Seconds = 4
local left
local shown  -- the push on the screen: a text, or the server's {key, args, text}

NoticePanel = { Awake = function() end, Start = function() end, OnDestroy = function() end }

--- Shows `push` (a text, or a push from the server) for M.Seconds.
function M.Show(push)
  -- A notice may arrive while screens change; one that cannot be shown now is only logged (online.lua did).
  local ok = pcall(function()
    local obj = panels.Open("NoticePanel")
    if obj ~= nil then panels.SetText(obj, "box/text", online.NoticeText(push)) end
  end)
  if ok then left, shown = M.Seconds, push end
end

-- A switch of language rewrites the notice shown; it stays for the time it had left.
lang.OnChange(function()
  if left == nil then return end
  local keep = left
  M.Show(shown)
  left = keep
end)

function M.Update(dt)
  if left == nil then return end
  left = left - dt
  if left <= 0 then
    left, shown = nil, nil
    panels.Close("NoticePanel")
  end
end

online.Listen(function(event, push)
  if event == "notice" then M.Show(push) end
end)

return M
