-- The map after login: the field's navigation mesh, its ground, the player's box and the camera
-- behind it. A click on the ground asks the mesh for a path; the player walks its corners at a
-- fixed speed, one step each frame.
MapWalk = {}

local MeshFile = "maps/field.navmesh"
local Start = { x = 3, y = 0, z = 3 }
local Speed = 12
local CameraOffset = { x = 0, y = 28, z = -22 }

local function Place(object, x, y, z)
  object.transform.position = Engine.Vector3(x, y, z)
end

local function FollowCamera()
  local p = MapWalk.player.transform.position
  local camera = MapWalk.camera.transform
  camera.position = Engine.Vector3(p.X + CameraOffset.x, p.Y + CameraOffset.y, p.Z + CameraOffset.z)
  camera:LookAt(p)
end

function MapWalk.Enter()
  local manager = Ostrel.LuaHelper.GetMapManager()
  if manager == nil or not manager:InitRecastNavigation(MeshFile, nil) then
    Engine.Debug.LogError("MapWalk: the map " .. MeshFile .. " did not load")
    return
  end
  if Ostrel.MapView.BuildGround() == nil then
    Engine.Debug.LogError("MapWalk: the map " .. MeshFile .. " has no ground")
    return
  end
  local found, x, y, z = GameEx.TryNearestPos(Start.x, Start.y, Start.z)
  if found ~= 1 then
    Engine.Debug.LogError("MapWalk: no ground at the start point")
    return
  end
  MapWalk.player = Ostrel.MapView.BuildMarker("Player", 2, 0.9, 0.75, 0.2)
  Place(MapWalk.player, x, y, z)
  MapWalk.camera = Ostrel.MapView.BuildCamera()
  FollowCamera()
  MapWalk.path = {}
  MapWalk.next = 1
  Engine.Debug.Log(string.format("MapWalk: map loaded, player at %.1f %.1f %.1f", x, y, z))
end

-- The corners of the mesh path from the player to the point, read after TryPath.
function MapWalk.WalkTo(tx, ty, tz)
  local p = MapWalk.player.transform.position
  if GameEx.TryPath(p.X, p.Y, p.Z, tx, ty, tz) ~= 1 then
    Engine.Debug.LogWarning(string.format("MapWalk: no path to %.1f %.1f %.1f", tx, ty, tz))
    return
  end
  local path = {}
  local i = 0
  while true do
    local ok, x, y, z = GameEx.GetPathPoint(i)
    if ok ~= 1 then
      break
    end
    path[#path + 1] = { x = x, y = y, z = z }
    i = i + 1
  end
  MapWalk.path = path
  MapWalk.next = 1
  local last = path[#path]
  Engine.Debug.Log(string.format("MapWalk: path found, %d corners to %.1f %.1f %.1f", #path, last.x, last.y, last.z))
end

-- Moves the player up to speed * dt along the remaining corners.
function MapWalk.Step(dt)
  local budget = Speed * dt
  local p = MapWalk.player.transform.position
  local x, y, z = p.X, p.Y, p.Z
  while budget > 0 and MapWalk.next <= #MapWalk.path do
    local c = MapWalk.path[MapWalk.next]
    local dx, dy, dz = c.x - x, c.y - y, c.z - z
    local d = math.sqrt(dx * dx + dy * dy + dz * dz)
    if d <= budget then
      x, y, z = c.x, c.y, c.z
      budget = budget - d
      MapWalk.next = MapWalk.next + 1
      if MapWalk.next > #MapWalk.path then
        Engine.Debug.Log(string.format("MapWalk: arrived at %.1f %.1f %.1f", x, y, z))
      end
    else
      local f = budget / d
      x, y, z = x + dx * f, y + dy * f, z + dz * f
      budget = 0
    end
  end
  Place(MapWalk.player, x, y, z)
end

function MapWalk.Update(dt)
  if MapWalk.player == nil then
    return
  end
  local clicked, point = Ostrel.MapView.TryClickGround()
  if clicked then
    Engine.Debug.Log(string.format("MapWalk: click on the ground at %.1f %.1f %.1f", point.X, point.Y, point.Z))
    MapWalk.WalkTo(point.X, point.Y, point.Z)
  end
  MapWalk.Step(dt)
  FollowCamera()
end

-- The per-frame beat the host's looper calls with the frame's delta time.
function UpdateBeat(dt)
  MapWalk.Update(dt)
end
