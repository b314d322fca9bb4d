-- Script values: host structs of floats (vectors, rotations, colours) live here as plain tables
-- of numbers under one metatable per type, so making one, reading its fields and passing it to
-- the host cost no host object. The host's operators arrive as metamethods ("__add" and so on
-- in the class), its methods and static members stay in the class table, and the C# field names
-- read and write the script fields too (X for x). The class table itself (statics, calling it to
-- construct, its place under its dotted name) is made as for any bound class, by `define`.
local define = ...
local setmetatable, getmetatable, rawget, rawset, pairs, tostring, error, format, concat =
  setmetatable, getmetatable, rawget, rawset, pairs, tostring, error, string.format, table.concat

-- The constructors for exactly as many numbers as fields are built from source text, with fixed
-- parameters and one table constructor with constant keys, so that the interpreter (the JIT is
-- off while the watchdog runs) makes a value in a few instructions; any other arguments go to
-- the host's constructors, without the trailing nils. Two forms: `New(...)` and the class's
-- `__call(class, ...)`.
local function constructors(fields, meta, hostNew, path)
  local params, checks, members, forward = {}, {}, {}, {}
  for i, field in ipairs(fields) do
    params[i] = "v" .. i
    checks[i] = "type(v" .. i .. ") == 'number'"
    members[i] = field .. " = v" .. i
  end
  params[#fields + 1] = "extra"
  for i = #params, 1, -1 do
    forward[#forward + 1] = format("if %s ~= nil then return hostNew(%s) end", params[i], concat(params, ", ", 1, i))
  end
  local body = format([[
  if extra == nil and %s then
    return setmetatable({ %s }, meta)
  end
  if hostNew == nil then error(path .. " takes %d numbers", 2) end
  %s
  return hostNew()
end]], concat(checks, " and "), concat(members, ", "), #fields, concat(forward, "\n  "))
  local source = format([[
local setmetatable, type, error, meta, hostNew, path = ...
return function(%s)
%s, function(_, %s)
%s]], concat(params, ", "), body, concat(params, ", "), body)
  return assert(loadstring(source, "=" .. path))(setmetatable, type, error, meta, hostNew, path)
end

return function(path, cls, getters, setters, sgetters, ssetters, fields, names)
  local meta = { __name = path }
  for k, v in pairs(cls) do
    if k:sub(1, 2) == "__" then
      meta[k] = v
    end
  end
  for k in pairs(meta) do
    cls[k] = nil
  end
  if meta.__unm ~= nil then
    -- Lua passes the operand twice; the host's negation takes one.
    local negate = meta.__unm
    meta.__unm = function(a) return negate(a) end
  end
  local new, call = constructors(fields, meta, rawget(cls, "New"), path)
  cls.New = new
  define(path, cls, getters, setters, sgetters, ssetters)
  getmetatable(cls).__call = call
  local methods = {}
  for k, v in pairs(cls) do
    methods[k] = v
  end
  -- Every way to name a field: its script name and the host's.
  local aliases = {}
  for i, field in ipairs(fields) do
    aliases[field] = field
    aliases[names[i]] = field
  end
  meta.__index = function(self, k)
    local m = methods[k]
    if m ~= nil then return m end
    local field = aliases[k]
    if field ~= nil then return rawget(self, field) end
    local g = getters[k]
    if g ~= nil then return g(self) end
    return nil
  end
  meta.__newindex = function(self, k, v)
    local field = aliases[k]
    if field == nil then error("cannot set '" .. tostring(k) .. "' on " .. path, 2) end
    rawset(self, field, v)
  end
  local short = path:match("[^.]+$")
  meta.__tostring = function(self)
    local parts = {}
    for i, field in ipairs(fields) do
      parts[i] = format("%g", rawget(self, field) or 0)
    end
    return short .. "(" .. concat(parts, ", ") .. ")"
  end
  return meta
end
