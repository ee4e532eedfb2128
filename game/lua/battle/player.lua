-- The player: a host character on its state machine, moved by the joystick through the player controller.
-- Standing still, its idle state runs the skill "PlayerShot" at the nearest enemy; the skill fires the
-- bullets filled here. The script owns the player's hit points: hits lower them, strong ones start a hurt
-- reaction, and the host's state machine takes the death once they reach zero.
local stats = require("data.stats")
local damage = require("battle.damage")
local bullets = require("battle.bullets")
local actors = require("battle.actors")
local skills = require("battle.skills")
local sound = require("sound.sound")

local M = {}

local player
local inWater = function() return false end
local listeners = {}

function M.Listen(fn) listeners[#listeners + 1] = fn end

local function emit(event, ...)
  for _, fn in ipairs(listeners) do fn(event, ...) end
end

-- What the hero's upgrades change for one battle: hit points, a damage factor, the time between shots and
-- the triple shot. Missing entries keep the numbers of data.stats.
local function boosted(name)
  local b = player and player.boost or {}
  if name == "hp" then return b.hp or stats.player.hp end
  if name == "damage" then return b.damageScale or 1 end
  if name == "interval" then return b.fireInterval or stats.player.fireInterval end
  if name == "triple" then return b.tripleShot == true end
end

local function hitEnemy(shot, report)
  local enemy = actors.Of(report.Target)
  if enemy == nil or enemy.dead then return end
  local amount = damage.Amount(shot.kind, report.Coefficient)
  local scale = boosted("damage")
  if scale ~= 1 then amount = math.max(1, math.floor(amount * scale + 0.5)) end
  emit("enemyHit", enemy, amount, report)
end

local function fire(name, from, target)
  local kind = stats.bullets[name]
  local to = target.Transform.Position
  local muzzle = Vector3.New(from.x, 0.5, from.z)
  local dx, dz = to.x - from.x, to.z - from.z
  bullets.Fire(kind, "player", player.obj.Transform, muzzle, dx, dz,
    name == "seeker" and target.Transform or nil, nil, hitEnemy)
  if name == "basic" and boosted("triple") then
    -- The triple shot: two more basic shots, 15 degrees to either side.
    for _, deg in ipairs({ -15, 15 }) do
      local a = math.rad(deg)
      local c, s = math.cos(a), math.sin(a)
      bullets.Fire(kind, "player", player.obj.Transform, muzzle, dx * c - dz * s, dx * s + dz * c, nil, nil, hitEnemy)
    end
  end
  sound.Play(kind.sound)
end

skills.Register("PlayerShot", {
  OnStart = function(skill)
    if player == nil or player.dead or skill.target == nil then return false end
    local cycle = stats.player.fireCycle
    player.shot = player.shot % #cycle + 1
    fire(cycle[player.shot], skill.caster.Transform.Position, skill.target)
    local to = skill.target.Transform.Position
    local from = skill.caster.Transform.Position
    skill.caster.Transform.Forward = Vector3.New(to.x - from.x, 0, to.z - from.z)
    return true
  end,
  OnUpdate = function(skill)
    if skill.executeTime < boosted("interval") then return 1 end
    return 0
  end,
})

--- Takes the player object of the level and `inWater(position)`, which says where the ground slows it;
--- `boost` (optional) holds what the hero's upgrades change: hp, damageScale, fireInterval, tripleShot.
function M.Setup(obj, waterAt, boost)
  local data = obj:GetComponent("CharacterDataBase")
  player = actors.Add({
    kind = "player", obj = obj, data = data,
    hub = obj:GetComponent("CharacterEventBase"),
    speed = data.moveSpeed, shot = 0, dead = false,
    mover = obj:GetComponent("MoveAble"), ice = obj.Transform:Find("ice"), frozenFor = 0,
    boost = boost or {},
  })
  data.hpMax = boosted("hp")
  data.hp = data.hpMax
  inWater = waterAt or function() return false end
  return player
end

function M.Get() return player end

-- Shows the block of ice for `seconds` (the longest of overlapping freezes wins).
local function freeze(seconds)
  if player.ice == nil then return end
  player.frozenFor = math.max(player.frozenFor, seconds)
  player.ice.SceneObject:SetActive(true)
end

local function thaw(dt)
  if player.frozenFor <= 0 then return end
  player.frozenFor = player.frozenFor - dt
  if player.frozenFor <= 0 then
    player.frozenFor = 0
    if player.ice ~= nil then player.ice.SceneObject:SetActive(false) end
  end
end

function M.Update(dt)
  if player == nil then return end
  thaw(dt)
  if player.dead then return end
  local p = player.obj.Transform.Position
  player.data.moveSpeed = inWater(p) and player.speed * stats.player.waterSlow or player.speed
end

--- A hit of `kind` on the player from the world point `from`, scaled by the host's coefficient.
function M.Hurt(kind, coefficient, from)
  if player == nil or player.dead then return end
  local amount = damage.Amount(kind, coefficient)
  local hp, died = damage.Apply(player.data.hp, amount)
  player.data.hp = hp
  local reaction = damage.Reaction(kind)
  if reaction ~= nil and not died then
    local info = Game.Damage.HitEffectInfo.New()
    info.effect = reaction.bits
    info.duration = reaction.duration
    info.backDistance = reaction.back
    local p = player.obj.Transform.Position
    local nx, nz = p.x - from.x, p.z - from.z
    local len = math.sqrt(nx * nx + nz * nz)
    if len > 1e-6 then nx, nz = nx / len, nz / len else nx, nz = 0, -1 end
    player.hub:HitAction(1, info, Vector3.New(nx, 0, nz))
    -- The host's hurt state holds the player still; the push itself is the game's, and the mover keeps
    -- it on the navigation mesh (out of walls and rocks).
    if reaction.back > 0 and player.mover ~= nil then
      player.mover:Move(Vector3.New(nx * reaction.back, 0, nz * reaction.back), reaction.duration)
    end
    if reaction.bits == stats.effects.frozen.bits then freeze(reaction.duration) end
  end
  sound.Play("hurt")
  emit("playerHit", player, amount, damage.IsHeavy(kind, amount))
  if died then
    player.dead = true
    Norvale.LuaToCsUtil.CheckCharacterDie(player.obj.Transform, true)
    emit("playerDead", player)
  end
end

function M.Clear()
  player = nil
  listeners = {}
end

return M
