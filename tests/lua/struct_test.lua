-- Tests of the "struct" module against hand-computed bytes.
--
-- Outside the host, from the repository root:
--   luajit tests/lua/dev_run.lua struct_test.lua
-- (builds pb.so and struct.so into a temporary folder and runs this file with the
-- luajit CLI). Raises an error on the first failure; prints one summary line otherwise.

local struct = require "struct"
assert(_G.struct == struct and package.loaded.struct == struct, "require sets the global and package.loaded")

local checks = 0

local function hex(s)
  return (s:gsub(".", function(c) return string.format("%02x", c:byte()) end))
end

local function unhex(h)
  h = h:gsub("%s", "")
  return (h:gsub("..", function(x) return string.char(tonumber(x, 16)) end))
end

local function eq(got, want, what)
  checks = checks + 1
  if got ~= want then
    error(string.format("%s: expected %s, got %s", what, tostring(want), tostring(got)), 2)
  end
end

local function fails(pattern, what, f, ...)
  checks = checks + 1
  local ok, err = pcall(f, ...)
  if ok then error(what .. ": expected an error matching '" .. pattern .. "', got success", 2) end
  if not tostring(err):find(pattern) then
    error(what .. ": expected an error matching '" .. pattern .. "', got: " .. tostring(err), 2)
  end
end

-- { format, values, bytes } — each packs to the bytes and unpacks back to the values
local cases = {
  { ">i2", { 258 }, "0102" },
  { "<i2", { 258 }, "0201" },
  { ">I4", { 0xdeadbeef }, "deadbeef" },
  { "<I4", { 0xdeadbeef }, "efbeadde" },
  { "<i3", { -2 }, "feffff" },
  { ">I3", { 0x010203 }, "010203" },
  { ">bB", { -1, 255 }, "ffff" },
  { "<hH", { -2, 65535 }, "feffffff" },
  { ">l", { -2 }, "fffffffffffffffe" },
  { "<L", { 2 ^ 40 }, "0000000000010000" },
  { ">T", { 1 }, "0000000000000001" },
  { "<i8", { -1 }, "ffffffffffffffff" },
  { "<i", { -3 }, "fdffffff" },
  { ">f", { 1.5 }, "3fc00000" },
  { "<f", { -2 }, "000000c0" },
  { ">d", { 0.1 }, "3fb999999999999a" },
  { "<d", { -2 }, "00000000000000c0" },
  { "<!4bi", { 1, 2 }, "01000000" .. "02000000" },
  { "<!4bh", { 1, 2 }, "0100" .. "0200" },
  { "<!2bi4", { 1, 2 }, "0100" .. "02000000" },
  { "<!8bd", { 1, -2 }, "01" .. "00000000000000" .. "00000000000000c0" },
  { "<!bd", { 1, -2 }, "01" .. "00000000000000" .. "00000000000000c0" },
  { "<!4bc2i", { 1, "ab", 3 }, "01" .. "6162" .. "00" .. "03000000" },  -- strings are not aligned
  { "c3", { "abc" }, "616263" },
  { "s", { "hi" }, "686900" },
  { "sB", { "", 7 }, "00" .. "07" },
  { "xBx", { 7 }, "000700" },
  { "> i2 x < i2", { 1, 1 }, "0001" .. "00" .. "0100" },
  { ">i2<i2=i2", { 1, 1, 1 }, "0001" .. "0100" .. "0100" },   -- native is little endian here
}

for _, c in ipairs(cases) do
  local fmt, values, bytes = c[1], c[2], c[3]
  local packed = struct.pack(fmt, unpack(values))
  eq(hex(packed), bytes, "pack '" .. fmt .. "'")
  local out = { struct.unpack(fmt, unhex(bytes)) }
  eq(#out, #values + 1, "number of results of unpack '" .. fmt .. "'")
  for i, v in ipairs(values) do eq(out[i], v, "unpack '" .. fmt .. "' value " .. i) end
  eq(out[#out], #bytes / 2 + 1, "next position after unpack '" .. fmt .. "'")
end

-- c0 takes its length from the value just before it, which is consumed
eq(hex(struct.pack(">Bc0", 3, "abc")), "03616263", "pack c0 with a length")
local s, nextpos = struct.unpack(">Bc0", unhex("03616263ff"))
eq(s, "abc", "unpack c0")
eq(nextpos, 5, "position after c0")
local a, b, c = struct.unpack("<i2c0B", unhex("0200" .. "7879" .. "09"))
eq(a .. "|" .. b .. "|" .. c, "xy|9|6", "c0 between other fields")

-- a start position, and alignment measured from the start of the data
eq(select(1, struct.unpack("<i2", unhex("01000200"), 3)), 2, "unpack at a position")
eq(select(2, struct.unpack("<i2", unhex("01000200"), 3)), 5, "position after unpacking at a position")
eq(select(1, struct.unpack("<!4i", unhex("ffffffff07000000"), 2)), 7, "alignment from the start of the data")
eq(select(2, struct.unpack("s", "ab\0cd\0", 4)), 7, "zero-terminated string at a position")

-- sizes
local sizes = {
  { "i", 4 }, { "b", 1 }, { "h", 2 }, { "l", 8 }, { "T", 8 }, { "d", 8 }, { "f", 4 }, { "i3", 3 }, { "c10", 10 },
  { "bd", 9 }, { "!bd", 16 }, { "!4bd", 12 }, { "<!2bhb", 5 }, { "x x", 2 }, { "", 0 },
}
for _, c in ipairs(sizes) do eq(struct.size(c[1]), c[2], "size of '" .. c[1] .. "'") end

-- extremes survive a round trip
for _, v in ipairs({ 0, 1, -1, 127, -128, 2 ^ 31 - 1, -2 ^ 31, 2 ^ 53, -2 ^ 53 }) do
  eq(struct.unpack(">l", struct.pack(">l", v)), v, "8-byte round trip of " .. v)
end
eq(struct.unpack("<I8", struct.pack("<I8", 2 ^ 63)), 2 ^ 63, "unsigned 8-byte round trip")
eq(struct.unpack("B", struct.pack("B", -1)), 255, "a negative value keeps its low byte")
eq(struct.unpack("b", struct.pack("b", 200)), -56, "an unsigned value read back signed")
eq(hex(struct.pack("i2", 3.9)), "0300", "fractions are truncated")

-- errors
fails("data string too short for option 'i' at position 1", "short integer", struct.unpack, "i4", "abc")
fails("data string too short for option 'c' at position 2", "short string", struct.unpack, "Bc4", "\1abc")
fails("data string too short for a 5%-byte string at position 2", "c0 length past the end", struct.unpack, "Bc0", "\5abc")
fails("data string too short for option 'd' at position 9", "aligned field past the end", struct.unpack, "!bd", "\1" .. ("\0"):rep(8))
fails("unfinished string at position 1", "unterminated s", struct.unpack, "s", "abc")
fails("format 'c0' needs a previous size", "c0 first", struct.unpack, "c0", "abc")
fails("format 'c0' needs a previous size", "c0 after a string", struct.unpack, "c1c0", "abc")
fails("invalid format option 'z'", "unknown option", struct.pack, "z", 1)
fails("invalid format option 'q'", "unknown option in size", struct.size, "iq")
fails("integer size 9 out of the range 1..8", "too wide integer", struct.pack, "i9", 1)
fails("integer size 0 out of the range 1..8", "zero-width integer", struct.size, "I0")
fails("alignment 3 is not a power of 2", "bad alignment", struct.pack, "!3i", 1)
fails("value out of range for a 1%-byte integer", "byte overflow", struct.pack, "B", 256)
fails("value out of range for a 2%-byte integer", "short underflow", struct.pack, "h", -32769 - 65536)
fails("bad argument #3 .*number expected, got no value", "missing value", struct.pack, "ii", 1)
fails("number expected, got string", "string for a number", struct.pack, "i", "x")
fails("string too short %(3 bytes for 'c5'%)", "short c string", struct.pack, "c5", "abc")
fails("string contains zeros", "zero inside s", struct.pack, "s", "a\0b")
fails("options 'c0' and 's' have no fixed size", "size of s", struct.size, "is")
fails("options 'c0' and 's' have no fixed size", "size of c0", struct.size, "c0")
fails("position must be an integer of 1 or more", "position 0", struct.unpack, "b", "a", 0)
fails("position past the end of the data", "position after the end", struct.unpack, "b", "a", 3)
fails("size in format is too large", "huge count", struct.size, "c99999999999")

print(string.format("struct_test: %d checks passed", checks))
