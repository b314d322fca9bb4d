-- The sample game's entry: the host runs this file and calls Main once resources are ready.
function Main()
  require("Logic")
  print("Main.lua: updated scripts started, " .. Logic.Greeting())
end
