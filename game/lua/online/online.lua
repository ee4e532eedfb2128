-- The game's online side: one session with the game server (game/online/online.proto over the host's TCP
-- client). At start it logs in by the device id; the result of every battle is queued and sent, and stays
-- queued (in the data folder, so a restart keeps it) until the server has answered it; the server's pushes
-- become notices. When the server cannot be reached or goes away the game plays on offline, says so, and
-- tries again after 1, 2, 4, ... up to 30 seconds; once logged in again it sends what was queued. Each
-- result carries an id of its own, so one sent twice (the answer lost with the connection) counts once.
local pb = require("pb")
local cjson = require("cjson.safe")
local lang = require("ui.lang")

local M = {}

local Util = Norvale.Util
local AppConst = Norvale.AppConst

M.Chapter = 1
M.BackoffFirst, M.BackoffMax = 1, 30

local Id = { LoginRequest = 1, LoginReply = 2, ProfileRequest = 3, ProfileReply = 4, SubmitResult = 5, SubmitReply = 6,
             LeaderboardRequest = 7, LeaderboardReply = 8, PushMessage = 9, ErrorReply = 10 }
local Code = { Connect = 101, Exception = 102, Disconnect = 103, Message = 104, MessageFailed = 105 }
local NotLoggedIn = 2

local state = "off"        -- off (no server configured), offline, connecting, online
local token, profile
local retryIn, backoff
local queue = {}           -- results not yet answered, oldest first
local listeners = {}       -- fn(event, ...) for "status", "profile", "leaderboard", "notice", "result"
local started = false
local serial = 0

local function emit(event, ...)
  for _, fn in ipairs(listeners) do fn(event, ...) end
end

local function queueFile() return Util.DataPath .. "online_queue.json" end

local function saveQueue()
  local f = io.open(queueFile() .. ".tmp", "wb")
  if f == nil then return end
  f:write(cjson.encode({ results = queue }) or "{}")
  f:close()
  os.rename(queueFile() .. ".tmp", queueFile())
end

local function loadQueue()
  local f = io.open(queueFile(), "rb")
  if f == nil then return end
  local data = cjson.decode(f:read("*a") or "")
  f:close()
  if type(data) == "table" and type(data.results) == "table" then
    for _, r in ipairs(data.results) do
      if type(r) == "table" and type(r.result_id) == "string" then queue[#queue + 1] = r end
    end
  end
end

local function manager() return Norvale.LuaHelper.GetNetManager() end

local function setState(s, why)
  if state == s then return end
  state = s
  Util.Log("Lua online: " .. s .. (why and (" (" .. why .. ")") or ""))
  emit("status", s)
end

local function send(id, typeName, t)
  local m = manager()
  if m == nil or state == "off" then return false end
  -- Through a byte buffer: a Lua string that happens to be valid UTF-8 would otherwise pick the manager's
  -- text overload, which sends the string's ASCII form and mangles every byte above 127.
  m:SendMessage(id, Norvale.ByteBuffer.New(pb.encode("norvale.online." .. typeName, t)))
  return true
end

local function connect()
  local m = manager()
  if m == nil then
    setState("offline", "no network manager")
    return
  end
  setState("connecting")
  m:SendConnect()
end

local function scheduleRetry(why)
  token = nil
  backoff = backoff and math.min(backoff * 2, M.BackoffMax) or M.BackoffFirst
  retryIn = backoff
  setState("offline", why .. "; trying again in " .. backoff .. " s")
end

local function flush()
  for _, r in ipairs(queue) do
    local t = {}
    for k, v in pairs(r) do t[k] = v end
    t.token = token
    send(Id.SubmitResult, "SubmitResult", t)
  end
end

local function answered(resultId)
  for i, r in ipairs(queue) do
    if r.result_id == resultId then
      table.remove(queue, i)
      saveQueue()
      return r
    end
  end
end

-- The player's picture, in the data folder; the profile panel shows it and the server keeps a copy.
M.AvatarFile = "avatar.jpg"

-- A player the server knows no picture of gets ours (the generated default when none was chosen), once:
-- the profile that comes back names it and no later login uploads again.
local function uploadAvatar()
  local avatars = Norvale.LuaHelper.GetAvatarManager()
  if avatars == nil or token == nil then return end
  if not avatars:IsAvatarExsit(M.AvatarFile) then
    local default = Norvale.LevelLoader.Sprite("Textures/avatar_default")
    if default == nil then
      Util.LogWarning("Lua online: no default avatar to upload")
      return
    end
    avatars:WriteTex2DToJPG(default.Texture, 90, M.AvatarFile)
  end
  avatars:UploadAvatar(M.AvatarFile, "avatar/upload?token=" .. token, function()
    Util.Log("Lua online: avatar uploaded")
    if token ~= nil then send(Id.ProfileRequest, "ProfileRequest", { token = token }) end
  end)
end

local handlers = {}

handlers[Id.LoginReply] = function(body)
  local reply = pb.decode("norvale.online.LoginReply", body)
  token, profile = reply.token, reply.profile
  backoff = nil
  setState("online", "logged in as " .. tostring(profile.name))
  emit("profile", profile)
  flush()
  if profile.avatar == nil or profile.avatar == "" then uploadAvatar() end
end

handlers[Id.ProfileReply] = function(body)
  profile = pb.decode("norvale.online.ProfileReply", body).profile
  emit("profile", profile)
end

handlers[Id.SubmitReply] = function(body)
  local reply = pb.decode("norvale.online.SubmitReply", body)
  answered(reply.result_id)
  if reply.accepted then
    Util.Log(string.format("Lua online: result %s recorded%s, rank %d", reply.result_id, reply.duplicate and " (already)" or "", reply.rank))
  else
    Util.LogWarning("Lua online: result " .. reply.result_id .. " refused: " .. reply.reason)
  end
  emit("result", reply)
  -- The profile and the board change with a result: keep both fresh for the pages that show them.
  send(Id.ProfileRequest, "ProfileRequest", { token = token })
  M.RequestLeaderboard(10)
end

handlers[Id.LeaderboardReply] = function(body)
  local board = pb.decode("norvale.online.LeaderboardReply", body)
  local names = {}
  for _, e in ipairs(board.entries) do names[#names + 1] = e.rank .. "." .. e.name end
  Util.Log(string.format("Lua online: leaderboard of chapter %d: %s", board.chapter, table.concat(names, ", ")))
  emit("leaderboard", board)
end

--- A push as the player reads it: the text of its key in the language in use, filled with its arguments;
--- the server's English text when the key is one the game does not know (a newer server's).
function M.NoticeText(push)
  if type(push) == "string" then return push end
  if lang.Has(push.key) then
    local args = {}
    for i, a in ipairs(push.args or {}) do args[i] = a end
    return lang.Text(push.key, unpack(args))
  end
  return push.text or ""
end

handlers[Id.PushMessage] = function(body)
  local push = pb.decode("norvale.online.PushMessage", body)
  Util.Log("Lua online: notice: " .. M.NoticeText(push))
  emit("notice", push)
end

handlers[Id.ErrorReply] = function(body)
  local e = pb.decode("norvale.online.ErrorReply", body)
  Util.LogWarning(string.format("Lua online: the server refused message %d: %s", e.request_id, e.text))
  if e.code == NotLoggedIn then
    token = nil
    send(Id.LoginRequest, "LoginRequest", { device_id = M.DeviceId() })
  end
end

-- The host's TCP client reports here ("NetTcp.OnSocket", on the main thread).
NetTcp = NetTcp or {}

function NetTcp.OnSocket(code, msg)
  if state == "off" then return end
  if code == Code.Connect then
    send(Id.LoginRequest, "LoginRequest", { device_id = M.DeviceId() })
  elseif code == Code.Exception or code == Code.Disconnect then
    scheduleRetry(code == Code.Exception and "connection failed" or "server unreachable")
  elseif code == Code.Message then
    local handler = handlers[msg.id]
    if handler == nil then
      Util.LogWarning("Lua online: unknown message id " .. tostring(msg.id))
      return
    end
    local ok, problem = pcall(handler, msg.body)
    if not ok then Util.LogWarning("Lua online: message " .. msg.id .. " not understood: " .. tostring(problem)) end
  elseif code == Code.MessageFailed then
    -- Not sent: a queued result stays queued; the reconnect sends it.
    if state == "online" then scheduleRetry("send failed") end
  end
end

function NetTcp.Start() end
function NetTcp.Unload() end

local deviceId

-- The platform's device id when it gives one (after the privacy consent); else an id made once at random
-- for this installation and kept in the data folder, so the player stays the same player across runs.
function M.DeviceId()
  if deviceId ~= nil then return deviceId end
  local id = Util.GetDeviceUniqueIdentifier()
  if id == nil or id == "" then
    local file = Util.DataPath .. "online_device_id"
    local f = io.open(file, "rb")
    if f ~= nil then
      id = (f:read("*a") or ""):match("^%x+$")
      f:close()
    end
    if id == nil or #id ~= 32 then
      local digits = {}
      math.randomseed(os.time() + math.floor(os.clock() * 1e6))
      for i = 1, 32 do digits[i] = string.format("%x", math.random(0, 15)) end
      id = table.concat(digits)
      f = io.open(file, "wb")
      if f ~= nil then
        f:write(id)
        f:close()
      end
    end
  end
  deviceId = id
  return id
end

--- Starts the session; without a configured server the game stays offline for the run.
function M.Start()
  if started then return end
  started = true
  local ok, problem = pb.load(require("online.schema"))
  if not ok then
    Util.LogError("Lua online: the message schema does not load: " .. tostring(problem))
    return
  end
  loadQueue()
  if AppConst.SocketAddress == "" then
    state = "off"
    Util.Log("Lua online: no game server; playing offline")
    emit("status", state)
    return
  end
  state = "offline"
  connect()
end

function M.Update(dt)
  if retryIn == nil then return end
  retryIn = retryIn - dt
  if retryIn <= 0 then
    retryIn = nil
    connect()
  end
end

--- Queues the result of a battle in `chapter` and sends it when online; the leaderboard follows that chapter.
function M.SubmitResult(chapter, won, summary)
  serial = serial + 1
  M.Chapter = chapter
  local r = {
    chapter = chapter, won = won and true or false,
    kills = math.floor(summary.kills or 0), coins = math.floor(summary.coins or 0),
    time_ms = math.max(1, math.floor((summary.time or 0) * 1000 + 0.5)),
    result_id = string.format("%s-%d-%d", M.DeviceId(), os.time(), serial),
  }
  queue[#queue + 1] = r
  saveQueue()
  Util.Log(string.format("Lua online: result %s queued (%d waiting)", r.result_id, #queue))
  if state == "online" then
    local t = {}
    for k, v in pairs(r) do t[k] = v end
    t.token = token
    send(Id.SubmitResult, "SubmitResult", t)
  end
end

--- Asks for the chapter's leaderboard; the answer comes as the "leaderboard" event. False when offline.
function M.RequestLeaderboard(limit)
  if state ~= "online" then return false end
  return send(Id.LeaderboardRequest, "LeaderboardRequest", { token = token, chapter = M.Chapter, limit = limit or 10 })
end

function M.Listen(fn) listeners[#listeners + 1] = fn end

function M.State() return state end
function M.Profile() return profile end
function M.Token() return token end
function M.Queued() return #queue end

--- What the player is told about the connection.
function M.StatusText()
  if state == "online" then return "Online" .. (profile and (": " .. profile.name) or "") end
  if state == "connecting" then return "Connecting…" end
  if state == "off" then return "Offline" end
  return "Offline – reconnecting" .. (#queue > 0 and (", " .. #queue .. " result(s) waiting") or "")
end

return M
