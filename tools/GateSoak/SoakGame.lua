-- The soak host's game: logs in, passes the gate, sends a numbered message every half second
-- with the cache-when-disconnected form and counts the echoes. After a reconnection it only
-- re-authenticates: nothing is sent twice, so the gate's journal shows what the host kept. Only
-- counters are kept here, so that the script state's memory shows the host's own growth.
pb = require('protobuf.c')
pb.register(descriptors)

Soak = { next = 1, echoes = 0, reconnections = 0, state = -1 }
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
  elseif cmd == 26 then
    -- An accepted re-authentication also stands for a gate login whose reply a fault ate.
    Soak.inGame = Soak.inGame or pb.decode('ClientLoginGateRsp', body).ret == 0
  elseif cmd == MESSAGE then
    Soak.echoes = Soak.echoes + 1
  end
end

function LoginManager.Reconnect(state)
  Soak.state = state
  if state == 1 then
    Soak.reconnections = Soak.reconnections + 1
    Soak.gate:ApplyReconnectGateServer()
  end
end

-- What the host reads every frame.
function Soak.InGame() return Soak.inGame == true end
function Soak.Echoes() return Soak.echoes end

-- One more numbered message; the host calls it every half second while sending and gets its number.
function Soak.Send()
  local n = Soak.next
  Soak.next = n + 1
  local body = Ostrel.ByteBuffer()
  body:WriteBuffer(tostring(n))
  Soak.net:SendDataToGateServer_CacheWhenDisconnected(MESSAGE, body)
  return n
end
