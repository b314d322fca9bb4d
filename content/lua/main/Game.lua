-- The sample game's modules, each out of the script bundle of its kind, and its start: the
-- message descriptors registered, the login panel opened.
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

Game = {}

function Game.Start()
  Proto.Register()
  Ostrel.LuaHelper.GetPanelManager():CreatePanel("ui/login", "Login", LoginPanel.Show)
end
