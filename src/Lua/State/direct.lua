-- Direct calls: bound methods and property getters whose arguments and result are plain numbers
-- or booleans, called through the FFI as C function pointers, which compiled script code calls as
-- plainly as LuaJIT calls C itself (no argument is read through the C API). Each has its ordinary
-- host function beside it, which runs whenever the arguments do not fit (so the errors stay the
-- same), and which takes the place of the direct one in every table that holds it while the
-- compiler is off: the interpreter calls the FFI slower than it calls a host function.
local ffi = require("ffi")
local jit = require("jit")
local getmetatable, type, select = getmetatable, type, select
local pairs, concat = pairs, table.concat

local context, raise
local results = ffi.new("double[1]")
-- Set in the metatable of every bound class (and copied into the loan metatables): userdata
-- carrying it hold the host's object block, which is all the entry points read.
local marker = {}
-- Each direct function's pair by either of its functions, and the tables holding one by key.
local byFunction = {}
local holders = {}
local direct = false
local makers = {}

-- The metatable looked at for values that have none.
local none = {}

-- The source of the wrapper maker for one shape: "s" or "-" (self or static), the argument kinds
-- ("n" number, "b" boolean, "o" host object or nil), then ">" and the result kind ("n", "b" or
-- nothing).
local function source(shape)
  local hasSelf, kinds, result = shape:match("^([s-])([nbo]*)>([nb]?)$")
  local names, checks, ctypes = {}, {}, { "void*" }
  if hasSelf == "s" then
    names[1] = "self"
    checks[1] = 'type(self) == "userdata"'
    ctypes[2] = "void*"
  end
  for i = 1, #kinds do
    local kind, name = kinds:sub(i, i), "a" .. i
    names[#names + 1] = name
    if kind == "o" then
      checks[#checks + 1] = ('(%s == nil or type(%s) == "userdata" and (getmetatable(%s) or none)[marker] == true)'):format(name, name, name)
      ctypes[#ctypes + 1] = "void*"
    else
      checks[#checks + 1] = ("type(%s) == %q"):format(name, kind == "n" and "number" or "boolean")
      ctypes[#ctypes + 1] = kind == "n" and "double" or "bool"
    end
  end
  ctypes[#ctypes + 1] = "double*"
  checks[#checks + 1] = 'select("#", ...) == 0'
  local params = concat(names, ", ")
  local call = ("fp(context, %s%sresults)"):format(params, #names > 0 and ", " or "")
  local returned = result == "n" and "results[0]" or result == "b" and "results[0] ~= 0" or ""
  local guard = hasSelf == "s" and "local mt = getmetatable(self) if mt ~= nil and mt[marker] then" or "do"
  return ("local ffi, context, results, marker, none, raise, getmetatable, type, select = ...\n" ..
    "local ctype = ffi.typeof('int (*)(%s)')\n" ..
    "return function(address, slow)\n" ..
    "  local fp = ffi.cast(ctype, address)\n" ..
    "  return function(%s%s...)\n" ..
    "    if %s then %s\n" ..
    "      if %s ~= 0 then raise() end\n" ..
    "      return %s\n" ..
    "    end end\n" ..
    "    return slow(%s%s...)\n" ..
    "  end\n" ..
    "end\n"):format(concat(ctypes, ", "), params, #names > 0 and ", " or "", concat(checks, " and "), guard,
      call, returned, params, #names > 0 and ", " or "")
end

local function maker(shape)
  local make = makers[shape]
  if make == nil then
    make = assert(loadstring(source(shape), "=direct " .. shape))(ffi, context, results, marker, none, raise, getmetatable, type, select)
    makers[shape] = make
  end
  return make
end

local function hold(t, key, pair)
  local keys = holders[t]
  if keys == nil then keys = {} holders[t] = keys end
  keys[key] = pair
  t[key] = direct and pair.fast or pair.slow
end

-- Adds the direct form of t[name] (already the host function): t is a class table, or its table
-- of getters or of static getters.
local function add(t, name, address, shape)
  local slow = t[name]
  local pair = { fast = maker(shape)(address, slow), slow = slow }
  byFunction[pair.fast], byFunction[slow] = pair, pair
  hold(t, name, pair)
end

-- Marks a finished class's metatable and notes every table that holds a copy of a direct
-- function: the method list of the metatable, and the class table and the getter tables of a
-- class that inherited one.
local function track(meta)
  meta[marker] = true
  for _, t in pairs({ meta.class, meta.methods, meta.getters, meta.sgetters }) do
    for k, v in pairs(t) do
      local pair = byFunction[v]
      if pair ~= nil then hold(t, k, pair) end
    end
  end
end

-- Puts the direct functions (while the compiler is on) or the host functions in every table
-- that holds one; returns which.
local function use()
  direct = jit.status()
  for t, keys in pairs(holders) do
    for k, pair in pairs(keys) do t[k] = direct and pair.fast or pair.slow end
  end
  return direct
end

return function(ctx, raiseFunction)
  context, raise = ffi.cast("void*", ctx), raiseFunction
  return add, track, use
end
