local ffi = require("ffi")
local int64, uint64, istype = ffi.typeof("int64_t"), ffi.typeof("uint64_t"), ffi.istype
local function classify(v)
  if istype(int64, v) then return 1 end
  if istype(uint64, v) then return 2 end
  return 0
end
local function place(path, value)
  local t = _G
  for part, dot in string.gmatch(path, "([^.]+)(%.?)") do
    if dot == "" then
      rawset(t, part, value)
    else
      local inner = rawget(t, part)
      if inner == nil then inner = {} rawset(t, part, inner) end
      t = inner
    end
  end
end
local function define(path, cls, getters, setters, sgetters, ssetters, base, gc, tostr)
  if base then
    for k, v in pairs(base.class) do if rawget(cls, k) == nil then cls[k] = v end end
    for k, v in pairs(base.getters) do if getters[k] == nil then getters[k] = v end end
    for k, v in pairs(base.setters) do if setters[k] == nil then setters[k] = v end end
    for k, v in pairs(base.sgetters) do if sgetters[k] == nil then sgetters[k] = v end end
    for k, v in pairs(base.ssetters) do if ssetters[k] == nil then ssetters[k] = v end end
  end
  local meta = { class = cls, getters = getters, setters = setters, sgetters = sgetters,
    ssetters = ssetters, __gc = gc, __tostring = tostr, __name = path }
  local methods = {}
  for k, v in pairs(cls) do methods[k] = v end
  meta.methods = methods
  meta.__index = function(self, k)
    local m = methods[k]
    if m ~= nil then return m end
    local g = getters[k]
    if g ~= nil then return g(self) end
    return nil
  end
  meta.__newindex = function(self, k, v)
    local s = setters[k]
    if s == nil then error("cannot set '" .. tostring(k) .. "' on " .. path, 2) end
    s(self, v)
  end
  setmetatable(cls, {
    __index = function(_, k)
      local g = sgetters[k]
      if g ~= nil then return g() end
      return nil
    end,
    __newindex = function(t, k, v)
      local s = ssetters[k]
      if s ~= nil then s(v) else rawset(t, k, v) end
    end,
    __call = function(_, ...)
      local new = rawget(cls, "New")
      if new == nil then error(path .. " has no constructor", 2) end
      return new(...)
    end,
  })
  place(path, cls)
  return meta
end
local cache = setmetatable({}, { __mode = "v" })
local finalized = setmetatable({}, { __mode = "k" })
return int64, uint64, classify, cache, define, place, finalized
