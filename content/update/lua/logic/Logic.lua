-- Arrives only with the update: the packaged content does not have it.
Logic = {}

function Logic.Greeting()
  return "logic from the update"
end
