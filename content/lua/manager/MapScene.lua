-- The map the gate put the player on: its scene out of its bundle (which clears the start
-- scene), its navigation mesh and ground, the player, the heads-up display and the chat box.
MapScene = {}

local helper = Ostrel.LuaHelper

function MapScene.Enter(mapName, spawn, charId)
  local config = MapConfig[mapName]
  if config == nil then
    Log.Error("MapScene", "the gate sent an unknown map %s", tostring(mapName))
    return
  end
  if MapScene.name == mapName or MapScene.loading == mapName then
    return
  end
  MapScene.loading = mapName
  Log.Info("MapScene", "entering %s as character %d", mapName, charId)
  helper.GetResManager():LoadLevel(config.bundle, config.scene, function()
    MapScene.OnLoaded(mapName, config, spawn)
  end)
end

function MapScene.OnLoaded(mapName, config, spawn)
  MapScene.loading = nil
  if not helper.GetMapManager():InitRecastNavigation(config.navmesh, nil) then
    Log.Error("MapScene", "the map %s did not load", config.navmesh)
    return
  end
  if MapDraw.Ground() == nil then
    Log.Error("MapScene", "the map %s has no ground", config.navmesh)
    return
  end
  LoginPanel.Close()
  MapScene.name = mapName
  LoginManager.OnMapEntered()
  local x, y, z = Player.Spawn(spawn.x, spawn.y, spawn.z, config)
  if x == nil then
    return
  end
  local hud = Engine.SceneObject.Find("Hud")
  Hud.Attach(hud)
  Chat.Attach(hud, Ostrel.AppConst.UserName)
  MapPanel.Open()
  MapEffects.OnMapEntered(mapName)
  Look.OnMapEntered(config)
  Log.Info("MapScene", "map %s loaded, player at %.1f %.1f %.1f", mapName, x, y, z)
end

-- Off the map (the session is gone): the player and the others go; the scene stays until the
-- next map replaces it.
function MapScene.Leave()
  Log.Info("MapScene", "left %s", tostring(MapScene.name))
  MapScene.name = nil
  Player.Remove()
  Walkers.Remove()
  Hud.Detach()
  Chat.Detach()
  MapPanel.Close()
  MapEffects.Clear()
  Look.OnMapLeft()
end
