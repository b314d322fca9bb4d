-- The command numbers the sample game speaks, by the catalogue's names.
Cmd = {
  -- server to client
  LOGIN_TO_CLIENT_ACCOUNT_LOGIN = 3,
  CENTER_TO_CLIENT_LOGIN = 22,
  CENTER_TO_CLIENT_RECONNECT_RESUTL = 26,
  LOGIC_TO_CLIENT_BROAD_MOVE = 72,
  LOGIC_TO_CLIENT_PLAYER_ENTER_SCENE_NOTIFY = 79,
  LOGIC_TO_CLIENT_CHATMSGREQ = 311,
  -- client to server
  CLIENT_TO_LOGIC_MOVE_REQ = 373,
  CLIENT_TO_LOGIC_CHATMSGREQ = 431,
}

-- The gate's health states the host reports to LoginManager.Reconnect.
ConnectState = { BROKEN = 0, RECONNECTED = 1, PING_OVERDUE = 2, PING_IN_TIME = 3 }
