-- The other characters on the map. The gate sends each one's position and the point it walks
-- to ten times a second; between messages they walk on at their speed, and a position that
-- drifted too far from the server's is corrected at once.
Walkers = { list = {}, movers = {}, count = 0 }

local SnapDistance = 2

local function Colour(id)
  local hue = (id * 0.61803) % 1
  return 0.3 + 0.6 * hue, 0.45, 0.9 - 0.6 * hue
end

function Walkers.OnMove(move)
  if MapScene.name == nil then
    return
  end
  local walker = Walkers.list[move.id]
  local pos, target = move.pos, move.target
  if walker == nil then
    local r, g, b = Colour(move.id)
    local object = MapDraw.Marker("Walker " .. move.name, 1.6, r, g, b)
    walker = { mover = Mover.New(object, move.speed, pos.x, pos.y, pos.z) }
    NameLabels.Attach(object, move.name)
    Walkers.list[move.id] = walker
    Walkers.count = Walkers.count + 1
    Walkers.movers[Walkers.count] = walker.mover
    Log.Info("Walkers", "%s appeared at %.1f %.1f %.1f", move.name, pos.x, pos.y, pos.z)
  else
    local x, _, z = walker.mover:Position()
    if EngineApi.Distance2D(x, z, pos.x, pos.z) > SnapDistance then
      walker.mover:Place(pos.x, pos.y, pos.z)
    end
  end
  walker.mover.speed = move.speed
  walker.mover:Head(target.x, target.y, target.z)
end

function Walkers.Remove()
  for _, walker in pairs(Walkers.list) do
    EngineApi.Destroy(walker.mover.object)
  end
  Walkers.list, Walkers.movers, Walkers.count = {}, {}, 0
end

Beat.OnUpdate(function(dt)
  local movers = Walkers.movers
  for i = 1, #movers do
    movers[i]:Step(dt)
  end
end)
