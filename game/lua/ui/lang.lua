-- The language of the game's screens. It fills the host's text and sprite tables from data.texts and the
-- language badges, then announces the change: every localised text, image and font of every open screen
-- follows at once. The choice is kept in the encrypted settings ("Norvale_Language"); without one the game
-- speaks the system's language when it is one it has, and Chinese otherwise.
local texts = require("data.texts")

local M = {}

M.Key = "Norvale_Language"

local Util = Norvale.Util
-- The host's language codes of the two languages.
local Codes = { zh = 40, en = 10 }
local ChineseCodes = { [6] = true, [40] = true, [41] = true }

local current
local listeners = {}

--- The game's language for a system language code and the locale name the environment gives (LANG):
--- English only when the system really says English; a bare "C" or "POSIX" locale says nothing.
function M.FromSystem(code, locale)
  if ChineseCodes[code] then return "zh" end
  if code == Codes.en then
    local name = tostring(locale or "")
    if name == "" or name:match("^C[%._]") or name == "C" or name == "POSIX" then return "zh" end
    return "en"
  end
  return "zh"
end

local function systemLanguage()
  local manager = Norvale.LanguageManager.Inst
  local code = tonumber(manager.language) or 42
  local locale = os.getenv and (os.getenv("LC_ALL") or os.getenv("LC_MESSAGES") or os.getenv("LANG")) or nil
  return M.FromSystem(code, locale)
end

local function saved()
  if not CryptoPrefs.HasKey(M.Key) then return nil end
  local ok, value = pcall(CryptoPrefs.GetString, M.Key, "")
  if ok and texts[value] ~= nil and Codes[value] then return value end
  Util.LogWarning("lang: the saved language is not one the game has; it is ignored")
  return nil
end

local function fill(lang)
  local manager = Norvale.LanguageManager.Inst
  local t = manager:GetTextFilter()
  for key, value in pairs(texts[lang]) do t[key] = value end
  local sprites = manager:GetSpriteFilter()
  local flag = Norvale.LevelLoader.Sprite("Textures/flag_" .. lang)
  if flag ~= nil then sprites.flag = flag else Util.LogWarning("lang: no badge Textures/flag_" .. lang) end
  texts.Use(lang)
  current = lang
  manager:SetLanguageWithFillCompleted(Codes[lang])
end

--- Chooses the language at start: the saved one, else the system's.
function M.Init()
  fill(saved() or systemLanguage())
  Util.Log("lang: " .. current)
end

--- Switches to `lang` ("zh" or "en") now, on every open screen, and keeps the choice.
function M.Set(lang)
  if Codes[lang] == nil then error("lang.Set: no language '" .. tostring(lang) .. "'", 2) end
  fill(lang)
  CryptoPrefs.SetString(M.Key, lang)
  CryptoPrefs.Save()
  Util.Log("lang: switched to " .. lang)
  for _, fn in ipairs(listeners) do fn(lang) end
end

function M.Current() return current end

--- The text of `key` in the current language, formatted like the screens' texts ("{0}", "{1}", …).
function M.Text(key, ...)
  local s = texts[key]
  if s == nil then return "" end
  local args = { ... }
  return (s:gsub("{(%d+)}", function(i)
    local v = args[tonumber(i) + 1]
    return v ~= nil and tostring(v) or "{" .. i .. "}"
  end))
end

--- True when the language tables have a text for `key` (a key from outside, say a server's, may name none).
function M.Has(key)
  return type(key) == "string" and type(texts[key]) == "string"
end

--- Calls `fn(lang)` after every switch (for texts a screen builds itself).
function M.OnChange(fn) listeners[#listeners + 1] = fn end

return M
