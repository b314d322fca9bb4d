-- Our "protobuf" module, for games that do not ship pbc's Lua wrapper: pbc's wrapper in its
-- behaviour, on the module's own environment (what protobuf.c.register registered). A decoded
-- message holds exactly the members on the wire; the others, nested messages included, read
-- through a metatable as their defaults, so rawget and pairs tell what was sent.
local _, env, read_script = ...
local c = require("protobuf.c")
local env_type, decode, encode, defaults = c._env_type, c._decode, c._encode, c._defaults

local M = type(rawget(_G, "protobuf")) == "table" and rawget(_G, "protobuf") or {}
rawset(_G, "protobuf", M)

local REPEATED_MESSAGE, MESSAGE = 134, 6

-- One metatable a type: scalars read as their defaults, an absent repeated member as a new empty
-- list and an absent message as a new table of its own defaults (new each time, so that writing
-- into one never changes what other messages read).
local metas = {}

local function meta(typename)
  local m = metas[typename]
  if m then return m end
  local scalars = defaults(env, typename)
  local nested = {}
  m = {
    __index = function(_, key)
      if type(key) ~= "string" then return nil end
      local v = scalars[key]
      if type(v) == "table" then return {} end
      if v ~= nil then return v end
      local sub = nested[key]
      if sub == nil then
        local code, name = env_type(env, typename, key)
        sub = code == MESSAGE and name or false
        nested[key] = sub
      end
      if sub then return setmetatable({}, meta(sub)) end
    end,
  }
  metas[typename] = m
  return m
end

local function decode_nested(typename, bytes)
  local t = {}
  if not decode(env, decode_nested, t, typename, bytes) then
    error(c._last_error(env), 0)
  end
  return setmetatable(t, meta(typename))
end

function M.register(buffer)
  c.register(buffer)
  metas = {}
end

-- The file from the script bundles (or the script search paths), else from the file system.
function M.register_file(filename)
  local bytes = read_script(filename)
  if bytes == nil then
    local f = assert(io.open(filename, "rb"))
    bytes = f:read("*a")
    f:close()
  end
  M.register(bytes)
end

function M.lasterror()
  return c._last_error(env)
end

-- The table, or false and what went wrong (an unknown type, bytes that do not decode).
function M.decode(typename, buffer, length)
  if type(typename) ~= "string" or not env_type(env, typename) then
    return false, "unknown message type " .. tostring(typename)
  end
  local t = {}
  local ok, done = pcall(decode, env, decode_nested, t, typename, buffer, length)
  if not ok then return false, done end
  if not done then return false, c._last_error(env) end
  return setmetatable(t, meta(typename))
end

-- The bytes; given a function, its results for (bytes, length, ...).
function M.encode(typename, t, func, ...)
  local bytes = encode(env, typename, t)
  if func then return func(bytes, #bytes, ...) end
  return bytes
end

local function set_default(typename, t)
  for k, v in pairs(t) do
    if type(k) == "string" and type(v) == "table" then
      local code, sub = env_type(env, typename, k)
      if code == MESSAGE then
        set_default(sub, v)
      elseif code == REPEATED_MESSAGE then
        for _, item in ipairs(v) do
          if type(item) == "table" then set_default(sub, item) end
        end
      end
    end
  end
  return setmetatable(t, meta(typename))
end

-- Gives t (a new table when none) and its nested messages the defaults of their types.
function M.default(typename, t)
  return set_default(typename, t or {})
end

-- Nested messages are decoded with their message here, so they are whole already.
function M.extract(t)
  return t
end

function M.check(typename, field)
  if type(typename) ~= "string" then return false end
  if field == nil then return env_type(env, typename) end
  return env_type(env, typename, field) ~= 0
end

function M.enum_id(enum_type, enum_name)
  return c._env_enum_id(env, enum_type, enum_name)
end

function M.enum_name(enum_type, id)
  local ok, name = pcall(c.enum_name, enum_type, id)
  return ok and name or nil
end

---------------- patterns: "Type member member ..." with the values in that order ----------------

local LETTERS = { "i", "r", "b", "i", "s", "m", "x", "p", "s", "d", "u" }
local patterns = {}

local function pattern(layout)
  local p = patterns[layout]
  if p then return p end
  local message, members = layout:match("^%s*(%S+)(.*)$")
  local format, letters = { "@" }, {}
  for name in members:gmatch("%S+") do
    local code = env_type(env, message, name)
    local letter = LETTERS[code % 128] or error("pattern " .. layout .. ": " .. message .. " has no member " .. name, 3)
    format[#format + 1] = name .. " %s "
    letters[#letters + 1] = code >= 128 and letter:upper() or letter
  end
  local letters_text = table.concat(letters)
  p = { object = c._pattern_new(env, message, table.concat(format)), format = letters_text, size = c._pattern_size(letters_text) }
  patterns[layout] = p
  return p
end

function M.pack(layout, ...)
  local p = pattern(layout)
  return c._pattern_pack(p.object, p.format, p.size, ...)
end

function M.unpack(layout, buffer, length)
  local p = pattern(layout)
  return c._pattern_unpack(p.object, p.format, p.size, buffer, length)
end

return M
