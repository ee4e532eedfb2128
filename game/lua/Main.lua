-- The start script. The host runs it once per Lua state and then calls Main(); after an update the
-- state is replaced and this script runs again on the updated files.
--
-- Main brings the data folder up to date before the game starts: first-run extraction, then the update
-- check against the update server (skipped when there is none, AppConst.PatchServer == ""). Every status
-- the host reports goes to the loading view and to the log; once the files are current the placeholder
-- screen is shown.
local Util = Norvale.Util
local AppConst = Norvale.AppConst
local SceneObject = Engine.Core.SceneObject

local loadingText, loadingSlider, gameManager
local waitingForSplash, splashWait = false, 0
local SplashLimit = 10 -- seconds; a splash that never ends must not hold the game

local function component(path, typeName)
  local obj = SceneObject.FindIncludingInactive(path)
  if obj == nil then
    Util.LogWarning("Lua Main: the start scene has no " .. path)
    return nil
  end
  return obj:GetComponent(typeName)
end

local function show(message, value)
  if loadingText ~= nil then loadingText.text = message end
  if loadingSlider ~= nil then loadingSlider.Value = value end
end

local function report(stage, ok, message, value)
  Util.Log(string.format("Lua %s: ok=%s message=%s value=%s", stage, tostring(ok), message, tostring(value)))
  show(message, value)
end

local function enterGame()
  local placeholder = SceneObject.FindIncludingInactive("Canvas/placeholder")
  if placeholder ~= nil then
    placeholder:SetActive(true)
    Util.Log("Lua Main: placeholder screen shown")
  else
    Util.LogWarning("Lua Main: the start scene has no Canvas/placeholder")
  end
end

-- A failed update check (server down, a broken list, a failed download) is tried again a few times; after
-- that the game goes on with the files it has, which are complete: the host only replaces them once a whole
-- update has arrived and been verified.
local UpdateAttempts, UpdateRetryDelay = 3, 2 -- seconds between attempts: a server that is restarting gets a moment
local updateAttempt, retryIn = 0, nil
local onUpdate

local function checkUpdate()
  updateAttempt = updateAttempt + 1
  gameManager:CheckUpdate(onUpdate)
end

onUpdate = function(ok, message, value)
  report("update", ok, message, value)
  if ok then
    enterGame()
  elseif message == "download_error" then
    if updateAttempt < UpdateAttempts then
      Util.LogWarning(string.format("Lua Main: update check failed (attempt %d of %d); trying again in %d s", updateAttempt, UpdateAttempts, UpdateRetryDelay))
      retryIn = UpdateRetryDelay
    else
      Util.LogWarning(string.format("Lua Main: update check failed %d times; going on with the installed files", updateAttempt))
      show("更新失败，使用当前版本", 1)
      enterGame()
    end
  end
end

local function onExtract(ok, message, value)
  report("extract", ok, message, value)
  if not ok then return end
  if AppConst.PatchServer == "" then
    -- The host's extraction texts announce the update check; with no server there is none.
    Util.Log("Lua Main: no update server, update check skipped")
    show("资源已就绪", 1)
    enterGame()
  else
    checkUpdate()
  end
end

local function start()
  local found, note = pcall(require, "PatchNote")
  if found and type(note) == "table" then Util.Log("Lua Main: patch note: " .. tostring(note.text)) end

  loadingText = component("Main/LoadingCanvas/loading_text", "Text")
  loadingSlider = component("Main/LoadingCanvas/loading_slider", "Slider")
  gameManager = component("GameManager", "GameManager")
  if gameManager == nil then
    Util.LogError("Lua Main: no GameManager; the files cannot be prepared")
    enterGame()
    return
  end
  -- The loading view lies under the splash screen: start once it is gone, so the player sees the progress.
  waitingForSplash = true
end

local function splashShowing()
  local splash = SceneObject.FindIncludingInactive("splash_screen")
  return splash ~= nil and splash.ActiveInHierarchy
end

function Update(dt)
  if retryIn ~= nil then
    retryIn = retryIn - dt
    if retryIn <= 0 then
      retryIn = nil
      checkUpdate()
    end
  end
  if not waitingForSplash then return end
  splashWait = splashWait + dt
  if splashShowing() and splashWait < SplashLimit then return end
  waitingForSplash = false
  Util.Log(string.format("Lua Main: preparing the files after %.1f s of splash", splashWait))
  gameManager:CheckExtractResource(onExtract)
end

function Main()
  Util.Log("Lua Main: the start script is running")
  -- An error here is the host's to report: it logs it with its traceback, even in a release run, and the
  -- run ends with the exit code of a failed start.
  start()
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
