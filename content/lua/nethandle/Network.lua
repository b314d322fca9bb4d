-- The game connection's script side: the host hands over every packet that has no native
-- handler; each command goes to the handler registered for it, with the packet's buffer. The
-- host lends the buffer for that call only, so a handler decodes it there (Proto.Decode reads it
-- in place) and keeps the decoded message, never the buffer.
Network = { handlers = {}, received = 0, unhandled = {} }

function Network.Register(command, handler)
  Network.handlers[command] = handler
end

function Network.Start()
  Log.Info("Network", "started")
end

function Network.OnSocket(command, buffer)
  Network.received = Network.received + 1
  local handler = Network.handlers[command]
  if handler ~= nil then
    handler(buffer)
  elseif not Network.unhandled[command] then
    -- Once per command: a stream of them must not flood the log.
    Network.unhandled[command] = true
    Log.Warn("Network", "no handler for command %d", command)
  end
end

-- Seconds from 1970 of the local wall clock in a day: notification times carry no time zone.
local function LocalTimeIn(seconds)
  local now = os.time()
  local offset = os.time(os.date("*t", now)) - os.time(os.date("!*t", now))
  return now + offset + seconds
end

function Network.Unload()
  Log.Info("Network", "unloaded")
  Ostrel.LocalPush.clear()
  Ostrel.LocalPush.addpush("Ostrel", "The field misses you: come back!", LocalTimeIn(20 * 3600), 0)
end

-- Sends a game message to the gate; while the gate is down it waits in the host's send cache.
function Network.SendToGate(command, typeName, message)
  local body = Ostrel.ByteBuffer()
  body:WriteBuffer(Proto.Encode(typeName, message))
  return Ostrel.LuaHelper.GetNetWork():SendDataToGateServer_CacheWhenDisconnected(command, body)
end
