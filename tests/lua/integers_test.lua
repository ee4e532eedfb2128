-- Numbers crossing into integer parameters: fractions truncate toward zero; a number outside the
-- parameter's range, or NaN, is an error instead of a clamped or wrapped value. And a string argument
-- binds to a string overload before a byte-array one.

local function check(cond, what) if not cond then error("check failed: " .. what, 2) end end
local function fails(f, text)
  local ok, e = pcall(f)
  check(not ok, "expected an error containing " .. text)
  check(string.find(tostring(e), text, 1, true), "error '" .. tostring(e) .. "' lacks '" .. text .. "'")
end

local b = Norvale.ByteBuffer.New()
b:WriteInt(-7.9)
b:WriteInt(2147483647)
b:WriteShort(65535)
b:WriteShort(-32768)
b:WriteByte(255.5)
local r = Norvale.ByteBuffer.New(b:ToBytes())
check(r:ReadInt() == -7 and r:ReadInt() == 2147483647, "ints truncate toward zero")
check(r:ReadShort() == -1 and r:ReadShort() == -32768 and r:ReadByte() == 255, "16 and 8 bits")

for _, case in ipairs({
  { function() b:WriteInt(2^32 + 5) end, "number 4294967301 is outside the range of Int32" },
  { function() b:WriteInt(-2^31 - 1) end, "number -2147483649 is outside the range of Int32" },
  { function() b:WriteInt(0/0) end, "number NaN is outside the range of Int32" },
  { function() b:WriteByte(256) end, "number 256 is outside the range of Byte" },
  { function() b:WriteByte(-1) end, "number -1 is outside the range of Byte" },
  { function() b:WriteLong(2^63) end, "is outside the range of Int64" },
  { function() b:WriteShort(70000) end, "WriteShort: 70000 does not fit in 16 bits" },
}) do fails(case[1], case[2]) end

-- "path" is a path: the string overload opens the file (the byte overload would parse the text as an index).
fails(function() FileHelper.GetBinFiles("/nonexistent-dir/files.index") end, "/nonexistent-dir/files.index")
