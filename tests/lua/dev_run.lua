-- Development runner for the Lua tests of the native modules, outside the host.
--
--   luajit tests/lua/dev_run.lua                 (every *_test.lua of pb and struct)
--   luajit tests/lua/dev_run.lua pb_test.lua     (some of them)
--
-- It compiles src/Engine.Native/pb.c and struct.c into a temporary folder with the
-- same flags as the release build, then runs each test in its own luajit process
-- (a fresh Lua state, as the host gives each test file) with package.cpath pointing
-- at that folder. Exits non-zero on the first failing build or test.

-- Inside the host (no command line) this file is not a test: leave quietly.
if type(arg) ~= "table" or not arg[0] then return end

local here = (arg[0]:match("^(.*)[/\\]") or ".")
local root = here .. "/../.."
local tests = { ... }
if #tests == 0 then tests = { "pb_test.lua", "struct_test.lua" } end

local function run(cmd)
  local ok = os.execute(cmd)
  return ok == true or ok == 0
end

local tmp = os.tmpname()
os.remove(tmp)
assert(run("mkdir -p '" .. tmp .. "'"), "cannot create " .. tmp)

for _, mod in ipairs({ "pb", "struct" }) do
  local cmd = string.format(
    "gcc -O2 -fPIC -Wall -Wextra -Werror -shared -I/usr/include/luajit-2.1 -o '%s/%s.so' '%s/src/Engine.Native/%s.c'",
    tmp, mod, root, mod)
  if not run(cmd) then
    io.stderr:write("build of ", mod, ".c failed\n")
    os.exit(1)
  end
end

local failed = 0
for _, t in ipairs(tests) do
  local path = t:find("/") and t or (here .. "/" .. t)
  local cmd = string.format("cd '%s' && luajit -e 'package.cpath=\"%s/?.so;\" .. package.cpath' '%s'",
    here, tmp, path:sub(1, 1) == "/" and path or (os.getenv("PWD") .. "/" .. path))
  io.write("== ", t, "\n")
  io.flush()
  if not run(cmd) then
    failed = failed + 1
    io.write("FAILED: ", t, "\n")
  end
end

run("rm -rf '" .. tmp .. "'")
io.write(string.format("%d passed, %d failed\n", #tests - failed, failed))
os.exit(failed == 0 and 0 or 1)
