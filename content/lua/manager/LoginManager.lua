-- The way from the login panel onto the map: the account login on the login server named by the
-- login ip list, then the gate login on the chosen game server, after which the gate sends the
-- player onto a map. The host calls LoginManager.Reconnect with the gate connection's health.
LoginManager = { phase = "idle", connection = "not connected" }

local helper = Ostrel.LuaHelper

function LoginManager.Login(account, server)
  local list = Ostrel.AppVerInfoMgr.mLoginServerList
  local entry = list ~= nil and list.data ~= nil and list.data[1] or nil
  if entry == nil then
    LoginManager.Fail("the login server list is empty")
    return false
  end
  LoginManager.server = server
  Ostrel.AppConst.UserName = account
  Ostrel.AppConst.SocketAddress = entry.ip
  Ostrel.AppConst.SocketPort = entry.port
  LoginManager.phase = "logging in"
  LoginPanel.ShowStatus("登录中 Logging in…")
  Log.Info("LoginManager", "logging in as %s at %s:%d", account, entry.ip, entry.port)
  helper.GetLoginProc():Login()
  return true
end

-- The login server knew the account: keep its id and tokens for the gate, go to the gate.
function LoginManager.OnAccountLogin(uid, token, tokenTime)
  local login = helper.GetLoginProc()
  login.m_accountUID = uid
  login.m_logicToken = token
  login.m_loginTokenTime = tokenTime
  login:SetLoginState(LoginState.SUCCESS)
  login:CloseLoginServer()
  local server = LoginManager.server
  LoginManager.phase = "entering the gate"
  Log.Info("LoginManager", "account %d logged in, gate %s:%d", uid, server.Ip, server.Port)
  if not helper.GetGateProc():ConnectGateServer(server.Ip, server.Port) then
    LoginManager.Fail("the gate server " .. server.Ip .. ":" .. server.Port .. " cannot be reached")
  end
end

function LoginManager.OnGateLogin()
  LoginManager.phase = "in game"
  LoginManager.connection = "connected"
  Log.Info("LoginManager", "gate login accepted")
end

function LoginManager.Fail(reason)
  LoginManager.phase = "failed"
  Log.Warn("LoginManager", "login failed: %s", reason)
  LoginPanel.ShowStatus("登录失败 " .. reason)
end

local StateTexts = {
  [ConnectState.BROKEN] = "connection lost, reconnecting",
  [ConnectState.RECONNECTED] = "reconnected",
  [ConnectState.PING_OVERDUE] = "ping replies overdue",
  [ConnectState.PING_IN_TIME] = "connected",
}

function LoginManager.Reconnect(state)
  LoginManager.connection = StateTexts[state] or ("state " .. tostring(state))
  Log.Info("LoginManager", "gate %s", LoginManager.connection)
  Hud.Changed()
  if state == ConnectState.RECONNECTED and not helper.GetGateProc():ApplyReconnectGateServer() then
    Log.Warn("LoginManager", "the re-authentication could not be sent")
  end
end

function LoginManager.OnReconnectResult(accepted)
  if accepted then
    LoginManager.connection = "connected"
    Log.Info("LoginManager", "session resumed")
    Hud.Changed()
  else
    LoginManager.Fail("the gate refused the reconnection")
  end
end

-- A login server that cannot be reached ends the attempt; the panel lets the player try again.
Beat.OnUpdate(function()
  if LoginManager.phase == "logging in" and helper.GetLoginProc():GetLoginState() == LoginState.FAIL then
    LoginManager.Fail("the login server cannot be reached")
  end
end)
