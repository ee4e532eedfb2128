-- Run with: norvale test-lua DIR
local t = require("norvale.test")
local hero = require("hero")

t.case("full strength for one second covers the hero's speed", function()
  local x, z = hero.Step(0, 0, 0, 1, 1, 1)
  t.eq(x, 0, "x") t.near(z, hero.Speed, 1e-9, "z")
end)

t.case("half strength goes half as far", function()
  local x = hero.Step(0, 0, 1, 0, 0.5, 1)
  t.near(x, hero.Speed / 2, 1e-9, "x")
end)

t.case("the hero stays on the floor", function()
  local x, z = hero.Step(5, -5, 1, -1, 1, 10)
  t.eq(x, hero.Edge, "x") t.eq(z, -hero.Edge, "z")
end)
