-- Value types that cross the host boundary as tables: scripts compute with them directly.
local sqrt, setmetatable, rawget, type, format = math.sqrt, setmetatable, rawget, type, string.format

local function class(name)
  local c = {}
  c.__index = c
  c.__name = name
  return c
end

local Vector2, Vector3, Vector4, Quaternion, Color =
  class("Vector2"), class("Vector3"), class("Vector4"), class("Quaternion"), class("Color")

-- Vector2
function Vector2.New(x, y) return setmetatable({ x = x or 0, y = y or 0 }, Vector2) end
function Vector2.Zero() return Vector2.New(0, 0) end
function Vector2.One() return Vector2.New(1, 1) end
function Vector2.Dot(a, b) return a.x * b.x + a.y * b.y end
function Vector2.SqrMagnitude(a) return a.x * a.x + a.y * a.y end
function Vector2.Magnitude(a) return sqrt(a.x * a.x + a.y * a.y) end
function Vector2.Distance(a, b) return Vector2.Magnitude(a - b) end
function Vector2.Normalize(a) local m = Vector2.Magnitude(a); if m < 1e-5 then return Vector2.New(0, 0) end; return Vector2.New(a.x / m, a.y / m) end
function Vector2.Lerp(a, b, t) return Vector2.New(a.x + (b.x - a.x) * t, a.y + (b.y - a.y) * t) end
function Vector2.Clone(a) return Vector2.New(a.x, a.y) end
Vector2.__add = function(a, b) return Vector2.New(a.x + b.x, a.y + b.y) end
Vector2.__sub = function(a, b) return Vector2.New(a.x - b.x, a.y - b.y) end
Vector2.__mul = function(a, b)
  if type(a) == "number" then return Vector2.New(a * b.x, a * b.y) end
  if type(b) == "number" then return Vector2.New(a.x * b, a.y * b) end
  return Vector2.New(a.x * b.x, a.y * b.y)
end
Vector2.__div = function(a, b) return Vector2.New(a.x / b, a.y / b) end
Vector2.__unm = function(a) return Vector2.New(-a.x, -a.y) end
Vector2.__eq = function(a, b) return a.x == b.x and a.y == b.y end
Vector2.__tostring = function(a) return format("(%g, %g)", a.x, a.y) end

-- Vector3
function Vector3.New(x, y, z) return setmetatable({ x = x or 0, y = y or 0, z = z or 0 }, Vector3) end
function Vector3.Zero() return Vector3.New(0, 0, 0) end
function Vector3.One() return Vector3.New(1, 1, 1) end
function Vector3.Up() return Vector3.New(0, 1, 0) end
function Vector3.Forward() return Vector3.New(0, 0, 1) end
function Vector3.Right() return Vector3.New(1, 0, 0) end
function Vector3.Dot(a, b) return a.x * b.x + a.y * b.y + a.z * b.z end
function Vector3.Cross(a, b) return Vector3.New(a.y * b.z - a.z * b.y, a.z * b.x - a.x * b.z, a.x * b.y - a.y * b.x) end
function Vector3.SqrMagnitude(a) return a.x * a.x + a.y * a.y + a.z * a.z end
function Vector3.Magnitude(a) return sqrt(a.x * a.x + a.y * a.y + a.z * a.z) end
function Vector3.Distance(a, b) local x, y, z = a.x - b.x, a.y - b.y, a.z - b.z; return sqrt(x * x + y * y + z * z) end
function Vector3.Normalize(a)
  local m = Vector3.Magnitude(a)
  if m < 1e-5 then return Vector3.New(0, 0, 0) end
  return Vector3.New(a.x / m, a.y / m, a.z / m)
end
function Vector3.Lerp(a, b, t) return Vector3.New(a.x + (b.x - a.x) * t, a.y + (b.y - a.y) * t, a.z + (b.z - a.z) * t) end
function Vector3.Clone(a) return Vector3.New(a.x, a.y, a.z) end
Vector3.__add = function(a, b) return Vector3.New(a.x + b.x, a.y + b.y, a.z + b.z) end
Vector3.__sub = function(a, b) return Vector3.New(a.x - b.x, a.y - b.y, a.z - b.z) end
Vector3.__mul = function(a, b)
  if type(a) == "number" then return Vector3.New(a * b.x, a * b.y, a * b.z) end
  if type(b) == "number" then return Vector3.New(a.x * b, a.y * b, a.z * b) end
  return Vector3.New(a.x * b.x, a.y * b.y, a.z * b.z)
end
Vector3.__div = function(a, b) return Vector3.New(a.x / b, a.y / b, a.z / b) end
Vector3.__unm = function(a) return Vector3.New(-a.x, -a.y, -a.z) end
Vector3.__eq = function(a, b) return a.x == b.x and a.y == b.y and a.z == b.z end
Vector3.__tostring = function(a) return format("(%g, %g, %g)", a.x, a.y, a.z) end

-- Vector4
function Vector4.New(x, y, z, w) return setmetatable({ x = x or 0, y = y or 0, z = z or 0, w = w or 0 }, Vector4) end
function Vector4.Dot(a, b) return a.x * b.x + a.y * b.y + a.z * b.z + a.w * b.w end
function Vector4.Magnitude(a) return sqrt(Vector4.Dot(a, a)) end
Vector4.__add = function(a, b) return Vector4.New(a.x + b.x, a.y + b.y, a.z + b.z, a.w + b.w) end
Vector4.__sub = function(a, b) return Vector4.New(a.x - b.x, a.y - b.y, a.z - b.z, a.w - b.w) end
Vector4.__mul = function(a, b)
  if type(a) == "number" then a, b = b, a end
  return Vector4.New(a.x * b, a.y * b, a.z * b, a.w * b)
end
Vector4.__unm = function(a) return Vector4.New(-a.x, -a.y, -a.z, -a.w) end
Vector4.__eq = function(a, b) return a.x == b.x and a.y == b.y and a.z == b.z and a.w == b.w end
Vector4.__tostring = function(a) return format("(%g, %g, %g, %g)", a.x, a.y, a.z, a.w) end

-- Quaternion (x, y, z, w)
function Quaternion.New(x, y, z, w) return setmetatable({ x = x or 0, y = y or 0, z = z or 0, w = w or 1 }, Quaternion) end
function Quaternion.Identity() return Quaternion.New(0, 0, 0, 1) end
function Quaternion.AngleAxis(degrees, axis)
  local n = Vector3.Normalize(axis)
  local h = math.rad(degrees) * 0.5
  local s = math.sin(h)
  return Quaternion.New(n.x * s, n.y * s, n.z * s, math.cos(h))
end
function Quaternion.Dot(a, b) return a.x * b.x + a.y * b.y + a.z * b.z + a.w * b.w end
function Quaternion.Inverse(q) return Quaternion.New(-q.x, -q.y, -q.z, q.w) end
Quaternion.__mul = function(a, b)
  if getmetatable(b) == Vector3 then
    -- rotate a vector: v' = v + 2w(u x v) + 2(u x (u x v))
    local ux, uy, uz, w = a.x, a.y, a.z, a.w
    local tx, ty, tz = 2 * (uy * b.z - uz * b.y), 2 * (uz * b.x - ux * b.z), 2 * (ux * b.y - uy * b.x)
    return Vector3.New(b.x + w * tx + uy * tz - uz * ty, b.y + w * ty + uz * tx - ux * tz, b.z + w * tz + ux * ty - uy * tx)
  end
  return Quaternion.New(
    a.w * b.x + a.x * b.w + a.y * b.z - a.z * b.y,
    a.w * b.y + a.y * b.w + a.z * b.x - a.x * b.z,
    a.w * b.z + a.z * b.w + a.x * b.y - a.y * b.x,
    a.w * b.w - a.x * b.x - a.y * b.y - a.z * b.z)
end
Quaternion.__eq = function(a, b) return a.x == b.x and a.y == b.y and a.z == b.z and a.w == b.w end
Quaternion.__tostring = function(a) return format("(%g, %g, %g, %g)", a.x, a.y, a.z, a.w) end

-- Color (r, g, b, a in 0..1)
function Color.New(r, g, b, a) return setmetatable({ r = r or 0, g = g or 0, b = b or 0, a = a or 1 }, Color) end
function Color.Lerp(x, y, t)
  if t < 0 then t = 0 elseif t > 1 then t = 1 end
  return Color.New(x.r + (y.r - x.r) * t, x.g + (y.g - x.g) * t, x.b + (y.b - x.b) * t, x.a + (y.a - x.a) * t)
end
Color.__add = function(x, y) return Color.New(x.r + y.r, x.g + y.g, x.b + y.b, x.a + y.a) end
Color.__sub = function(x, y) return Color.New(x.r - y.r, x.g - y.g, x.b - y.b, x.a - y.a) end
Color.__mul = function(x, y)
  if type(x) == "number" then x, y = y, x end
  if type(y) == "number" then return Color.New(x.r * y, x.g * y, x.b * y, x.a * y) end
  return Color.New(x.r * y.r, x.g * y.g, x.b * y.b, x.a * y.a)
end
Color.__eq = function(x, y) return x.r == y.r and x.g == y.g and x.b == y.b and x.a == y.a end
Color.__tostring = function(x) return format("RGBA(%g, %g, %g, %g)", x.r, x.g, x.b, x.a) end

_G.Vector2, _G.Vector3, _G.Vector4, _G.Quaternion, _G.Color = Vector2, Vector3, Vector4, Quaternion, Color
_G.System = _G.System or {}
System.Numerics = { Vector2 = Vector2, Vector3 = Vector3, Vector4 = Vector4, Quaternion = Quaternion }
_G.Engine = _G.Engine or {}
Engine.Math = Engine.Math or {}
Engine.Math.Color = Color

-- The host type of an exported class table, for the operations that take a type (AddComponent, GetComponent).
function _G.typeof(c)
  local t = type(c) == "table" and rawget(c, "__type") or nil
  if t == nil then error("typeof: " .. tostring(c) .. " is not an exported class", 2) end
  return t
end
return Vector2, Vector3, Vector4, Quaternion, Color
