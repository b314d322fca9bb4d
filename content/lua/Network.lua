-- The game connection's script side. The login and gate flow fills these in; until then each
-- entry only logs that the host called it.
Network = {}

function Network.Start()
  Engine.Debug.Log("Network.Start")
end

function Network.OnSocket(key, data)
  Engine.Debug.Log("Network.OnSocket " .. tostring(key))
end

function Network.Unload()
  Engine.Debug.Log("Network.Unload")
end
