-- The player's character: a click on the ground asks the navigation mesh for a path, the path
-- is drawn on the ground and walked corner by corner, the gate hears where the player goes, and
-- the camera follows from behind.
Player = {}

local Speed = 6

function Player.Spawn(x, y, z, config)
  local found, px, py, pz = GameEx.TryNearestPos(x, y, z)
  if found ~= 1 then
    Log.Error("Player", "no ground at the spawn point %.1f %.1f %.1f", x, y, z)
    return nil
  end
  Player.object = MapDraw.Marker("Player", 2, 0.9, 0.75, 0.2)
  Player.mover = Mover.New(Player.object, Speed, px, py, pz)
  Player.camera = Engine.SceneObject.Find("MapCamera").transform
  Player.cameraOffset = config.cameraOffset
  Player.Follow()
  -- The camera keeps its offset, so it keeps looking the same way: turned once, here.
  Ostrel.GameKits.LookAt(Player.camera, px, py, pz)
  Dummy.Spawn(px, py, pz)
  return px, py, pz
end

-- The corners of the mesh path from the player to the point, read after TryPath.
function Player.WalkTo(tx, ty, tz)
  local x, y, z = Player.mover:Position()
  if GameEx.TryPath(x, y, z, tx, ty, tz) ~= 1 then
    Log.Warn("Player", "no path to %.1f %.1f %.1f", tx, ty, tz)
    return
  end
  local points = {}
  local i = 0
  while true do
    local ok, cx, cy, cz = GameEx.GetPathPoint(i)
    if ok ~= 1 then
      break
    end
    points[#points + 1] = { x = cx, y = cy, z = cz }
    i = i + 1
  end
  Player.mover:Follow(points)
  Beat.UpdateWhile(Player.Walk, true)
  EngineApi.Destroy(Player.line)
  Player.line = MapDraw.PathLine(points)
  local last = points[#points]
  Log.Info("Player", "path found, %d corners to %.2f %.2f %.2f", #points, last.x, last.y, last.z)
  Network.SendToGate(Cmd.CLIENT_TO_LOGIC_MOVE_REQ, "MoveReq", {
    pos = { x = x, y = y, z = z },
    target = { x = last.x, y = last.y, z = last.z },
  })
end

function Player.Arrived()
  EngineApi.Destroy(Player.line)
  Player.line = nil
  local x, y, z = EngineApi.Position(Player.object)
  local found, mx, _, mz = GameEx.TryNearestPos(x, y, z)
  local off = found == 1 and EngineApi.Distance2D(x, z, mx, mz) or -1
  Log.Info("Player", "arrived at %.2f %.2f %.2f, %.2f m off the mesh", x, y, z, off)
  FloatText.PickUp()
end

function Player.Remove()
  Beat.UpdateWhile(Player.Walk, false)
  Dummy.Remove()
  EngineApi.Destroy(Player.line)
  EngineApi.Destroy(Player.object)
  Player.line, Player.object, Player.mover = nil, nil, nil
  Player.followedX, Player.followedY, Player.followedZ = nil, nil, nil
end

-- Puts the camera at its offset from the player, when the player has moved since.
function Player.Follow()
  local x, y, z = Player.mover:Position()
  if x == Player.followedX and y == Player.followedY and z == Player.followedZ then
    return
  end
  Player.followedX, Player.followedY, Player.followedZ = x, y, z
  local offset = Player.cameraOffset
  Ostrel.GameKits.SetTrPos(Player.camera, x + offset.x, y + offset.y, z + offset.z)
end

-- A left press: a walk when it fell on the ground. Asked only in a frame in which a key went down.
Keys.OnDown(Engine.KeyCode.Mouse0, function()
  if Player.object == nil then
    return
  end
  local clicked, point = MapDraw.ClickGround()
  if clicked then
    Log.Info("Player", "click on the ground at %.1f %.1f %.1f", point.x, point.y, point.z)
    Player.WalkTo(point.x, point.y, point.z)
    FloatText.Damage()
  end
end)

-- A walk's step: in the update beat only while a walk is under way.
function Player.Walk(dt)
  local arrived = Player.mover:Step(dt)
  Dummy.Resize()
  if arrived then
    Beat.UpdateWhile(Player.Walk, false)
    Player.Arrived()
  end
end

Beat.OnLateUpdate(function()
  if Player.object ~= nil then
    Player.Follow()
  end
end)
