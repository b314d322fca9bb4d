-- The soak host's game: logs in, passes the gate, sends a numbered message every half second
-- with the cache-when-disconnected form and counts the echoes. After a reconnection it
-- re-authenticates and sends again whatever was not echoed (a packet written into a session
-- just before the server dropped it is gone with that session).
pb = require('protobuf.c')
pb.register(descriptors)

Soak = { next = 1, pending = {}, echoed = {}, sent = 0, echoes = 0, duplicates = 0, reconnections = 0, state = -1 }
Network = {}
LoginManager = {}
local MESSAGE = 2500

function Network.OnSocket(cmd, buffer)
  local body = buffer:ReadBuffer()
  if cmd == 3 then
    local reply = pb.decode('ClientLoginRsp', body)
    Soak.login.m_accountUID = reply.uid
    Soak.login.m_logicToken = reply.token
    Soak.login.m_loginTokenTime = reply.tokenTime
    Soak.login:SetLoginState(3)
    Soak.login:CloseLoginServer()
    Soak.gate:ConnectGateServer(Soak.gateIp, Soak.gatePort)
  elseif cmd == 22 then
    Soak.inGame = pb.decode('ClientLoginGateRsp', body).ret == 0
  elseif cmd == MESSAGE then
    local n = tonumber(body)
    if Soak.echoed[n] then
      Soak.duplicates = Soak.duplicates + 1
    else
      Soak.echoed[n] = true
      Soak.pending[n] = nil
      Soak.echoes = Soak.echoes + 1
    end
  end
end

local function send(n)
  local body = Ostrel.ByteBuffer()
  body:WriteBuffer(tostring(n))
  Soak.net:SendDataToGateServer_CacheWhenDisconnected(MESSAGE, body)
end

function LoginManager.Reconnect(state)
  Soak.state = state
  if state == 1 then
    Soak.reconnections = Soak.reconnections + 1
    Soak.gate:ApplyReconnectGateServer()
    for n in pairs(Soak.pending) do send(n) end
  end
end

-- One more numbered message; called every half second while sending.
function Soak.Tick()
  if not Soak.inGame then return end
  local n = Soak.next
  Soak.next = n + 1
  Soak.pending[n] = true
  Soak.sent = Soak.sent + 1
  send(n)
end

function Soak.Missing()
  local count = 0
  for _ in pairs(Soak.pending) do count = count + 1 end
  return count
end
