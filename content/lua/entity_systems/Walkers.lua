-- The other characters on the map. The gate sends each one's position and the point it walks
-- to ten times a second; between messages they walk on at their speed, and a position that
-- drifted too far from the server's is corrected at once.
-- Their positions, targets and speeds are kept by the host's walk batch, which steps them all in
-- one call a frame: stepping fifty of them from the script would reach fifty objects through the
-- host one by one, which is most of what a frame's step costs once the drawing has pushed them
-- out of the caches.
Walkers = { batch = Ostrel.WalkBatch(64) }

-- No walkers: the slot of each by its id, their count, and their objects by slot.
local function Clear()
  Walkers.batch:Clear()
  Walkers.list, Walkers.count, Walkers.objects = {}, 0, {}
end

Clear()

local SnapDistance = 2

local function Colour(id)
  local hue = (id * 0.61803) % 1
  return 0.3 + 0.6 * hue, 0.45, 0.9 - 0.6 * hue
end

function Walkers.OnMove(move)
  if MapScene.name == nil then
    return
  end
  local batch = Walkers.batch
  local i = Walkers.list[move.id]
  local pos, target = move.pos, move.target
  if i == nil then
    local r, g, b = Colour(move.id)
    local object = MapDraw.Marker("Walker " .. move.name, 1.6, r, g, b)
    NameLabels.Attach(object, move.name)
    i = Walkers.count + 1
    Walkers.count = i
    Walkers.list[move.id] = i
    Walkers.objects[i] = object
    batch:Put(i, object)
    batch:Place(i, pos.x, pos.y, pos.z)
    Log.Info("Walkers", "%s appeared at %.1f %.1f %.1f", move.name, pos.x, pos.y, pos.z)
  elseif batch:DistanceXZ(i, pos.x, pos.z) > SnapDistance then
    batch:Place(i, pos.x, pos.y, pos.z)
  end
  batch:WalkTo(i, target.x, target.y, target.z, move.speed)
end

function Walkers.Remove()
  for i = 1, Walkers.count do
    EngineApi.Destroy(Walkers.objects[i])
  end
  Clear()
end

-- Each walker on toward its target by speed * dt, and stopped on it.
Beat.OnUpdate(function(dt)
  Walkers.batch:Step(dt)
end)
