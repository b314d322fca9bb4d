-- The sample game's modules, each out of the script bundle of its kind, and its start: the
-- message descriptors registered, the network told, the login panel opened.
require("Beat")
require("Log")
require("EngineApi")
require("Cmd")
require("MapConfig")
require("Proto")
require("Network")
require("LoginHandle")
require("SceneHandle")
require("LoginManager")
require("MapScene")
require("Mover")
require("Player")
require("Walkers")
require("Hud")
require("LoginPanel")
require("Look")
require("SettingsPanel")

Game = {}

-- The network client tells "Network.Start" that it is ready; then the login panel.
function Game.Start()
  Proto.Register()
  Ostrel.LuaHelper.GetNetWork():OnInit()
  Look.Start()
  Game.OpenLogin()
end

function Game.OpenLogin()
  Ostrel.LuaHelper.GetPanelManager():CreatePanel("ui/login", "Login", LoginPanel.Show)
end
