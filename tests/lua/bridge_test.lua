-- The bridge as scripts see it: modules, value types, engine objects, bound members and their errors.

local function check(cond, what) if not cond then error("check failed: " .. what, 2) end end
local function fails(f, text)
  local ok, e = pcall(f)
  check(not ok, "expected an error containing " .. text)
  check(string.find(tostring(e), text, 1, true), "error '" .. tostring(e) .. "' lacks '" .. text .. "'")
end

-- libraries
check(require("cjson").decode('{"a":[1,2]}').a[2] == 2, "cjson")
check(require("cjson.safe").decode("{") == nil, "cjson.safe")
check(require("lpeg").match(require("lpeg").R("09") ^ 1, "123x") == 4, "lpeg")
check(require("socket.core") ~= nil and require("mime.core") ~= nil, "socket")
check(type(jit) == "table" and jit.version:find("LuaJIT", 1, true) == 1, "jit")
check(not pcall(require, "ffi"), "ffi is not offered")

-- vectors are values
local a, b = Vector3.New(1, 2, 3), Vector3.New(1, 2, 3)
check(a == b and a ~= Vector3.Zero(), "vector equality")
check((a - b):Magnitude() == 0 and Vector3.Distance(a, Vector3.Zero()) > 3.7, "vector math")
check(tostring(Vector2.New(1, 2)) == "(1, 2)", "vector tostring")
check(Color.New(1, 1, 1) * 0.5 == Color.New(0.5, 0.5, 0.5, 0.5), "colour math")

-- engine objects
local SceneObject = Engine.Core.SceneObject
local go = SceneObject.New("lua-made")
local tr = go.Transform
tr.Position = Vector3.New(4, 5, 6)
check(tr.Position == Vector3.New(4, 5, 6), "position round trip")
local p = tr.Position
p.x = 10
check(tr.Position.x == 4, "a read vector is a copy")
check(rawequal(tr.SceneObject, go), "one userdata per object")
check(SceneObject.Find("lua-made") == go, "find")
local child = SceneObject.New("child")
child.Transform:SetParent(tr)
check(tr.ChildCount == 1 and tr:GetChild(0).SceneObject == child, "hierarchy")
check(tr:Find("child") == child.Transform, "find by path")
go.Layer = 3
check(go.Layer == 3 and Engine.Core.LayerMask.LayerToName(0) == "Default", "layers")
check(type(Engine.Core.Time.DeltaTime) == "number", "time")
Engine.Core.EngineObject.DestroyImmediate(child)
check(SceneObject.__eq(child, nil), "destroyed equals nil")
fails(function() return child.Name end, "attempt to index Name on a destroyed Engine.Core.SceneObject")
check(Norvale.Util.IsNull(child) and Norvale.Util.IsNull(nil) and not Norvale.Util.IsNull(go), "IsNull tells a destroyed object")
fails(function() tr:Translate() end, "invalid arguments to method: Engine.Core.Transform.Translate")
fails(function() SceneObject.New({}) end, "invalid arguments to ctor method: Engine.Core.SceneObject.New")
fails(function() go.Nothing = 1 end, "field or property 'Nothing' does not exist")

-- classes can be extended from Lua
function SceneObject:Greeting() return "hi " .. self.Name end
check(go:Greeting() == "hi lua-made", "class extension")

-- proxies keep their metamethods; their finalizers run protected
local proxy = newproxy(true)
local pmt = getmetatable(proxy)
pmt.__index = function(_, k) return k .. "!" end
pmt.__len = function() return 3 end
pmt.__gc = function() error("ignored") end
check(proxy.foo == "foo!" and #proxy == 3, "proxy metamethods")
proxy, pmt = nil, nil
collectgarbage()
fails(function() debug.setmetatable(go, {}) end, "cannot change the metatable of a userdata")

-- the log
Engine.Core.Log.Info("from lua")
print("bridge_test done")
