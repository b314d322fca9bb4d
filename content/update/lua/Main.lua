-- The sample game's entry: the host runs this file and calls Main once resources are ready.
require("Network")
require("LoginPanel")
require("MapWalk")

function Main()
  require("Logic")
  print("Main.lua: updated scripts started, " .. Logic.Greeting())
  Ostrel.LuaHelper.GetPanelManager():CreatePanel("ui/login", "Login", LoginPanel.Show)
end
