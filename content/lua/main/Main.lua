-- The sample game's entry: the host runs this file and calls Main once resources are ready.
-- Each module comes out of the script bundle of its kind.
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

function Main()
  print("Main.lua: packaged scripts started")
  Proto.Register()
  Ostrel.LuaHelper.GetPanelManager():CreatePanel("ui/login", "Login", LoginPanel.Show)
end
