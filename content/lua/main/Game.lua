-- The sample game's modules, each out of the script bundle of its kind, and its start: the
-- message descriptors registered, the network told, the login panel opened.
require("Beat")
require("Keys")
require("Log")
require("Reimport")
require("EngineApi")
require("MapDraw")
require("Cmd")
require("MapConfig")
require("Proto")
require("Network")
require("LoginHandle")
require("SceneHandle")
require("ChatHandle")
require("LoginManager")
require("MapScene")
require("Mover")
require("Player")
require("Walkers")
require("MapEffects")
require("Swing")
require("Dummy")
require("NameLabels")
require("Hud")
require("Chat")
require("SDKManager")
require("LoginPanel")
require("ServerPicker")
require("Bag")
require("Guide")
require("FloatText")
require("MapPanel")
require("Look")
require("SettingsPanel")

Game = {}

-- The network client tells "Network.Start" that it is ready; then the login panel.
function Game.Start()
  Proto.Register()
  Ostrel.LuaHelper.GetNetWork():OnInit()
  Game.OpenConsole()
  Look.Start()
  Game.OpenLogin()
end

-- The hidden developer console (its code is the host's setting "DevConsoleCode"; empty = off).
function Game.OpenConsole()
  local resources = Ostrel.LuaHelper.GetResManager()
  resources:CreateSceneObject(resources.mUITemplateAb, { "DevConsole" }, function()
    Log.Info("DevConsole", "ready")
  end)
end

function Game.OpenLogin()
  Ostrel.LuaHelper.GetPanelManager():CreatePanel("ui/login", "Login", LoginPanel.Show)
end
