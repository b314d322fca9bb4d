-- Stands in for the game's scripts: the login reply is stored in the login processor and starts
-- the gate login; a reconnection is answered with the re-authentication; every other packet is
-- recorded; the world's messages (entering the map, the walkers' moves and chat lines) are decoded and kept
-- apart. Game.net, Game.login, Game.gate, Game.gateIp and Game.gatePort are set by the test.
pb = require('protobuf.c')
pb.register(descriptors)

Game = { states = {}, seen = {}, echoes = {}, enterCount = 0, moves = {}, chat = {} }
Network = {}
LoginManager = {}

function Network.OnSocket(cmd, buffer)
  local body = buffer:ReadBuffer()
  if cmd == 79 then
    Game.entered = pb.decode('EnterSceneNotify', body)
    Game.enterCount = Game.enterCount + 1
    return
  elseif cmd == 72 then
    Game.moves[#Game.moves + 1] = pb.decode('BroadMove', body)
    if Game.enterCount == 0 then
      Game.movesBeforeEntering = (Game.movesBeforeEntering or 0) + 1
    end
    return
  elseif cmd == 311 then
    Game.chat[#Game.chat + 1] = pb.decode('ChatNotify', body)
    return
  end
  Game.seen[#Game.seen + 1] = cmd
  if cmd == 3 then
    local reply = pb.decode('ClientLoginRsp', body)
    Game.login.m_accountUID = reply.uid
    Game.login.m_logicToken = reply.token
    Game.login.m_loginTokenTime = reply.tokenTime
    Game.login:SetLoginState(3)
    Game.gate:ConnectGateServer(Game.gateIp, Game.gatePort)
  elseif cmd == 22 then
    Game.gateLogin = pb.decode('ClientLoginGateRsp', body).ret
  elseif cmd == 26 then
    Game.reconnect = pb.decode('ClientLoginGateRsp', body).ret
  else
    Game.echoes[#Game.echoes + 1] = cmd .. ':' .. body
  end
end

function LoginManager.Reconnect(state)
  Game.states[#Game.states + 1] = state
  if state == 1 then
    Game.reauthenticated = Game.gate:ApplyReconnectGateServer()
  end
end

-- A game message that must not be lost while the gate is down.
function Game.SendKept(cmd, text)
  local body = Ostrel.ByteBuffer()
  body:WriteBuffer(text)
  return Game.net:SendDataToGateServer_CacheWhenDisconnected(cmd, body)
end

-- The player's move request: from (px, pz) toward (tx, tz) on the ground.
function Game.SendMove(px, pz, tx, tz)
  local body = Ostrel.ByteBuffer()
  body:WriteBuffer(pb.encode('MoveReq', { pos = { x = px, y = 0, z = pz }, target = { x = tx, y = 0, z = tz } }))
  return Game.net:SendDataToGateServer(373, body)
end

-- The player's chat line.
function Game.SendChat(text)
  local body = Ostrel.ByteBuffer()
  body:WriteBuffer(pb.encode('ChatReq', { text = text }))
  return Game.net:SendDataToGateServer(431, body)
end

function Game.Joined(list) return table.concat(list, ',') end
