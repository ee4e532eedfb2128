-- norvale lua scripts/jit_hot_loop.lua [ITERATIONS]
-- One hot loop, watched through jit.attach, then one line that says whether LuaJIT compiled it (traces
-- counts the traces that compiled during the loop):
--   jit-check traces=N mcode_failures=N jit=on|off preloaded=yes|no
-- "mcode_failures" counts trace aborts for want of machine-code memory near the library; "preloaded" says
-- whether LuaJIT was mapped before the .NET runtime (above its library), which is what gives it that room.
local iterations = tonumber(arg and arg[1]) or 3e7
local vmdef = require("jit.vmdef")
local traces, failures = 0, 0
jit.attach(function(what, tr, func, pc, otr)
  if what == "stop" then
    traces = traces + 1
  elseif what == "abort" and vmdef.traceerr[otr] == "failed to allocate mcode memory" then
    failures = failures + 1
  end
end, "trace")

local s = 0
for i = 1, iterations do s = s + (i % 7) * 0.5 end
assert(s > 0)
local hot_traces, hot_failures = traces, failures

local luajit, coreclr
for line in io.lines("/proc/self/maps") do
  local start = line:match("^(%x+)%-")
  if not luajit and line:find("libluajit", 1, true) then luajit = tonumber(start, 16) end
  if not coreclr and line:find("libcoreclr", 1, true) then coreclr = tonumber(start, 16) end
end
print(string.format("jit-check traces=%d mcode_failures=%d jit=%s preloaded=%s", hot_traces, hot_failures,
  jit.status() and "on" or "off", (luajit and coreclr and luajit > coreclr) and "yes" or "no"))
