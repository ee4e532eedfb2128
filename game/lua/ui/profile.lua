-- The profile panel: the player's avatar through the avatar manager, the device id it reports, and the log
-- of past results (a scroll view with its bar). Where the player has set no picture the avatar is the
-- generated default, written as the player's picture and read back through the manager like any other.
local panels = require("ui.panels")
local progress = require("data.progress")
local online = require("online.online")

local M = {}

local Util = Norvale.Util
M.AvatarFile = online.AvatarFile
M.EntryHeight, M.Gap = 80, 8

local function avatar(obj)
  local manager = Norvale.LuaHelper.GetAvatarManager()
  local image = panels.Find(obj, "frame/avatar"):GetComponent("Image")
  if manager == nil then
    Util.LogWarning("profile: no avatar manager; showing the default picture")
    return
  end
  if not manager:IsAvatarExsit(M.AvatarFile) then
    -- No picture of the player's own: the default one becomes it.
    local default = image.Sprite
    if default == nil then return end
    manager:WriteTex2DToJPG(default.Texture, 90, M.AvatarFile)
    Util.Log("profile: no avatar set; the default one was written")
  end
  local function show(sprite)
    if Util.IsNull(image) or sprite == nil then return end
    image.Sprite = sprite
    Util.Log("profile: avatar shown")
  end
  -- Online, the picture the server keeps (through the manager's cache); offline, our own file.
  local me = online.Profile()
  if online.State() == "online" and me ~= nil and me.avatar ~= nil and me.avatar ~= "" then
    manager:TryDownloadAvatar("avatar_" .. tostring(me.player_id) .. ".jpg", manager:AvatarServerUrl(me.avatar), function(sprite)
      show(sprite)
      Util.Log("profile: avatar from the server")
    end, true)
  else
    manager:CheckAvatar(M.AvatarFile, show)
  end
  manager:GetAndroidImei(function(id)
    if Util.IsNull(obj) then return end
    panels.Key(obj, "frame/device", "device_id", { id })
    Util.Log("profile: device id shown")
  end)
end

local function fillLog(obj)
  local content = panels.Find(obj, "frame/log/viewport/content")
  local log = progress.Log()
  local rows = math.max(1, #log)
  for i = 1, rows do
    local entry = Norvale.LevelLoader.Spawn("Prefabs/ui/LogEntry", content.Transform)
    entry.Name = "entry" .. i
    entry:GetComponent("RectTransform").AnchoredPosition = Vector2.New(0, -M.Gap - (i - 1) * (M.EntryHeight + M.Gap))
    local e = log[i]
    if e == nil then panels.Key(entry, "text", "log_empty")
    else panels.Key(entry, "text", e.w and "log_won" or "log_lost", { e.c, e.k, e.co, string.format("%.1f", e.t) }) end
  end
  content:GetComponent("RectTransform").SizeDelta = Vector2.New(0, M.Gap + rows * (M.EntryHeight + M.Gap))
end

ProfilePanel = {
  Awake = function(obj)
    panels.OnClick(obj, "frame/close", function() panels.Close("ProfilePanel") end)
    fillLog(obj)
    avatar(obj)
  end,
  Start = function() end,
  OnDestroy = function() end,
}

function M.Show()
  panels.Open("ProfilePanel")
end

return M
