-- Tests of the "pb" protocol-buffers module against hand-computed bytes.
--
-- Outside the host, from the repository root:
--   luajit tests/lua/dev_run.lua pb_test.lua
-- (builds pb.so and struct.so into a temporary folder and runs this file with the
-- luajit CLI). Raises an error on the first failure; prints one summary line otherwise.

local pb = require "pb"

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

-- ---------------------------------------------------------------------------
-- A writer for descriptor messages, so the proto2 schema below needs no protoc.

local function varint(n)
  local lo = n % 4294967296
  local hi = math.floor(n / 4294967296) % 4294967296   -- two's complement for n < 0
  local out = {}
  repeat
    local b = lo % 128
    lo = math.floor(lo / 128) + (hi % 128) * 33554432
    hi = math.floor(hi / 128)
    out[#out + 1] = string.char((lo > 0 or hi > 0) and b + 128 or b)
  until lo == 0 and hi == 0
  return table.concat(out)
end

local function len_field(number, s) return varint(number * 8 + 2) .. varint(#s) .. s end
local function int_field(number, v) return varint(number * 8) .. varint(v) end

local TYPE = {
  double = 1, float = 2, int64 = 3, uint64 = 4, int32 = 5, fixed64 = 6, fixed32 = 7, bool = 8,
  string = 9, group = 10, message = 11, bytes = 12, uint32 = 13, enum = 14, sfixed32 = 15,
  sfixed64 = 16, sint32 = 17, sint64 = 18,
}

-- { name, number, type [, label=, type_name=, default=, packed=, oneof=] }
local function field_desc(f)
  local s = len_field(1, f[1]) .. int_field(3, f[2]) .. int_field(4, f.label or 1)
  if f[3] then s = s .. int_field(5, TYPE[f[3]]) end        -- may be left out when type_name tells
  if f.extendee then s = s .. len_field(2, f.extendee) end
  if f.type_name then s = s .. len_field(6, f.type_name) end
  if f.default then s = s .. len_field(7, f.default) end
  if f.packed ~= nil then s = s .. len_field(8, int_field(2, f.packed and 1 or 0)) end
  if f.oneof then s = s .. int_field(9, f.oneof) end
  return s
end

local function enum_desc(name, values)
  local s = len_field(1, name)
  for _, v in ipairs(values) do s = s .. len_field(2, len_field(1, v[1]) .. int_field(2, v[2])) end
  return s
end

-- fields first, name last: the loader must not rely on the order protoc happens to use
local function message_desc(name, fields, nested)
  local s = ""
  for _, f in ipairs(fields) do s = s .. len_field(2, field_desc(f)) end
  return s .. (nested or "") .. len_field(1, name)
end

--[[ The hand-built schema, as .proto text:
syntax = "proto2";
package test;
message Scalars {
  optional int32 i32 = 1;   optional int64 i64 = 2;     optional uint32 u32 = 3;
  optional uint64 u64 = 4;  optional sint32 s32 = 5;    optional sint64 s64 = 6;
  optional fixed32 f32 = 7; optional fixed64 f64 = 8;   optional sfixed32 sf32 = 9;
  optional sfixed64 sf64 = 10; optional float fl = 11;  optional double db = 12;
  optional bool b = 13;     optional string str = 14;   optional bytes by = 15;
  extensions 100 to 199;
}
message Defaults {
  enum Color { RED = 1; GREEN = 2; NEG = -1; }
  optional int32 hp = 1 [default = 100];
  optional string name = 2 [default = "hero"];
  optional Color color = 3 [default = GREEN];
  optional double speed = 4 [default = 2.5];
  optional bool alive = 5 [default = true];
  optional bytes tag = 6 [default = "a\001"];
  optional int32 plain = 7;
  optional Color first = 8;
  optional sint64 big = 9 [default = -12];
}
message Lists {
  repeated int32 loose = 1;
  repeated sint32 tight = 2 [packed = true];
  repeated string names = 3;
  repeated Defaults.Color colors = 4;
  optional Lists next = 5;
  repeated Defaults.Color later = 6 [packed = true];   // written without its type
  repeated Lists kids = 7;                             // written without its type
  optional group Pt = 8 { optional int32 v = 1; }
}
extend Scalars { optional sint32 ext = 100; }
]]
local function hand_schema()
  local scalars = message_desc("Scalars", {
    { "i32", 1, "int32" }, { "i64", 2, "int64" }, { "u32", 3, "uint32" }, { "u64", 4, "uint64" },
    { "s32", 5, "sint32" }, { "s64", 6, "sint64" }, { "f32", 7, "fixed32" }, { "f64", 8, "fixed64" },
    { "sf32", 9, "sfixed32" }, { "sf64", 10, "sfixed64" }, { "fl", 11, "float" }, { "db", 12, "double" },
    { "b", 13, "bool" }, { "str", 14, "string" }, { "by", 15, "bytes" },
  })
  local defaults = message_desc("Defaults", {
    { "hp", 1, "int32", default = "100" },
    { "name", 2, "string", default = "hero" },
    { "color", 3, "enum", type_name = ".test.Defaults.Color", default = "GREEN" },
    { "speed", 4, "double", default = "2.5" },
    { "alive", 5, "bool", default = "true" },
    { "tag", 6, "bytes", default = "a\\001" },
    { "plain", 7, "int32" },
    { "first", 8, "enum", type_name = ".test.Defaults.Color" },
    { "big", 9, "sint64", default = "-12" },
  }, len_field(4, enum_desc("Color", { { "RED", 1 }, { "GREEN", 2 }, { "NEG", -1 } })))
  local lists = message_desc("Lists", {
    { "loose", 1, "int32", label = 3 },
    { "tight", 2, "sint32", label = 3, packed = true },
    { "names", 3, "string", label = 3 },
    { "colors", 4, "enum", label = 3, type_name = "Defaults.Color" },   -- relative names
    { "next", 5, "message", type_name = "Lists" },
    { "later", 6, nil, label = 3, type_name = ".test.Defaults.Color", packed = true },
    { "kids", 7, nil, label = 3, type_name = ".test.Lists" },
    { "pt", 8, "group", type_name = ".test.Lists.Pt" },
  }, len_field(3, message_desc("Pt", { { "v", 1, "int32" } })))
  local file = len_field(1, "test.proto") .. len_field(2, "test") .. len_field(4, scalars)
    .. len_field(4, defaults) .. len_field(4, lists) .. len_field(12, "proto2")
    .. len_field(7, field_desc({ "ext", 100, "sint32", extendee = "Scalars" }))
  return len_field(1, file)
end

--[[ A part of descriptor.proto itself, enough for the fixture below (label and type
     kept as int32):
syntax = "proto2";
package desc;
message FileDescriptorSet { repeated FileDescriptorProto file = 1; }
message FileDescriptorProto {
  optional string name = 1; optional string package = 2;
  repeated DescriptorProto message_type = 4; repeated EnumDescriptorProto enum_type = 5;
  optional string syntax = 12;
}
message DescriptorProto {
  optional string name = 1; repeated FieldDescriptorProto field = 2;
  repeated DescriptorProto nested_type = 3; repeated EnumDescriptorProto enum_type = 4;
  optional MessageOptions options = 7; repeated OneofDescriptorProto oneof_decl = 8;
}
message FieldDescriptorProto {
  optional string name = 1; optional int32 number = 3; optional int32 label = 4;
  optional int32 type = 5; optional string type_name = 6; optional string default_value = 7;
  optional FieldOptions options = 8; optional int32 oneof_index = 9;
  optional string json_name = 10; optional bool proto3_optional = 17;
}
message FieldOptions { optional bool packed = 2; }
message MessageOptions { optional bool map_entry = 7; }
message OneofDescriptorProto { optional string name = 1; }
message EnumDescriptorProto { optional string name = 1; repeated EnumValueDescriptorProto value = 2; }
message EnumValueDescriptorProto { optional string name = 1; optional int32 number = 2; }
]]
local function descriptor_schema()
  local function msg(name, fields)
    for _, f in ipairs(fields) do
      if f.type_name then f.type_name = ".desc." .. f.type_name end
    end
    return len_field(4, message_desc(name, fields))
  end
  local file = len_field(1, "desc.proto") .. len_field(2, "desc")
    .. msg("FileDescriptorSet", { { "file", 1, "message", label = 3, type_name = "FileDescriptorProto" } })
    .. msg("FileDescriptorProto", {
      { "name", 1, "string" }, { "package", 2, "string" },
      { "message_type", 4, "message", label = 3, type_name = "DescriptorProto" },
      { "enum_type", 5, "message", label = 3, type_name = "EnumDescriptorProto" },
      { "syntax", 12, "string" } })
    .. msg("DescriptorProto", {
      { "name", 1, "string" },
      { "field", 2, "message", label = 3, type_name = "FieldDescriptorProto" },
      { "nested_type", 3, "message", label = 3, type_name = "DescriptorProto" },
      { "enum_type", 4, "message", label = 3, type_name = "EnumDescriptorProto" },
      { "options", 7, "message", type_name = "MessageOptions" },
      { "oneof_decl", 8, "message", label = 3, type_name = "OneofDescriptorProto" } })
    .. msg("FieldDescriptorProto", {
      { "name", 1, "string" }, { "number", 3, "int32" }, { "label", 4, "int32" }, { "type", 5, "int32" },
      { "type_name", 6, "string" }, { "default_value", 7, "string" },
      { "options", 8, "message", type_name = "FieldOptions" }, { "oneof_index", 9, "int32" },
      { "json_name", 10, "string" }, { "proto3_optional", 17, "bool" } })
    .. msg("FieldOptions", { { "packed", 2, "bool" } })
    .. msg("MessageOptions", { { "map_entry", 7, "bool" } })
    .. msg("OneofDescriptorProto", { { "name", 1, "string" } })
    .. msg("EnumDescriptorProto", {
      { "name", 1, "string" }, { "value", 2, "message", label = 3, type_name = "EnumValueDescriptorProto" } })
    .. msg("EnumValueDescriptorProto", { { "name", 1, "string" }, { "number", 2, "int32" } })
  return len_field(1, file)
end

-- game.proto in fixtures/, compiled by protoc into fixtures/game.pb (the same bytes).
local GAME_PB = unhex(
  "0aaf050a0a67616d652e70726f746f120467616d6522300a0456656333120c0a0178180120012802520178120c0a01791802" ..
  "20012802520179120c0a017a18032001280252017a222c0a044974656d120e0a02696418012001280d5202696412140a0563" ..
  "6f756e741802200128055205636f756e7422b9030a06506c61796572120e0a0269641801200128055202696412120a046e61" ..
  "6d6518022001280952046e616d6512210a05636c61737318032001280e320b2e67616d652e436c6173735205636c61737312" ..
  "1c0a03706f7318042001280b320a2e67616d652e566563335203706f7312160a06736b696c6c731805200328055206736b69" ..
  "6c6c73122d0a05737461747318062003280b32172e67616d652e506c617965722e5374617473456e74727952057374617473" ..
  "12200a056974656d7318072003280b320a2e67616d652e4974656d52056974656d73121b0a08656e656d795f696418082001" ..
  "280348005207656e656d794964121b0a086e70635f6e616d65180920012809480052076e70634e616d6512120a04676f6c64" ..
  "180a200128125204676f6c6412140a057370656564180b200128015205737065656412140a05746f6b656e180c2001280c52" ..
  "05746f6b656e12190a056c6576656c180d20012805480152056c6576656c8801011a380a0a5374617473456e74727912100a" ..
  "036b657918012001280952036b657912140a0576616c7565180220012805520576616c75653a02380142080a067461726765" ..
  "7442080a065f6c6576656c22470a054c6f67696e12180a076163636f756e7418012001280952076163636f756e7412240a06" ..
  "706c6179657218022001280b320c2e67616d652e506c617965725206706c617965722a2e0a05436c617373120e0a0a434c41" ..
  "53535f4e4f4e451000120b0a0757415252494f52100112080a044d4147451002620670726f746f33"
)

-- ---------------------------------------------------------------------------

local function test_load()
  pb.clear()
  local ok, n = pb.load(hand_schema())
  eq(ok, true, "load of the hand-built schema")
  eq(n, #hand_schema(), "bytes consumed by load")
  ok = pb.load(GAME_PB)
  eq(ok, true, "load of the protoc fixture")

  -- the embedded copy must match the committed fixture when the file is reachable
  local src = debug and debug.getinfo(1, "S").source or ""
  local dir = src:sub(1, 1) == "@" and (src:sub(2):match("^(.*)[/\\]") or ".") or nil
  local f = dir and io and io.open(dir .. "/fixtures/game.pb", "rb")
  if f then
    eq(f:read("*a") == GAME_PB, true, "embedded descriptor equals fixtures/game.pb")
    f:close()
  end
end

local function test_scalars()
  -- { field, value, bytes of the encoding }
  local cases = {
    { "i32", 150, "089601" },
    { "i32", -1, "08ffffffffffffffffff01" },
    { "i64", -2, "10feffffffffffffffff01" },
    { "u32", 4294967295, "18ffffffff0f" },
    { "u64", 300, "20ac02" },
    { "s32", -1, "2801" },
    { "s32", 1, "2802" },
    { "s32", -2147483648, "28ffffffff0f" },
    { "s64", -3, "3005" },
    { "f32", 1, "3d01000000" },
    { "f64", 2 ^ 40, "410000000000010000" },
    { "sf32", -2, "4dfeffffff" },
    { "sf64", -1, "51ffffffffffffffff" },
    { "fl", 1.5, "5d0000c03f" },
    { "db", -2, "6100000000000000c0" },
    { "fl", -math.huge, "5d000080ff" },
    { "db", math.huge, "61000000000000f07f" },
    { "b", true, "6801" },
    { "b", false, "6800" },           -- proto2 keeps explicit values, even zero ones
    { "str", "hi", "72026869" },
    { "by", "\0\255", "7a0200ff" },
  }
  for _, c in ipairs(cases) do
    local name, value, bytes = c[1], c[2], c[3]
    local enc = pb.encode("test.Scalars", { [name] = value })
    eq(hex(enc), bytes, "encode " .. name .. "=" .. tostring(value))
    eq(pb.decode("test.Scalars", enc)[name], value, "decode " .. name .. " of " .. bytes)
  end

  -- an extension is one more field of the extended message
  eq(hex(pb.encode("test.Scalars", { ext = -1, i32 = 1 })), "0801" .. "a00601", "extension field")
  eq(pb.decode("test.Scalars", unhex("a00604")).ext, 2, "extension decode")
  eq(select(2, pb.field("test.Scalars", "ext")), 100, "extension in pb.field")

  -- several fields come out in field-number order
  eq(hex(pb.encode("test.Scalars", { str = "a", i32 = 1, b = true })), "08016801" .. "720161", "field order")

  -- 64-bit values beyond 2^53 travel as "#" strings
  eq(hex(pb.encode("test.Scalars", { u64 = "#9223372036854775808" })), "2080808080808080808001", "u64 from string")
  eq(hex(pb.encode("test.Scalars", { i64 = "-9007199254740993" })), "10ffffffffffffffefff01", "i64 from string")
  eq(hex(pb.encode("test.Scalars", { i64 = "#-9223372036854775808" })), "1080808080808080808001", "int64 minimum")
  eq(hex(pb.encode("test.Scalars", { sf64 = "0x7fffffffffffffff" })), "51ffffffffffffff7f", "hex string")
  fails("value 9223372036854775808 out of range for field 'i64'", "int64 overflow", pb.encode, "test.Scalars",
    { i64 = "#9223372036854775808" })
  fails("value %-1 out of range for field 'u64'", "negative uint64", pb.encode, "test.Scalars", { u64 = "-1" })
  -- integers no 64-bit field can hold are out of range, whether written as text or as a number; they never
  -- fall back to a rounded double that lands on the type's limit
  local beyond = {
    { "i64", "-9223372036854775809", "value %-9223372036854775809 out of range for field 'i64'" },
    { "i64", "#-9223372036854775809", "value #%-9223372036854775809 out of range for field 'i64'" },
    { "sf64", "-99999999999999999999", "value %-99999999999999999999 out of range for field 'sf64'" },
    { "s64", "-0x8000000000000001", "value %-0x8000000000000001 out of range for field 's64'" },
    { "i64", "9223372036854775808", "value 9223372036854775808 out of range for field 'i64'" },
    { "u64", "18446744073709551616", "value 18446744073709551616 out of range for field 'u64'" },
    { "u64", "99999999999999999999", "value 99999999999999999999 out of range for field 'u64'" },
    { "f64", "0x10000000000000000", "value 0x10000000000000000 out of range for field 'f64'" },
    { "i32", "99999999999999999999", "value 99999999999999999999 out of range for field 'i32'" },
    { "i64", -2 ^ 64, "out of range for field 'i64'" },
    { "u64", 2 ^ 64, "out of range for field 'u64'" },
    { "i64", -math.huge, "out of range for field 'i64'" },
  }
  for _, c in ipairs(beyond) do
    fails(c[3], "beyond 64 bits: " .. c[1] .. "=" .. tostring(c[2]), pb.encode, "test.Scalars", { [c[1]] = c[2] })
  end
  eq(hex(pb.encode("test.Scalars", { i64 = "-9223372036854775808" })), "1080808080808080808001", "int64 minimum as text")
  eq(hex(pb.encode("test.Scalars", { u64 = "18446744073709551615" })), "20ffffffffffffffffff01", "uint64 maximum as text")
  local third = pb.decode("test.Scalars", pb.encode("test.Scalars", { fl = 0.1 })).fl
  eq(third ~= 0.1 and math.abs(third - 0.1) < 1e-8, true, "float keeps single precision")
  pb.option("int64_as_string")
  eq(pb.decode("test.Scalars", unhex("2080808080808080808001")).u64, "#9223372036854775808", "u64 as string")
  eq(pb.decode("test.Scalars", unhex("10ffffffffffffffefff01")).i64, "#-9007199254740993", "i64 as string")
  eq(pb.decode("test.Scalars", unhex("10feffffffffffffffff01")).i64, -2, "small i64 stays a number")
  pb.option("int64_as_number")
  eq(pb.decode("test.Scalars", unhex("2080808080808080808001")).u64, 2 ^ 63, "u64 as number")

  -- LuaJIT's boxed 64-bit integers
  local boxed = loadstring("return -5LL, 18446744073709551615ULL")
  if boxed then
    local neg, max = boxed()
    eq(hex(pb.encode("test.Scalars", { i64 = neg })), "10fbffffffffffffffff01", "i64 from -5LL")
    eq(hex(pb.encode("test.Scalars", { u64 = max })), "20ffffffffffffffffff01", "u64 from cdata")
  end

  -- a value read as a 64-bit varint is cut to 32 bits for int32, as other encoders do
  eq(pb.decode("test.Scalars", unhex("08ffffffff1f")).i32, -1, "int32 from an over-long varint")
end

local function test_unknown_fields_skipped()
  local unknown = "c8068001"                 -- field 105, varint
    .. "d106" .. "0102030405060708"          -- field 106, 64-bit
    .. "da0603616263"                        -- field 107, bytes
    .. "e50601020304"                        -- field 108, 32-bit
    .. "eb06" .. "c80601" .. "ec06"          -- field 109, group holding a varint
  local t = pb.decode("test.Scalars", unhex("089601" .. unknown .. "720161"))
  eq(t.i32, 150, "field before unknown ones")
  eq(t.str, "a", "field after unknown ones")
end

local function test_repeated()
  eq(hex(pb.encode("test.Lists", { loose = { 1, 2 } })), "08010802", "proto2 repeated is unpacked")
  eq(hex(pb.encode("test.Lists", { tight = { 1, -1, 2 } })), "1203020104", "packed=true")
  eq(hex(pb.encode("test.Lists", { tight = {} })), "", "empty packed list")
  eq(hex(pb.encode("test.Lists", { names = { "a", "bc" } })), "1a01611a026263", "repeated strings")

  local t = pb.decode("test.Lists", unhex("0a03010203" .. "0804"))   -- packed, then one unpacked
  eq(table.concat(t.loose, ","), "1,2,3,4", "packed and unpacked occurrences append")
  t = pb.decode("test.Lists", unhex("10021001"))
  eq(table.concat(t.tight, ","), "1,-1", "unpacked data for a packed field")

  eq(hex(pb.encode("test.Lists", { colors = { "GREEN", "NEG", 1 } })),
    "2002" .. "20ffffffffffffffffff01" .. "2001", "repeated enum by relative type name")
  t = pb.decode("test.Lists", unhex("200220ffffffffffffffffff012007"))
  eq(t.colors[1], "GREEN", "enum decoded as name")
  eq(t.colors[2], "NEG", "negative enum decoded as name")
  eq(t.colors[3], 7, "unknown enum number stays a number")
  eq(t.colors[4], nil, "no extra elements")
  eq(hex(pb.encode("test.Lists", { later = { "RED", "GREEN" }, kids = { { loose = { 1 } } } })),
    "32020102" .. "3a020801", "field types taken from the referenced types")
  pb.option("enum_as_value")
  eq(pb.decode("test.Lists", unhex("2002")).colors[1], 2, "enum_as_value")
  pb.option("enum_as_name")
end

local function test_nested()
  local msg = { loose = { 1 }, next = { names = { "x" }, next = { tight = { 0 } } } }
  local enc = pb.encode("test.Lists", msg)
  eq(hex(enc), "0801" .. "2a08" .. "1a0178" .. "2a03" .. "120100", "nested messages")
  local t = pb.decode("test.Lists", enc)
  eq(t.next.names[1], "x", "nested decode")
  eq(t.next.next.tight[1], 0, "two levels down")
  -- two occurrences of an embedded message merge
  t = pb.decode("test.Lists", unhex("2a020801" .. "2a020802"))
  eq(#t.next.loose, 2, "embedded message occurrences merge")
  -- proto2 groups: start tag, fields, end tag
  eq(hex(pb.encode("test.Lists", { pt = { v = 5 } })), "43080544", "group")
  eq(pb.decode("test.Lists", unhex("430805" .. "c80601" .. "44" .. "0801")).pt.v, 5, "group decode")
  fails("unterminated group '.test.Lists.Pt'", "group without its end", pb.decode, "test.Lists", unhex("430805"))
  fails("unexpected group end at offset 3", "wrong end tag", pb.decode, "test.Lists", unhex("4308054c"))
  -- a long length prefix (> 127 bytes) is written as two bytes
  local long = string.rep("y", 200)
  enc = pb.encode("test.Lists", { next = { names = { long } } })
  eq(hex(enc:sub(1, 6)), "2acb011ac801", "two-byte lengths")
  eq(pb.decode("test.Lists", enc).next.names[1], long, "long string round trip")
end

local function test_defaults()
  local empty = pb.decode("test.Defaults", "")
  eq(next(empty), nil, "proto2: absent fields stay absent by default")
  pb.option("use_default_values")
  local d = pb.decode("test.Defaults", "")
  eq(d.hp, 100, "int32 default")
  eq(d.name, "hero", "string default")
  eq(d.color, "GREEN", "enum default")
  eq(d.speed, 2.5, "double default")
  eq(d.alive, true, "bool default")
  eq(d.tag, "a\1", "escaped bytes default")
  eq(d.plain, 0, "implicit zero")
  eq(d.first, "RED", "enum without default takes its first value")
  eq(d.big, -12, "sint64 default")
  eq(pb.decode("test.Defaults", unhex("0807")).hp, 7, "present value beats the default")
  pb.option("no_default_values")
  eq(next(pb.decode("game.Player", "")), nil, "no_default_values, even for proto3")
  pb.option("auto_default_values")

  local defs = pb.defaults("test.Defaults")
  eq(defs.hp, 100, "pb.defaults table")
  eq(defs.color, "GREEN", "pb.defaults enum")
  -- a replaced defaults table is what decoding fills in from; nil brings the schema's back
  eq(pb.defaults("test.Defaults", { hp = 5 }), defs, "replacing returns the table in force")
  pb.option("use_default_values")
  eq(pb.decode("test.Defaults", "").hp, 5, "replaced defaults")
  eq(pb.decode("test.Defaults", "").name, nil, "replaced defaults have only their own keys")
  pb.defaults("test.Defaults", nil)
  eq(pb.decode("test.Defaults", "").hp, 100, "schema defaults back")
  pb.option("auto_default_values", "use_default_metatable")
  d = pb.decode("test.Defaults", unhex("3801"))
  eq(rawget(d, "hp"), nil, "metatable defaults are not copied")
  eq(d.hp, 100, "metatable defaults are looked up")
  eq(d.name .. d.plain, "hero1", "metatable defaults beside decoded values")
  pb.option("no_default_metatable")
  eq(getmetatable(pb.decode("test.Defaults", "")), nil, "no metatable by default")

  local _, _, _, dv, label = pb.field("test.Defaults", "hp")
  eq(dv, 100, "pb.field default")
  eq(label, "optional", "pb.field label")
end

local function test_proto3()
  local T = "game.Player"
  eq(hex(pb.encode(T, { id = 150 })), "089601", "proto3 scalar")
  eq(hex(pb.encode(T, { id = 0, name = "", class = "CLASS_NONE", speed = 0, skills = {} })), "",
    "proto3 zero values are not written")
  eq(hex(pb.encode(T, { class = "MAGE" })), "1802", "enum by name")
  eq(hex(pb.encode(T, { class = 1 })), "1801", "enum by number")
  eq(hex(pb.encode(T, { pos = { x = 1 } })), "22050d0000803f", "nested message with a float")
  eq(hex(pb.encode(T, { skills = { 1, 2, 300 } })), "2a040102ac02", "proto3 repeated scalars are packed")
  eq(hex(pb.encode(T, { stats = { hp = 100 } })), "32060a0268701064", "map entry")
  eq(hex(pb.encode(T, { stats = { [7] = 1 } })), "32050a01371001", "a number key of a string map")
  local many = pb.decode(T, pb.encode(T, { stats = { [1] = 1, [2] = 2, [3] = 3, x = 4 } }))
  eq(many.stats["1"] + many.stats["2"] + many.stats["3"] + many.stats.x, 10, "every entry of a map")
  eq(hex(pb.encode(T, { items = { { id = 1 }, { count = -1 } } })),
    "3a020801" .. "3a0b10ffffffffffffffffff01", "repeated messages")
  eq(hex(pb.encode(T, { npc_name = "Ann" })), "4a03416e6e", "oneof member")
  eq(hex(pb.encode(T, { enemy_id = 0 })), "4000", "a set oneof member is written even when zero")
  eq(hex(pb.encode(T, { level = 0 })), "6800", "proto3 optional keeps presence")
  eq(hex(pb.encode(T, { gold = -1 })), "5001", "sint64 zigzag")
  eq(hex(pb.encode(T, { speed = 1.5 })), "59000000000000f83f", "double bytes")

  local t = pb.decode(T, unhex("089601" .. "4a03416e6e" .. "4005" .. "32060a0268701064" .. "32070a02687010c801"))
  eq(t.id, 150, "decode id")
  eq(t.npc_name, nil, "a later oneof member replaces the earlier one")
  eq(t.enemy_id, 5, "the later oneof member")
  eq(t.target, "enemy_id", "the oneof name holds the member that is set")
  eq(t.stats.hp, 200, "a repeated map key keeps the last value")
  eq(t.name, "", "proto3 absent string is empty")
  eq(t.class, "CLASS_NONE", "proto3 absent enum is its zero value")
  eq(t.gold, 0, "proto3 absent number is zero")
  eq(t.token, "", "proto3 absent bytes")
  eq(t.level, nil, "proto3 optional stays absent")
  eq(t.pos, nil, "absent message stays absent")
  eq(t.skills, nil, "absent repeated field stays absent")
  t = pb.decode(T, unhex("32040a026d70"))
  eq(t.stats.mp, 0, "map entry without a value gets the zero value")

  pb.option("enum_as_value")
  eq(pb.decode(T, "").class, 0, "defaults follow enum_as_value")
  pb.option("enum_as_name")
  eq(pb.decode(T, "").class, "CLASS_NONE", "defaults follow enum_as_name")

  pb.option("decode_default_array")
  t = pb.decode(T, "")
  eq(type(t.skills), "table", "decode_default_array gives empty lists")
  eq(type(t.stats), "table", "decode_default_array gives empty maps")
  pb.option("no_decode_default_array")

  -- decode into a given table
  local into = { extra = true }
  eq(pb.decode(T, unhex("1802"), into), into, "decode returns the given table")
  eq(into.class, "MAGE", "decoded into the given table")
  eq(into.extra, true, "other keys of the given table stay")

  -- round trip of a full message
  local full = { id = -7, name = "Bob", class = "WARRIOR", pos = { x = 0.5, y = -2, z = 8 }, skills = { 3, -4 },
    stats = { a = 1, b = -2 }, items = { { id = 4000000000, count = 2 } }, npc_name = "x", gold = 123456789012,
    speed = 0.25, token = "\0\1\2", level = 9 }
  local back = pb.decode(T, pb.encode(T, full))
  for _, k in ipairs({ "id", "name", "class", "npc_name", "gold", "speed", "token", "level" }) do
    eq(back[k], full[k], "round trip " .. k)
  end
  eq(back.pos.y, -2, "round trip pos.y")
  eq(back.skills[2], -4, "round trip skills")
  eq(back.stats.b, -2, "round trip stats")
  eq(back.items[1].id, 4000000000, "round trip items")

  local login = pb.decode("game.Login", pb.encode("game.Login", { account = "a", player = { id = 3 } }))
  eq(login.player.id, 3, "message field of another message")
  eq(login.player.name, "", "defaults apply inside nested proto3 messages")
end

local function test_introspection()
  local name, base, kind = pb.type("game.Player")
  eq(name, ".game.Player", "pb.type full name")
  eq(base, "Player", "pb.type base name")
  eq(kind, "message", "pb.type kind")
  eq(select(3, pb.type(".game.Class")), "enum", "enum kind")
  eq(select(3, pb.type(".game.Player.StatsEntry")), "map", "map entry kind")
  eq(pb.type("game.Nope"), nil, "unknown type")

  local seen = {}
  for n in pb.types() do seen[n] = true end
  for _, n in ipairs({ ".test.Scalars", ".test.Defaults", ".test.Defaults.Color", ".test.Lists", ".game.Player",
    ".game.Vec3", ".game.Login" }) do
    eq(seen[n], true, "pb.types lists " .. n)
  end

  local fname, number, ftype, _, label = pb.field("game.Player", "skills")
  eq(fname .. number .. ftype .. label, "skills5int32packed", "pb.field of a packed field")
  eq(select(3, pb.field("game.Player", "pos")), ".game.Vec3", "message field type")
  eq(select(6, pb.field("game.Player", "npc_name")), "target", "oneof name")
  eq(pb.field("game.Player", 4), "pos", "field by number")
  local count = 0
  for _ in pb.fields("game.Player") do count = count + 1 end
  eq(count, 13, "pb.fields")

  eq(pb.enum("game.Class", "MAGE"), 2, "enum name to number")
  eq(pb.enum("game.Class", 1), "WARRIOR", "enum number to name")
  eq(pb.enum("game.Class", 9), nil, "unknown enum number")
  eq(pb.enum("test.Defaults.Color", "NEG"), -1, "negative enum value")
  eq(pb.tohex("\8\150\1"), "08 96 01", "tohex")
  eq(pb.fromhex("08 96 01"), "\8\150\1", "fromhex")
  fails("invalid option 'bogus'", "unknown option", pb.option, "bogus")
end

local function test_encode_errors()
  local T = "game.Player"
  fails("type 'game.Nope' does not exist", "unknown type", pb.encode, "game.Nope", {})
  fails("type 'game.Class' is not a message", "enum as message", pb.decode, "game.Class", "")
  fails("field 'id' of '.game.Player' %(integer expected, got string%)", "string for int32", pb.encode, T, { id = "x" })
  fails("integer expected, got number", "fraction for int32", pb.encode, T, { id = 1.5 })
  fails("value 2147483648 out of range for field 'id'", "int32 overflow", pb.encode, T, { id = 2 ^ 31 })
  fails("value %-1 out of range", "negative uint32", pb.encode, T, { items = { { id = -1 } } })
  fails("unknown value 'ROGUE' of enum '.game.Class'", "unknown enum name", pb.encode, T, { class = "ROGUE" })
  fails("table expected, got number", "number for a message", pb.encode, T, { pos = 3 })
  fails("table expected, got string", "string for a list", pb.encode, T, { skills = "1,2" })
  fails("boolean expected", "string for bool", pb.encode, "test.Scalars", { b = "yes" })
  local loop = {}
  loop.next = loop
  fails("nesting too deep", "self-referencing table", pb.encode, "test.Lists", loop)
end

local function test_malformed_data()
  local T = "game.Player"
  local cases = {
    { "0896", "truncated varint at offset 1" },
    { "1205616263", "length 5 at offset 1 runs past the end" },
    { "0d00000000", "wire type mismatch for field 'id' of '.game.Player' at offset 0 %(varint expected for int32, got 32bit%)" },
    { "2201", "length 1 at offset 1 runs past the end" },
    { "0f", "invalid wire type 7 at offset 0" },
    { "0001", "invalid field number at offset 0" },
    { "08ffffffffffffffffffff01", "varint longer than 10 bytes at offset 1" },
    { "590000", "truncated 8%-byte value at offset 1" },
    { "9b06", "unterminated group at offset 0" },
    { "9b06a406", "mismatched group end" },
    { "0c", "unexpected group end at offset 0" },
    { "2202488001", "truncated varint at offset 3" }, -- the sub-message ends inside a varint
  }
  for _, c in ipairs(cases) do
    fails(c[2], "decode of " .. c[1], pb.decode, T, unhex(c[1]))
  end

  -- nesting deeper than any real message
  local deep = ""
  for _ = 1, 200 do deep = "2a" .. hex(varint(#deep / 2)) .. deep end
  fails("nesting too deep", "deeply nested data", pb.decode, "test.Lists", unhex(deep))

  -- every prefix of a valid message decodes or fails cleanly
  local enc = pb.encode(T, { id = 1, name = "abc", pos = { x = 1 }, skills = { 1, 300 }, stats = { k = 5 },
    npc_name = "z", speed = 2 })
  for i = 0, #enc do
    local ok, err = pcall(pb.decode, T, enc:sub(1, i))
    checks = checks + 1
    if not ok and type(err) ~= "string" then error("prefix " .. i .. " failed without a message") end
  end

  -- random bytes never crash the decoder
  math.randomseed(7)
  for _ = 1, 3000 do
    local n = math.random(0, 24)
    local b = {}
    for j = 1, n do b[j] = string.char(math.random(0, 255)) end
    pcall(pb.decode, T, table.concat(b))
    pcall(pb.decode, "test.Lists", table.concat(b))
  end
  checks = checks + 1
end

local function test_malformed_schema()
  local ok, err, pos = pb.load(unhex("0a05616263"))
  eq(ok, false, "truncated descriptor set fails")
  eq(tostring(err):find("length runs past the end of the data at offset 1", 1, true) ~= nil, true,
    "message of a bad descriptor: " .. tostring(err))
  eq(pos, 1, "position of the error")
  -- a field of the wrong wire type inside a FileDescriptorProto
  ok, err = pb.load(unhex("0a02" .. "1001"))
  eq(ok, false, "wrong wire type in a descriptor")
  -- a message type without a name
  ok, err = pb.load(len_field(1, len_field(4, len_field(2, len_field(1, "x") .. int_field(3, 1)))))
  eq(ok, false, "message without a name")
  eq(tostring(err):find("message without a valid name", 1, true) ~= nil, true, "nameless message error")

  -- a failed load leaves the loaded types alone, and no prefix of a valid set crashes
  pb.clear()
  for i = 0, #GAME_PB - 1 do
    local okp = pb.load(GAME_PB:sub(1, i))
    if okp and i > 0 then pb.clear() end
  end
  checks = checks + 1
  pb.clear()
  local bad = GAME_PB:sub(1, #GAME_PB - 3)
  eq(pb.load(bad), false, "truncated fixture fails")
  eq(pb.type("game.Player"), nil, "nothing was defined by a failed load")
end

-- protoc's own output read through a schema of descriptors, and written back unchanged
local function test_descriptor_round_trip()
  assert(pb.load(descriptor_schema()))
  local set = pb.decode("desc.FileDescriptorSet", GAME_PB)
  local file = set.file[1]
  eq(file.name .. "|" .. file.package .. "|" .. file.syntax, "game.proto|game|proto3", "file descriptor")
  local player
  for _, m in ipairs(file.message_type) do if m.name == "Player" then player = m end end
  eq(player ~= nil, true, "Player among the message types")
  local byname = {}
  for _, f in ipairs(player.field) do byname[f.name] = f end
  eq(byname.skills.label * 100 + byname.skills.type, 305, "skills is repeated int32")
  eq(byname.pos.type_name, ".game.Vec3", "fully qualified type name")
  eq(byname.level.proto3_optional, true, "proto3 optional flag")
  eq(player.oneof_decl[byname.level.oneof_index + 1].name, "_level", "synthetic oneof")
  eq(player.oneof_decl[byname.npc_name.oneof_index + 1].name, "target", "real oneof")
  eq(player.nested_type[1].options.map_entry, true, "map entry option")
  eq(file.enum_type[1].value[3].name .. file.enum_type[1].value[3].number, "MAGE2", "enum values")
  eq(pb.encode("desc.FileDescriptorSet", set) == GAME_PB, true, "re-encoding gives protoc's bytes")
  -- and a schema written by the encoder loads like protoc's
  pb.clear("game.Player")
  set.file[1].message_type = { player }
  eq(pb.load(pb.encode("desc.FileDescriptorSet", set)), true, "load of an encoded descriptor set")
  eq(hex(pb.encode("game.Player", { id = 150 })), "089601", "type from the encoded descriptor set")
end

local function test_loadfile()
  local ok, err = pb.loadfile("/nonexistent/dir/x.pb")
  eq(ok, false, "loadfile of a missing file")
  eq(err, "cannot open '/nonexistent/dir/x.pb'", "loadfile error")
  if not (io and os and os.tmpname) then return end
  local path = os.tmpname()
  local f = assert(io.open(path, "wb"))
  f:write(GAME_PB)
  f:close()
  pb.clear()
  ok = pb.loadfile(path)
  os.remove(path)
  eq(ok, true, "loadfile of the fixture")
  eq(pb.type("game.Login"), ".game.Login", "type from loadfile")
end

local function test_clear()
  pb.clear()
  assert(pb.load(GAME_PB))
  pb.clear("game.Vec3")
  eq(pb.type("game.Vec3"), nil, "cleared type is gone")
  eq(pb.type("game.Player") ~= nil, true, "other types stay")
  fails("type '.game.Vec3' of field 'pos' is not defined", "field of a cleared type", pb.encode, "game.Player",
    { pos = { x = 1 } })
  assert(pb.load(GAME_PB))
  eq(hex(pb.encode("game.Player", { pos = { z = 1 } })), "22051d0000803f", "reloaded type works again")
  pb.clear()
  eq(pb.type("game.Player"), nil, "pb.clear() removes everything")
  eq(pb.types()(), nil, "no types after clear")
end

test_load()
test_scalars()
test_unknown_fields_skipped()
test_repeated()
test_nested()
test_defaults()
test_proto3()
test_introspection()
test_encode_errors()
test_malformed_data()
test_malformed_schema()
test_descriptor_round_trip()
test_loadfile()
test_clear()

print(string.format("pb_test: %d checks passed", checks))
