-- The sample game's entry: the host runs this file and calls Main once resources are ready.
require("Game")

function Main()
  print("Main.lua: packaged scripts started")
  Game.Start()
end
