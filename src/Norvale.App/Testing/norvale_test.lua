-- The assertion helper of `norvale test-lua`: local t = require("norvale.test").
--
--   t.case("what it checks", function() ... end)   a named case; a failing one is reported and the rest go on
--   t.eq(got, want, what)                           equal (==)
--   t.near(got, want, tolerance, what)              numbers within tolerance
--   t.ok(value, what)                               neither nil nor false
--   t.raises(fn, pattern, what)                     fn raises an error whose message contains pattern (plain text)
--
-- A failed check raises an error naming `what`, the values and the test's own file:line.
local M = { passed = 0, failures = {} }

local function fail(what, text)
  error((what and (tostring(what) .. ": ") or "") .. text, 3)
end

function M.eq(got, want, what)
  if got ~= want then fail(what, string.format("got %s, want %s", tostring(got), tostring(want))) end
end

function M.near(got, want, tolerance, what)
  if type(got) ~= "number" or math.abs(got - want) > tolerance then
    fail(what, string.format("got %s, want %s within %s", tostring(got), tostring(want), tostring(tolerance)))
  end
end

function M.ok(value, what)
  if not value then fail(what, "got " .. tostring(value) .. ", want a true value") end
end

function M.raises(fn, pattern, what)
  local ok, message = pcall(fn)
  if ok then fail(what, "no error was raised") end
  if pattern ~= nil and not tostring(message):find(pattern, 1, true) then
    fail(what, string.format("the error '%s' does not contain '%s'", tostring(message), pattern))
  end
end

function M.case(name, fn)
  local ok, message = xpcall(fn, debug.traceback)
  if ok then
    M.passed = M.passed + 1
  else
    M.failures[#M.failures + 1] = { name = name, message = tostring(message) }
  end
end

return M
