-- The sample game's entry: the host runs this file and calls Main once resources are ready.
require("Network")
require("LoginPanel")
require("MapWalk")

function Main()
  print("Main.lua: packaged scripts started")
  Ostrel.LuaHelper.GetPanelManager():CreatePanel("ui/login", "Login", LoginPanel.Show)
end
