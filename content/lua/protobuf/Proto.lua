-- The game's messages through the runtime's protobuf module: the descriptor set "game.pb" that
-- ships in this bundle is registered once, then messages encode from and decode to tables.
Proto = {}

local pb = require("protobuf.c")

function Proto.Register()
  local descriptors = Ostrel.LuaHelper.GetLuaManager().loader:ReadFile("game.pb")
  if descriptors == nil then
    Log.Error("Proto", "the descriptor set game.pb is missing")
    return false
  end
  pb.register(descriptors)
  return true
end

-- The message as a table, or nil (logged) when the body does not decode as that type. The body
-- is a received packet's buffer, decoded in place, or the bytes as a string.
function Proto.Decode(typeName, body)
  local message, problem = pb.decode(typeName, body)
  if not message then
    Log.Warn("Proto", "%s did not decode: %s", typeName, tostring(problem))
    return nil
  end
  return message
end

function Proto.Encode(typeName, message)
  return pb.encode(typeName, message)
end

-- A decoded enumeration member (its name) as its number; numbers the schema does not name
-- arrive as numbers already.
function Proto.EnumValue(enumName, value)
  if type(value) == "number" then
    return value
  end
  return pb.enum_id(enumName, value)
end
