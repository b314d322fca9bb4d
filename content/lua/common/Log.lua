-- Log lines carry the module's name in front ("Player: arrived at 1.0 0.0 2.0"), formatted
-- with string.format, so that a player's log and the tests read the same text.
Log = {}

function Log.Info(module, fmt, ...)
  Engine.Debug.Log(module .. ": " .. string.format(fmt, ...))
end

function Log.Warn(module, fmt, ...)
  Engine.Debug.LogWarning(module .. ": " .. string.format(fmt, ...))
end

function Log.Error(module, fmt, ...)
  Engine.Debug.LogError(module .. ": " .. string.format(fmt, ...))
end

-- print goes to the log too, so that the developer console's log shows what a typed chunk prints.
function print(...)
  local parts = {}
  for i = 1, select("#", ...) do
    parts[i] = tostring((select(i, ...)))
  end
  Engine.Debug.Log("print: " .. table.concat(parts, "\t"))
end
