-- Script values: host structs of floats (vectors, rotations, colours) live here as plain tables
-- of numbers under one metatable per type, so making one, reading its fields and passing it to
-- the host cost no host object. The host's operators arrive as metamethods ("__add" and so on
-- in the class), its methods and static members stay in the class table, and the C# field names
-- read and write the script fields too (X for x). The class table itself (statics, calling it to
-- construct, its place under its dotted name) is made as for any bound class, by `define`.
local define = ...
local setmetatable, rawget, rawset, pairs, tostring, error, format, concat =
  setmetatable, rawget, rawset, pairs, tostring, error, string.format, table.concat

-- The constructor for exactly as many numbers as fields is built from source text, so the table
-- is one constructor with constant keys; anything else goes to the host's constructors.
local function fastNew(fields, meta, hostNew, path)
  local params, checks, members = {}, {}, {}
  for i, field in ipairs(fields) do
    params[i] = "v" .. i
    checks[i] = "type(v" .. i .. ") == 'number'"
    members[i] = field .. " = v" .. i
  end
  local source = format([[
local setmetatable, type, select, meta, hostNew, path = ...
return function(...)
  local %s = ...
  if select('#', ...) == %d and %s then
    return setmetatable({ %s }, meta)
  end
  if hostNew == nil then error(path .. " takes %d numbers", 2) end
  return hostNew(...)
end]], concat(params, ", "), #fields, concat(checks, " and "), concat(members, ", "), #fields)
  return assert(loadstring(source, "=" .. path))(setmetatable, type, select, meta, hostNew, path)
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
  cls.New = fastNew(fields, meta, rawget(cls, "New"), path)
  define(path, cls, getters, setters, sgetters, ssetters)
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
