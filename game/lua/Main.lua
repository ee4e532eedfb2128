-- The start script. The host runs it once per Lua state and then calls Main(); after an update the
-- state is replaced and this script runs again on the updated files.
local Util = Norvale.Util
local SceneObject = Engine.Core.SceneObject

function Main()
  Util.Log("Lua Main: the start script is running")
  local placeholder = SceneObject.FindIncludingInactive("Canvas/placeholder")
  if placeholder ~= nil then
    placeholder:SetActive(true)
    Util.Log("Lua Main: placeholder screen shown")
  else
    Util.LogWarning("Lua Main: the start scene has no Canvas/placeholder")
  end
end

function OnLevelWasLoaded(level)
  Util.Log("Lua OnLevelWasLoaded " .. tostring(level))
end

function OnApplicationPause(paused)
  Util.Log("Lua OnApplicationPause " .. tostring(paused))
end

function OnApplicationFocus(focused)
  Util.Log("Lua OnApplicationFocus " .. tostring(focused))
end

function OnApplicationQuit()
  Util.Log("Lua OnApplicationQuit")
end

function OnAppReset()
  Util.Log("Lua OnAppReset")
end
