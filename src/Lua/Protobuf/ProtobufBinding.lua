-- The part of "protobuf.c" written in Lua: the message-writing, message-reading and pattern
-- functions of pbc's Lua binding, built on the module's decoder (_decode), encoder (_encode) and
-- type look-up (_env_type). pbc hands out C objects as light userdata; here the message and
-- pattern objects are script tables that only this file looks into, collected like any table.
-- Values keep the runtime's types: 64-bit members come as numbers while exact in a double and as
-- int64_t/uint64_t cdata beyond, and the fixed-width members as numbers too (pbc gives 8-byte
-- strings and light userdata, which these functions still take when written).
local wrapper = ...
local c = protobuf.c
package.loaded["protobuf.c"] = c

local ffi = require("ffi")
local env_type, decode, encode, defaults, enum_id = c._env_type, c._decode, c._encode, c._defaults, c._env_enum_id
local module_env, read_script = c._module_env(), c._read_script
c._module_env, c._read_script = nil, nil

local REPEATED, MESSAGE, ENUM = 128, 6, 4

-- The defaults of a type in an environment (absent repeated members read as an empty table).
local default_cache = setmetatable({}, { __mode = "k" })
local function defaults_of(env, typename)
  local per_env = default_cache[env]
  if per_env == nil then
    per_env = {}
    default_cache[env] = per_env
  end
  local d = per_env[typename]
  if d == nil then
    d = defaults(env, typename)
    per_env[typename] = d
  end
  return d
end

-- An 8-byte little-endian string (pbc's form of a 64-bit value) as uint64_t cdata.
local function from_bytes64(s)
  local v = 0ULL
  for i = 8, 1, -1 do
    v = v * 256 + s:byte(i)
  end
  return v
end

local function from_light(v)
  return tonumber(ffi.cast("uintptr_t", ffi.cast("void *", v)))
end

local function int64_value(v)
  if type(v) == "string" and #v == 8 then return from_bytes64(v) end
  if type(v) == "userdata" then return from_light(v) end
  return v
end

local function int32_value(v)
  if type(v) == "userdata" then return from_light(v) end
  return v
end

-- Objects pbc frees with the environment's collector: tables here, so nothing to keep.
function c._gc(env)
  return { env = env }
end

function c._add_pattern() end
function c._add_rmessage() end

---------------- message writing ----------------

local function writer(env, typename, values)
  return { env = env, type = typename, values = values }
end

function c._wmessage_new(env, typename)
  if not env_type(env, typename) then return nil end
  return writer(env, typename, {})
end

function c._wmessage_delete(m)
  if m then m.values = nil end
end

-- Keeps a value for the member; members the type lacks are left out, as pbc leaves them.
local function put(m, key, value)
  local code = env_type(m.env, m.type, key)
  if code == 0 then return end
  if code >= REPEATED then
    local list = m.values[key]
    if list == nil then
      list = {}
      m.values[key] = list
    end
    list[#list + 1] = value
  else
    m.values[key] = value
  end
end

function c._wmessage_integer(m, key, v) put(m, key, v) end
function c._wmessage_real(m, key, v) put(m, key, v) end
function c._wmessage_string(m, key, v) put(m, key, v) end
function c._wmessage_int52(m, key, v) put(m, key, v) end
function c._wmessage_uint52(m, key, v) put(m, key, v) end
function c._wmessage_int64(m, key, v) put(m, key, int64_value(v)) end
function c._wmessage_int32(m, key, v) put(m, key, int32_value(v)) end

function c._wmessage_message(m, key)
  local code, sub = env_type(m.env, m.type, key)
  if code % REPEATED ~= MESSAGE then return nil end
  local child = writer(m.env, sub, {})
  put(m, key, child.values)
  return child
end

function c._wmessage_buffer_string(m)
  return encode(m.env, m.type, m.values)
end

function c._wmessage_buffer(m)
  local bytes = encode(m.env, m.type, m.values)
  return bytes, #bytes
end

---------------- message reading ----------------

local function keep_nested(typename, bytes)
  return { type = typename, bytes = bytes }
end

function c._rmessage_new(env, typename, buffer, length)
  local values = {}
  if not decode(env, keep_nested, values, typename, buffer, length) then return nil end
  return { env = env, type = typename, values = values }
end

function c._rmessage_delete(m)
  if m then m.values = nil end
end

-- The member's value at a 0-based index (repeated) or itself, else its default; and its type.
local function read(m, key, index)
  local code, sub = env_type(m.env, m.type, key)
  local v = m.values[key]
  if code >= REPEATED then
    return v and v[(index or 0) + 1], code, sub
  end
  if v == nil then v = defaults_of(m.env, m.type)[key] end
  return v, code, sub
end

function c._rmessage_integer(m, key, index)
  local v, code, sub = read(m, key, index)
  if code % REPEATED == ENUM and type(v) == "string" then return enum_id(m.env, sub, v) or 0 end
  if type(v) == "boolean" then return v and 1 or 0 end
  return v or 0
end

function c._rmessage_real(m, key, index) return read(m, key, index) or 0 end
function c._rmessage_string(m, key, index) return read(m, key, index) or "" end
function c._rmessage_int32(m, key, index) return read(m, key, index) or 0 end
function c._rmessage_int64(m, key, index) return read(m, key, index) or 0 end
function c._rmessage_int52(m, key, index) return read(m, key, index) or 0 end
function c._rmessage_uint52(m, key, index) return read(m, key, index) or 0 end

-- A nested message; an absent one reads as its type's defaults, as in pbc.
function c._rmessage_message(m, key, index)
  local v, code, sub = read(m, key, index)
  if code % REPEATED ~= MESSAGE then return nil end
  if v == nil then return c._rmessage_new(m.env, sub, "") end
  return c._rmessage_new(m.env, v.type, v.bytes)
end

function c._rmessage_size(m, key)
  local code = env_type(m.env, m.type, key)
  local v = m.values[key]
  if code >= REPEATED then return v and #v or 0 end
  return v ~= nil and 1 or 0
end

---------------- patterns ----------------

local SIZES = { b = 4, i = 4, p = 4, r = 8, x = 8, u = 8, d = 8, s = 16, m = 16 }

function c._pattern_size(format)
  local size = 0
  for letter in format:gmatch(".") do
    size = size + (SIZES[letter] or 64)
  end
  return size
end

-- "@name %s id %d ...": the members in the order given, each of the type.
function c._pattern_new(env, message, format)
  local fields = {}
  for name in (format:gsub("^@", "")):gmatch("(%S+)%s+%%%a") do
    if not env_type(env, message) or env_type(env, message, name) == 0 then
      error(string.format("create patten %s (%s) failed", message, format), 2)
    end
    fields[#fields + 1] = name
  end
  return { env = env, type = message, fields = fields }
end

function c._pattern_delete(pat)
  if pat then pat.fields = nil end
end

local function keep_bytes(_, bytes)
  return bytes
end

local function unpacked(pat, name, letter, v)
  if letter == "m" then
    v = v or ""
    return { v, #v }
  end
  if letter == "i" and type(v) == "string" then
    local _, sub = env_type(pat.env, pat.type, name)
    return enum_id(pat.env, sub, v) or 0
  end
  if letter == "b" then return v == true end
  return v
end

function c._pattern_unpack(pat, format, _, buffer, length)
  local values = {}
  if not decode(pat.env, keep_bytes, values, pat.type, buffer, length) then return end
  local d = defaults_of(pat.env, pat.type)
  local out, n = {}, #pat.fields
  for i = 1, n do
    local name, letter = pat.fields[i], format:sub(i, i)
    local lower = letter:lower()
    if letter ~= lower then
      local list = {}
      for j, v in ipairs(values[name] or {}) do
        list[j] = unpacked(pat, name, lower, v)
      end
      out[i] = list
    else
      local v = values[name]
      if v == nil then v = d[name] end
      out[i] = unpacked(pat, name, letter, v)
    end
  end
  return unpack(out, 1, n)
end

local function packed(letter, v)
  if letter == "m" and type(v) == "table" then
    local bytes, len = v[1], v[2]
    if type(bytes) == "string" and len and len < #bytes then bytes = bytes:sub(1, len) end
    return bytes
  end
  if letter == "x" then return int64_value(v) end
  if letter == "p" then return int32_value(v) end
  if letter == "b" then return v and true or false end
  return v
end

-- Packs as pbc's patterns do: optional members at their default are left out, required ones
-- always written.
function c._pattern_pack(pat, format, _, ...)
  local t = {}
  for i, name in ipairs(pat.fields) do
    local letter, v = format:sub(i, i), select(i, ...)
    local lower = letter:lower()
    if letter ~= lower then
      if type(v) ~= "table" then error("need table for array type", 2) end
      local list = {}
      for j = 1, #v do
        list[j] = packed(lower, v[j])
      end
      t[name] = list
    else
      t[name] = packed(letter, v)
    end
  end
  return encode(pat.env, pat.type, t, true)
end

-- require "protobuf" finds our wrapper only when no script file provides that module, so a
-- game that ships pbc's wrapper in its bundles gets its own.
table.insert(package.loaders, function(name)
  if name == "protobuf" then
    return function() return wrapper(name, module_env, read_script) end
  end
end)
