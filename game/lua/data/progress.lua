-- The player's progress: coins, upgrade levels, the best time per chapter, the chapters cleared and a log of
-- past results. It is kept as one entry of the encrypted settings store, "Norvale_Progress": the JSON text of
-- the record, a "|", and a check sum over that text. Reading it back refuses anything that is not exactly
-- what this module wrote — a value that does not decrypt, a broken sum, a field out of its range — with the
-- reason, and then starts from nothing: a damaged save never crashes the game and never becomes another
-- amount of coins. The refused text is kept beside it ("Norvale_Progress_Refused") for whoever looks into it.
local cjson = require("cjson.safe")
local upgrades = require("data.upgrades")
local chapters = require("data.chapters")

local M = {}

M.Key = "Norvale_Progress"
M.RefusedKey = "Norvale_Progress_Refused"
M.LogLimit = 60
M.MaxCoins = 999999999

local Util = Norvale.Util
-- The sum is salted so that a hand-written record with a fresh MD5 of its own text still does not pass.
local Salt = "norvale-progress-1:"

local state      -- the current record
local refusal    -- why the stored record was refused at the last Load, or nil

local function fresh()
  return { coins = 0, up = { attack = 0, hp = 0, rate = 0, skill = 0 }, best = {}, cleared = 0, log = {} }
end

local function whole(v, lo, hi)
  return type(v) == "number" and v == math.floor(v) and v >= lo and v <= hi
end

-- Checks every field of a decoded record; returns the record in the module's own form, or nil and why.
local function validate(r)
  if type(r) ~= "table" then return nil, "not a record" end
  if r.v ~= 1 then return nil, "unknown version " .. tostring(r.v) end
  if not whole(r.coins, 0, M.MaxCoins) then return nil, "coins " .. tostring(r.coins) .. " out of range" end
  local out = fresh()
  out.coins = r.coins
  if type(r.up) ~= "table" then return nil, "no upgrades" end
  for _, kind in ipairs(upgrades.order) do
    local level = r.up[kind]
    if not whole(level, 0, upgrades.kinds[kind].max) then return nil, "upgrade " .. kind .. " level " .. tostring(level) .. " out of range" end
    out.up[kind] = level
  end
  if not whole(r.cleared, 0, chapters.count) then return nil, "cleared chapters " .. tostring(r.cleared) .. " out of range" end
  out.cleared = r.cleared
  if type(r.best) ~= "table" then return nil, "no best times" end
  for k, t in pairs(r.best) do
    local n = tonumber(k)
    if n == nil or chapters.Get(n) == nil then return nil, "best time of an unknown chapter " .. tostring(k) end
    if type(t) ~= "number" or t <= 0 or t > 36000 then return nil, "best time " .. tostring(t) .. " of chapter " .. k .. " out of range" end
    out.best[n] = t
  end
  if type(r.log) ~= "table" or #r.log > M.LogLimit then return nil, "a broken results log" end
  for i, e in ipairs(r.log) do
    if type(e) ~= "table" or chapters.Get(e.c) == nil or type(e.w) ~= "boolean" or not whole(e.k, 0, 100000)
        or not whole(e.co, 0, M.MaxCoins) or type(e.t) ~= "number" or e.t < 0 or e.t > 36000 then
      return nil, "results log entry " .. i .. " is broken"
    end
    out.log[i] = { c = e.c, w = e.w, k = e.k, co = e.co, t = e.t }
  end
  return out
end

--- Decodes a stored text (after decryption); returns the record, or nil and why it was refused.
function M.Decode(text)
  if type(text) ~= "string" then return nil, "not a text" end
  local payload, sum = text:match("^(.*)|(%x+)$")
  if payload == nil then return nil, "no check sum" end
  if Util.md5(Salt .. payload) ~= sum then return nil, "the check sum does not match" end
  local record, problem = cjson.decode(payload)
  if record == nil then return nil, "not JSON: " .. tostring(problem) end
  return validate(record)
end

--- The stored text of a record.
function M.Encode(r)
  local best = {}
  for n, t in pairs(r.best) do best[tostring(n)] = t end
  local log = {}
  for i, e in ipairs(r.log) do log[i] = e end
  local payload = cjson.encode({ v = 1, coins = r.coins, up = r.up, best = best, cleared = r.cleared, log = log })
  return payload .. "|" .. Util.md5(Salt .. payload)
end

--- Reads the stored progress. Returns true, or false and the reason when a stored value was refused.
function M.Load()
  state, refusal = fresh(), nil
  if not CryptoPrefs.HasKey(M.Key) then return true end
  -- The store raises on a value that is not its own encryption (not Base64, not whole blocks).
  local ok, text = pcall(CryptoPrefs.GetString, M.Key, "")
  local record, why
  if not ok then why = "it does not decrypt"
  elseif text == "" then why = "it is empty"
  else record, why = M.Decode(text) end
  if record == nil then
    refusal = why
    Util.LogError("progress: the saved progress was refused (" .. why .. "); starting from zero")
    if ok and text ~= "" then CryptoPrefs.SetString(M.RefusedKey, text) end
    return false, why
  end
  state = record
  return true
end

--- Why the last Load refused the stored progress, or nil.
function M.Refusal() return refusal end

function M.Save()
  CryptoPrefs.SetString(M.Key, M.Encode(state))
  CryptoPrefs.Save()
end

local function current()
  if state == nil then M.Load() end
  return state
end

function M.Coins() return current().coins end
function M.Level(kind) return current().up[kind] or 0 end
function M.Levels() return current().up end
function M.Cleared() return current().cleared end
function M.Best(n) return current().best[n] end
function M.Log() return current().log end

--- Adds coins (a battle's reward or a purchase); never past the cap, never below zero.
function M.AddCoins(n)
  local s = current()
  s.coins = math.max(0, math.min(M.MaxCoins, s.coins + math.floor(n)))
  M.Save()
end

--- Buys the next level of `kind`. Returns true and the new level, or false and "max" / "coins" with the price.
function M.Buy(kind)
  local s = current()
  local level = s.up[kind]
  if level == nil then error("progress.Buy: no upgrade '" .. tostring(kind) .. "'", 2) end
  local cost = upgrades.Cost(kind, level)
  if cost == nil then return false, "max" end
  if s.coins < cost then return false, "coins", cost end
  s.coins = s.coins - cost
  s.up[kind] = level + 1
  M.Save()
  return true, level + 1
end

--- Records the end of a battle of chapter `n`; returns whether it set a new best time.
function M.Record(n, won, summary)
  local s = current()
  local t = math.floor(summary.time * 10 + 0.5) / 10
  table.insert(s.log, 1, { c = n, w = won, k = summary.kills, co = won and summary.coins or 0, t = t })
  while #s.log > M.LogLimit do table.remove(s.log) end
  local best = false
  if won then
    s.coins = math.min(M.MaxCoins, s.coins + summary.coins)
    if n > s.cleared then s.cleared = n end
    if s.best[n] == nil or t < s.best[n] then s.best[n], best = t, true end
  end
  M.Save()
  return best
end

--- Forgets all progress (the stored record too).
function M.Reset()
  state, refusal = fresh(), nil
  CryptoPrefs.DeleteKey(M.Key)
  CryptoPrefs.Save()
end

return M
