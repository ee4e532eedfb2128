-- The enemies: host enemy components from templates, registered with the host's enemy controller, which
-- shows them wave by wave. Their behaviour trees (resources/AI/*.json) mix the host's tasks (wait, skill)
-- with the tasks below, written in Lua through the LuaTask module:
--   Chase   walk the navigation mesh to the player (around obstacles) until in reach
--   Strike  telegraph a circle with a warning effect, then strike everything in it
--   KeepAway  walk to a point at a distance from the player
--   Aim / Dash  telegraph a rush line, then dash along it with the movement helper
-- The shooter's volley is the skill "EnemyVolley" run by the host's skill task through the emitter of its
-- template.
local stats = require("data.stats")
local damage = require("battle.damage")
local bullets = require("battle.bullets")
local actors = require("battle.actors")
local skills = require("battle.skills")
local sound = require("sound.sound")
local rand = require("util.rand")
local LuaTask = require("BTree.LuaTask")

local M = {}

local pool = ObjectPool.GetInstance()
local playerOf        -- function returning the player actor, given by the flow
local onPlayerHit     -- function(kind, coefficient, from)
local warnings = {}   -- warning objects showing now, by enemy id

local function flat(a, b)
  local dx, dz = b.x - a.x, b.z - a.z
  return dx, dz, math.sqrt(dx * dx + dz * dz)
end

local function targetPlayer()
  local p = playerOf and playerOf()
  if p == nil or p.dead then return nil end
  return p
end

local function hitPlayer(shot, report)
  local from = shot.caster ~= nil and shot.caster.Position or Vector3.New(report.PointX, 0, report.PointZ)
  onPlayerHit(shot.kind, report.Coefficient, from)
end

-- The agent found when the enemy was made; a look-up by name only for a node the level did not make.
local function agentOf(node)
  local me = actors.Of(node)
  if me ~= nil and me.agent ~= nil then return me.agent end
  return node:GetComponent("NavMeshAgent")
end

-- Warnings come from the pool and go back to it; one per enemy at a time.
local function showWarning(enemyObj, prefab, at, dx, dz, size)
  local w = pool:GetObj(prefab)
  w.Transform.Position = Vector3.New(at.x, 0.02, at.z)
  if dx ~= nil then w.Transform.Forward = Vector3.New(dx, 0, dz) end
  local effect = w:GetComponent("WarningEffect")
  effect:SetProgress(size, 0)
  warnings[enemyObj.InstanceId] = w
  return effect
end

local function hideWarning(enemyObj)
  local w = warnings[enemyObj.InstanceId]
  if w == nil then return end
  warnings[enemyObj.InstanceId] = nil
  pool:RecycleObj(w)
end

-- ---- tasks -------------------------------------------------------------------------------------

-- A task's run starts in OnEnter; a run whose state was dropped (a stop between two ticks) starts again on
-- its next update instead of reading a half-made state.
local function task(name, handler)
  local enter, update = handler.OnEnter, handler.OnUpdate
  handler.OnEnter = function(t, node)
    LuaTask.StateOf(t).started = true
    if enter then enter(t, node) end
  end
  handler.OnUpdate = function(t, node)
    if not LuaTask.StateOf(t).started then handler.OnEnter(t, node) end
    return update(t, node)
  end
  LuaTask.Register(name, handler)
end

task("Chase", {
  OnEnter = function(task, node)
    local agent = agentOf(node)
    if agent then agent.IsStopped = false end
  end,
  OnUpdate = function(task, node)
    local p = targetPlayer()
    local agent = agentOf(node)
    if p == nil or agent == nil then return 0 end
    local me = actors.Of(node)
    local at, to = node.Transform.Position, p.obj.Transform.Position
    local _, _, d = flat(at, to)
    if d <= (me and me.stats.reach or 1.2) then
      agent:ResetPath()
      return 1
    end
    -- Aim short of the player, on this side of it, so the enemy stops at its reach instead of on top.
    local dx, dz = flat(to, at)
    local stop = (me and me.stats.reach or 1.2) * 0.7
    agent:SetDestination(Vector3.New(to.x + dx / d * stop, 0, to.z + dz / d * stop))
    return 2
  end,
})

task("Strike", {
  OnEnter = function(task, node)
    local s = LuaTask.StateOf(task)
    local me = actors.Of(node)
    s.t = 0
    s.reach = me and me.stats.reach or 1.2
    s.warn = me and me.stats.warn or 0.5
    local agent = agentOf(node)
    if agent then agent:ResetPath() end
    s.effect = showWarning(node, "warning_circle", node.Transform.Position, nil, nil, 0.1)
  end,
  OnUpdate = function(task, node)
    local s = LuaTask.StateOf(task)
    s.t = s.t + Engine.Core.Time.DeltaTime
    if s.t < s.warn then
      s.effect:SetProgress(s.reach * 2 * math.min(1, 0.3 + s.t / s.warn), 0)
      return 2
    end
    hideWarning(node)
    local at = node.Transform.Position
    local p = targetPlayer()
    local dx, dz = 0, 1
    if p ~= nil then dx, dz = flat(at, p.obj.Transform.Position) end
    bullets.Fire(stats.bullets.strike, "enemy", node.Transform, Vector3.New(at.x, 0.5, at.z), dx, dz, nil, nil, hitPlayer)
    sound.Play("strike")
    return 1
  end,
  OnStop = function(task, node) hideWarning(node) end,
})

task("KeepAway", {
  OnEnter = function(task, node)
    local s = LuaTask.StateOf(task)
    s.t = 0
    local p = targetPlayer()
    local agent = agentOf(node)
    if p == nil or agent == nil then return end
    local me = actors.Of(node)
    local at, to = node.Transform.Position, p.obj.Transform.Position
    -- A point on a circle round the player, on this enemy's side, a little to one side each time.
    local dx, dz, d = flat(to, at)
    if d < 1e-3 then dx, dz, d = 0, 1, 1 end
    local a = math.atan2(dz, dx) + rand.Range(-0.6, 0.6)
    local r = me and me.stats.keepAway or 4
    agent.IsStopped = false
    agent:SetDestination(Vector3.New(to.x + math.cos(a) * r, 0, to.z + math.sin(a) * r))
  end,
  OnUpdate = function(task, node)
    local s = LuaTask.StateOf(task)
    s.t = s.t + Engine.Core.Time.DeltaTime
    local agent = agentOf(node)
    if agent == nil then return 0 end
    if s.t > 1.6 or (s.t > 0.2 and agent.RemainingDistance < 0.3) then
      agent:ResetPath()
      return 1
    end
    return 2
  end,
})

task("Aim", {
  OnEnter = function(task, node)
    local s = LuaTask.StateOf(task)
    local me = actors.Of(node)
    s.t, s.warn = 0, me and me.stats.warn or 0.6
    local agent = agentOf(node)
    if agent then agent:ResetPath() end
    local p = targetPlayer()
    local at = node.Transform.Position
    local dx, dz = 0, -1
    if p ~= nil then dx, dz = flat(at, p.obj.Transform.Position) end
    s.dx, s.dz = dx, dz
    node.Transform.Forward = Vector3.New(dx, 0, dz)
    s.effect = showWarning(node, "warning_rush", at, dx, dz, 0.2)
    if me then me.aim = { dx, dz } end
  end,
  OnUpdate = function(task, node)
    local s = LuaTask.StateOf(task)
    s.t = s.t + Engine.Core.Time.DeltaTime
    if s.t < s.warn then
      s.effect:SetProgress(math.min(1, 0.2 + s.t / s.warn), 0)
      return 2
    end
    return 1
  end,
})

task("Dash", {
  OnEnter = function(task, node)
    local s = LuaTask.StateOf(task)
    local me = actors.Of(node)
    s.t = 0
    s.time = me and me.stats.dashTime or 0.3
    hideWarning(node)
    local dir = me and me.aim or { 0, -1 }
    local len = math.sqrt(dir[1] * dir[1] + dir[2] * dir[2])
    local dx, dz = dir[1] / len, dir[2] / len
    local dist = me and me.stats.dash or 3
    local mover = node:GetComponent("MoveAble")
    if mover then mover:Move(Vector3.New(dx * dist, 0, dz * dist), s.time) end
    local at = node.Transform.Position
    -- The dash's body: a capsule along the whole rush, alive while the dash lasts.
    local mid = Vector3.New(at.x + dx * dist * 0.5, 0.5, at.z + dz * dist * 0.5)
    bullets.Fire(stats.bullets.rush, "enemy", node.Transform, mid, dx, dz, nil, nil, hitPlayer)
    s.dx, s.dz = dx, dz
    sound.Play("strike")
  end,
  OnUpdate = function(task, node)
    local s = LuaTask.StateOf(task)
    s.t = s.t + Engine.Core.Time.DeltaTime
    if s.t < s.time then return 2 end
    -- Landing sends a hopping shock wave on along the dash.
    local at = node.Transform.Position
    bullets.Fire(stats.bullets.quake, "enemy", node.Transform, Vector3.New(at.x, 0.3, at.z), s.dx, s.dz, nil, nil, hitPlayer)
    return 1
  end,
  OnStop = function(task, node) hideWarning(node) end,
})

-- ---- the shooter's skill -----------------------------------------------------------------------

-- The emitter of the shooter's template holds two groups: group 0 a fan of straight shots, group 1 a lob
-- at the player. Every emission point calls back here.
-- A shooter fires at most once every `fireEvery` seconds of game time; a volley asked for sooner fails, and
-- its tree walks to a new spot first.
local lastVolley = {}   -- enemy id -> game time of its last volley
-- Every emission point of a volley calls back into the host's emitter: one callback per shooter, made at its
-- first volley, serves all the later ones, so a volley hands the host a function it has met before and makes
-- no new host callback. The target is the one of the latest volley (a new volley cancels the one before).
local volleys = {}       -- enemy id -> its volley callback
local volleyTarget = {}  -- enemy id -> the Transform its latest volley aims at

local function shooterVolley(caster, id)
  return function(pos, forward, group)
    if group == 1 then
      local target = volleyTarget[id]
      local aim = target.Position
      bullets.Fire(stats.bullets.lob, "enemy", caster.Transform, Vector3.New(pos.x, 0.5, pos.z), aim.x - pos.x, aim.z - pos.z, target, aim, hitPlayer)
    else
      bullets.Fire(stats.bullets.fan, "enemy", caster.Transform, Vector3.New(pos.x, 0.5, pos.z), forward.x, forward.z, nil, nil, hitPlayer)
    end
    sound.Play("enemy_shot")
  end
end

skills.Register("EnemyVolley", {
  OnStart = function(skill)
    local caster = skill.caster
    local emitter = caster:GetComponent("Emits")
    local p = targetPlayer()
    if emitter == nil or p == nil then return false end
    local me = actors.Of(caster)
    local now, id = Engine.Core.Time.TotalTime, caster.InstanceId
    local last = lastVolley[id]
    if me ~= nil and last ~= nil and now - last < me.stats.fireEvery then return false end
    lastVolley[id] = now
    local at, to = caster.Transform.Position, p.obj.Transform.Position
    local dx, dz = flat(at, to)
    caster.Transform.Forward = Vector3.New(dx, 0, dz)
    volleyTarget[id] = p.obj.Transform
    local volley = volleys[id]
    if volley == nil then
      volley = shooterVolley(caster, id)
      volleys[id] = volley
    end
    emitter:Execute(volley)
    return true
  end,
  OnUpdate = function(skill)
    if skill.executeTime < 0.8 then return 1 end
    return 0
  end,
})

-- ---- spawning ----------------------------------------------------------------------------------

--- Makes the enemies of the layout under `root` and registers them; `getPlayer` and `playerHit` tie them to the player.
function M.Spawn(layout, root, getPlayer, playerHit)
  playerOf, onPlayerHit = getPlayer, playerHit
  -- A new battle's shooters make their own volley callbacks; the last battle's go with their shooters.
  volleys, volleyTarget = {}, {}
  local made = {}
  for _, e in ipairs(layout) do
    local st = stats.enemies[e.kind]
    local obj = Norvale.LevelLoader.Spawn("Prefabs/" .. st.prefab, root)
    obj.Transform.Position = Vector3.New(e.x, 0, e.z)
    local data = obj:GetComponent("EnemyDataBase")
    data.WaveIndex = e.wave
    local hp = math.max(1, math.floor(st.hp * (e.hpScale or 1) + 0.5))
    data.hpMax = hp
    data.hp = hp
    local agent = obj:GetComponent("NavMeshAgent")
    made[#made + 1] = actors.Add({
      kind = e.kind, obj = obj, data = data, stats = st, agent = agent, speed = agent.Speed,
      hub = obj:GetComponent("CharacterEventBase"),
      behaviour = obj:GetComponent("EnemyBehavior"),
      dead = false,
    })
  end
  return made
end

-- An enemy's hit carries no effect of its own, and the host's enemies only read it while the hit is handled:
-- one plain record serves every hit, made on the first.
local plainHit

--- A hit of `amount` on `enemy`; returns true when it killed. The host's enemy lowers its own hit points.
function M.Hurt(enemy, amount, normal)
  if enemy.dead then return false end
  enemy.hub:HurtAction(amount, Game.Damage.DamageType.Ranged)
  plainHit = plainHit or Game.Damage.HitEffectInfo.New()
  -- The hit's normal points back at the shooter; the host pushes the enemy the other way.
  enemy.hub:HitAction(1, plainHit, normal)
  if enemy.data.hp > 0 then return false end
  enemy.dead = true
  hideWarning(enemy.obj)
  Norvale.LuaToCsUtil.CheckCharacterDie(enemy.obj.Transform, true)
  enemy.behaviour:SetActive(false)
  return true
end

--- Slows every live enemy standing in the water (`inWater(position)`) to `slow` of its speed.
function M.Update(inWater, slow)
  actors.Each(nil, function(a)
    if a.agent == nil or a.dead then return end
    -- Only a step into or out of the water changes the agent's speed.
    local wet = inWater(a.obj.Transform.Position)
    if wet ~= a.wet then
      a.wet = wet
      a.agent.Speed = wet and a.speed * slow or a.speed
    end
  end)
end

function M.Clear()
  for id in pairs(warnings) do warnings[id] = nil end
  for id in pairs(lastVolley) do lastVolley[id] = nil end
  playerOf, onPlayerHit = nil, nil
end

return M
