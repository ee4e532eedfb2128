-- The Settings page: sound effects and music on or off (the sound manager keeps both switches in the
-- settings "Norvale_SoundEffect" and "Norvale_BackSound" and honours them at once), the language, and a
-- reset of all progress behind a question.
local panels = require("ui.panels")
local lang = require("ui.lang")
local progress = require("data.progress")
local dialogs = require("ui.dialogs")

local M = {}

local Util = Norvale.Util
local page

local function sounds() return Norvale.LuaHelper.GetSoundManager() end

function M.Refresh()
  if page == nil then return end
  local sm = sounds()
  local sfx, music = true, true
  if sm ~= nil then sfx, music = sm:CanPlaySoundEffect(), sm:CanPlayBackSound() end
  panels.Key(page, "sfx/label", sfx and "sfx_on" or "sfx_off")
  panels.Key(page, "music/label", music and "music_on" or "music_off")
  panels.SetInteractable(page, "lang_zh", lang.Current() ~= "zh")
  panels.SetInteractable(page, "lang_en", lang.Current() ~= "en")
end

function M.Bind(obj, menu)
  page = obj
  local panel = menu.Object()
  panels.OnClick(obj, "sfx", function()
    local sm = sounds()
    if sm == nil then return end
    sm:SetPlaySoundEffect(not sm:CanPlaySoundEffect())
    Util.Log("settings: sound effects " .. (sm:CanPlaySoundEffect() and "on" or "off"))
    M.Refresh()
  end)
  panels.OnClick(obj, "music", function()
    local sm = sounds()
    if sm == nil then return end
    sm:SetPlayBackSound(not sm:CanPlayBackSound())
    Util.Log("settings: music " .. (sm:CanPlayBackSound() and "on" or "off"))
    M.Refresh()
  end)
  panels.OnClick(obj, "lang_zh", function() lang.Set("zh") M.Refresh() end)
  panels.OnClick(obj, "lang_en", function() lang.Set("en") M.Refresh() end)
  panels.OnClick(obj, "reset", function()
    dialogs.Confirm("reset_ask", nil, function()
      progress.Reset()
      Util.Log("settings: progress reset")
      menu.Refresh()
      dialogs.Message("reset_done")
    end)
  end)
  M.Refresh()
end

function M.Show() M.Refresh() end

return M
