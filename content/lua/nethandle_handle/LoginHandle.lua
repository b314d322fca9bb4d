-- Replies of the login and gate servers during login.
LoginHandle = {}

-- The player-facing text of a result code, from the error list the version service downloaded.
function LoginHandle.ErrorText(code)
  local list = Ostrel.AppVerInfoMgr.mLoginErrorList
  if list ~= nil and list.data ~= nil then
    for _, item in ipairs(list.data) do
      if item.id == code then
        return item.msg
      end
    end
  end
  return "error " .. tostring(code)
end

function LoginHandle.OnAccountLogin(body)
  local reply = Proto.Decode("ClientLoginRsp", body)
  if reply == nil then
    LoginManager.Fail("the login reply could not be read")
  elseif reply.err ~= "RET_SUCCESS" then
    LoginManager.Fail(LoginHandle.ErrorText(Proto.EnumValue("ERetCode", reply.err)))
  else
    LoginManager.OnAccountLogin(reply.uid, reply.token, reply.tokenTime)
  end
end

function LoginHandle.OnGateLogin(body)
  local reply = Proto.Decode("ClientLoginGateRsp", body)
  if reply == nil or reply.ret ~= 0 then
    LoginManager.Fail("the gate refused the login")
  else
    LoginManager.OnGateLogin()
  end
end

function LoginHandle.OnReconnectResult(body)
  local reply = Proto.Decode("ClientLoginGateRsp", body)
  LoginManager.OnReconnectResult(reply ~= nil and reply.ret == 0)
end

Network.Register(Cmd.LOGIN_TO_CLIENT_ACCOUNT_LOGIN, LoginHandle.OnAccountLogin)
Network.Register(Cmd.CENTER_TO_CLIENT_LOGIN, LoginHandle.OnGateLogin)
Network.Register(Cmd.CENTER_TO_CLIENT_RECONNECT_RESUTL, LoginHandle.OnReconnectResult)
