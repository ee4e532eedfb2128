-- Sound effects and the looping music, through the host's sound manager (its settings switch either off).
-- The clips are synthesised by tools/make_sounds.py into resources/Audio/.
local M = {}

local clips = { "shoot", "hit", "enemy_shot", "strike", "hurt", "death", "coin", "win", "lose", "click", "music" }
-- Sounds that come in bursts play at most once per this many seconds each.
local spacing = { shoot = 0.06, hit = 0.05, enemy_shot = 0.08, coin = 0.04 }

local manager

function M.Init()
  manager = Norvale.LuaHelper.GetSoundManager()
  if manager == nil then return end
  for _, name in ipairs(clips) do
    local clip = manager:LoadAudioClip("Audio/" .. name)
    if clip ~= nil then manager:Add(name, clip)
    else Norvale.Util.LogWarning("sound: no clip Audio/" .. name) end
  end
end

function M.Play(name)
  if manager == nil then return end
  local gap = spacing[name]
  if gap then manager:PlaySingle(name, gap) else manager:Play(name) end
end

function M.Music(on)
  if manager == nil then return end
  if on then manager:PlayBGM("music") elseif manager.m_audioBGM ~= nil then manager.m_audioBGM:Stop() end
end

return M
