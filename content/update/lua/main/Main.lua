-- The sample game's entry: the host runs this file and calls Main once resources are ready.
-- This version comes with the update, with the update's new logic bundle.
require("Game")

function Main()
  require("Logic")
  print("Main.lua: updated scripts started, " .. Logic.Greeting())
  Game.Start()
end
