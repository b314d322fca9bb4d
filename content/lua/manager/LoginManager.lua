-- The way from the login panel onto the map: the account login on the login server named by the
-- login ip list, then the gate login on the chosen game server, after which the gate sends the
-- player onto a map. Each step that waits on a server gives up after a while, and every failure
-- leaves the panel ready for another try. The host calls LoginManager.Reconnect with the gate
-- connection's health.
LoginManager = { phase = "idle", connection = "not connected" }

local helper = Ostrel.LuaHelper
local LOGIN_STATE = Ostrel.LOGIN_STATE

-- Seconds a server may take to answer one step of the login.
local StepTimeout = 10

-- The stored preference with the account of the last accepted login, filled in at the next start.
LoginManager.LastAccountKey = Ostrel.AppConst.AppPrefix .. "LastAccount"

-- The phases that wait on a server; "idle", "failed" and "in game" wait on the player.
local Waiting = { ["logging in"] = true, ["entering the gate"] = true, ["entering the map"] = true }

-- A server that stops answering ends the attempt; the panel lets the player try again. Only a
-- phase that waits on a server is watched, so the map's frames do not call it.
local function Watch()
  local phase = LoginManager.phase
  if phase == "logging in" and helper.GetLoginProc():GetLoginState() == LOGIN_STATE.LOGIN_STATE_FAIL then
    LoginManager.Fail("the login server cannot be reached")
  elseif Waiting[phase] and Engine.Time.secondsSinceStart - LoginManager.since > StepTimeout then
    LoginManager.Fail("no answer from the server while " .. phase)
  end
end

local function Enter(phase)
  LoginManager.phase = phase
  LoginManager.since = Engine.Time.secondsSinceStart
  Beat.UpdateWhile(Watch, Waiting[phase])
end

function LoginManager.CanLogin()
  return LoginManager.phase == "idle" or LoginManager.phase == "failed"
end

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
  Enter("logging in")
  LoginPanel.ShowStatus("登录中 Logging in…")
  Log.Info("LoginManager", "logging in as %s at %s:%d", account, entry.ip, entry.port)
  helper.GetLoginProc():Login()
  return true
end

-- The login server knew the account: keep its id and tokens for the gate, go to the gate.
function LoginManager.OnAccountLogin(uid, token, tokenTime)
  if LoginManager.phase ~= "logging in" then
    return -- the reply of an attempt that has ended
  end
  local login = helper.GetLoginProc()
  login.m_accountUID = uid
  login.m_logicToken = token
  login.m_loginTokenTime = tokenTime
  login:SetLoginState(LOGIN_STATE.LOGIN_STATE_SUCESS)
  login:CloseLoginServer()
  Ostrel.GameKits.setLocal(LoginManager.LastAccountKey, Ostrel.AppConst.UserName)
  Engine.StoredPreferences.Save()
  -- The activity report names the account that came back.
  Ostrel.WWWUpload.Instance:UpLoadSystem(tostring(uid))
  local server = LoginManager.server
  Enter("entering the gate")
  Log.Info("LoginManager", "account %d logged in, gate %s:%d", uid, server.Ip, server.Port)
  if not helper.GetGateProc():ConnectGateServer(server.Ip, server.Port) then
    LoginManager.Fail("the gate server " .. server.Ip .. ":" .. server.Port .. " cannot be reached")
  end
end

function LoginManager.OnGateLogin()
  if LoginManager.phase ~= "entering the gate" then
    return
  end
  Enter("entering the map")
  LoginManager.connection = "connected"
  Log.Info("LoginManager", "gate login accepted")
end

function LoginManager.OnMapEntered()
  Enter("in game")
end

-- Ends the attempt: both connections closed (the gate's without reconnecting), the reason on the
-- panel, the button free again.
function LoginManager.Fail(reason)
  Enter("failed")
  helper.GetLoginProc():CloseLoginServer()
  helper.GetGateProc():ApplyLogout(0)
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
    return
  end
  -- The gate no longer knows the session: the map is dead, back to the login panel.
  LoginManager.connection = "reconnection refused"
  Hud.Changed()
  MapScene.Leave()
  LoginManager.Fail("the gate refused the reconnection")
  Game.OpenLogin()
end

-- The host's other calls into this module: the background download of a minimum package is
-- done, and the start video's first and last frames (the sample plays no start video).
function LoginManager.UpdatePkgType()
  Log.Info("LoginManager", "the full package is in place")
end

function LoginManager.VideoStart()
  Log.Info("LoginManager", "start video playing")
end

function LoginManager.VideoEnd()
  Log.Info("LoginManager", "start video ended")
end
