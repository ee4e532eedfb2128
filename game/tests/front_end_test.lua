-- The front end's rules as the game's own modules decide them: the language at start, chapters, upgrades
-- and the stored form of the progress.
-- Run with ./norvale test-lua game (./test runs it too).

local lang = require("ui.lang")
local chapters = require("data.chapters")
local upgrades = require("data.upgrades")
local progress = require("data.progress")
local texts = require("data.texts")

local function eq(got, want, what)
  if got ~= want then error(string.format("%s: got %s, want %s", what, tostring(got), tostring(want)), 2) end
end

-- The language at start: Chinese unless the system really says English.
for _, case in ipairs({ { 40, "zh_CN.UTF-8", "zh" }, { 6, nil, "zh" }, { 41, "zh_TW", "zh" }, { 10, "en_US.UTF-8", "en" },
                        { 10, "en_GB", "en" }, { 10, "C.UTF-8", "zh" }, { 10, "C", "zh" }, { 10, "POSIX", "zh" },
                        { 10, nil, "zh" }, { 14, "fr_FR.UTF-8", "zh" }, { 42, "", "zh" } }) do
  eq(lang.FromSystem(case[1], case[2]), case[3], string.format("language for code %d and locale %s", case[1], tostring(case[2])))
end

-- Both languages have every key.
for key in pairs(texts.zh) do assert(texts.en[key] ~= nil, "English lacks " .. key) end
for key in pairs(texts.en) do assert(texts.zh[key] ~= nil, "Chinese lacks " .. key) end

-- Chapters: the first is the level itself; the variants differ in their waves; later rounds are tougher.
local first = chapters.Get(1)
eq(first.variant, "yard", "chapter 1 is the level") eq(first.hpScale, 1, "chapter 1 keeps the enemies' points")
eq(first.layout, require("battle.waves").layout, "chapter 1 plays the level's own waves")
assert(chapters.Get(2).layout ~= first.layout and chapters.Get(3).layout ~= first.layout, "the variants have waves of their own")
eq(chapters.Get(4).variant, "yard", "the variants come round again") eq(chapters.Get(4).hpScale, 1 + chapters.hpStep, "and tougher")
eq(chapters.Get(0), nil, "no chapter 0") eq(chapters.Get(chapters.count + 1), nil, "no chapter past the last") eq(chapters.Get(1.5), nil, "no half chapter")
for name, v in pairs(chapters.variants) do
  local kinds, waves = {}, {}
  for _, e in ipairs(v.layout) do kinds[e[1]] = true waves[e[2]] = true end
  for w = 0, v.waves - 1 do assert(waves[w], name .. ": wave " .. (w + 1) .. " is empty") end
end
eq(chapters.Open(1, 0), true, "the first chapter is open") eq(chapters.Open(2, 0), false, "the second waits for the first")
eq(chapters.Open(2, 1), true, "a won chapter opens the next") eq(chapters.Open(3, 1), false, "but not the one after")
for _, case in ipairs({ { 0, 1 }, { nil, 1 }, { 1, 2 }, { 7, 8 }, { chapters.count - 1, chapters.count }, { chapters.count, chapters.count } }) do
  eq(chapters.Next(case[1]), case[2], "the chapter offered after " .. tostring(case[1]) .. " won")
end

-- Upgrades: prices rise, the top level has none, the boost follows the levels.
eq(upgrades.Cost("hp", 0), 50, "the first hit-point level") eq(upgrades.Cost("skill", 1), nil, "the skill has one level")
eq(upgrades.Cost("nothing", 0), nil, "no such upgrade")
local plain, strong = upgrades.Boost({}), upgrades.Boost({ attack = 2, hp = 3, rate = 5, skill = 1 })
eq(plain.damageScale, 1, "no attack level") eq(plain.tripleShot, false, "no skill")
eq(strong.damageScale, 1.4, "two attack levels") eq(strong.hp, plain.hp + 120, "three hit-point levels")
assert(strong.fireInterval < plain.fireInterval, "fire rate levels shorten the interval") eq(strong.tripleShot, true, "the skill")

-- The stored form: what Encode writes, Decode reads back; any change to it is refused with a reason.
local record = { coins = 130, up = { attack = 1, hp = 0, rate = 2, skill = 1 }, best = { [1] = 42.5 }, cleared = 1,
                 log = { { c = 1, w = true, k = 13, co = 130, t = 42.5 } } }
local text = progress.Encode(record)
local back = assert(progress.Decode(text))
eq(back.coins, 130, "coins read back") eq(back.up.rate, 2, "levels read back") eq(back.best[1], 42.5, "best read back")
eq(back.log[1].co, 130, "the log reads back")
for _, case in ipairs({
  { text:gsub('"coins":130', '"coins":990'), "the check sum does not match" },
  { (text:gsub("|%x+$", "")), "no check sum" },
  { "garbage", "no check sum" },
}) do
  local got, why = progress.Decode(case[1])
  eq(got, nil, "a changed record is refused") eq(why, case[2], "the reason")
end
for _, bad in ipairs({ { coins = -1 }, { coins = 1.5 }, { coins = 2e9 }, { up = { attack = 9, hp = 0, rate = 0, skill = 0 } }, { cleared = 99 } }) do
  local r = { coins = 1, up = { attack = 0, hp = 0, rate = 0, skill = 0 }, best = {}, cleared = 0, log = {} }
  for k, v in pairs(bad) do r[k] = v end
  local got, why = progress.Decode(progress.Encode(r))
  eq(got, nil, "an out-of-range field is refused")
  assert(why:find("out of range"), "the reason names the range: " .. tostring(why))
end
