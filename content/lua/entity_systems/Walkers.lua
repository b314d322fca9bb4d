-- The other characters on the map. The gate sends each one's position and the point it walks
-- to ten times a second; between messages they walk on at their speed, and a position that
-- drifted too far from the server's is corrected at once.
-- Their state is kept column by column (one array a field, indexed by the walker's slot) rather
-- than a table a walker: stepping fifty of them then reads a few dense arrays instead of fifty
-- scattered tables, which is most of what a frame's step costs once the drawing has pushed them
-- out of the caches.
Walkers = {}

-- No walkers: the slot of each by its id, their count, and the columns.
local function Clear()
  Walkers.list, Walkers.count, Walkers.objects = {}, 0, {}
  Walkers.x, Walkers.y, Walkers.z, Walkers.tx, Walkers.ty, Walkers.tz = {}, {}, {}, {}, {}, {}
  Walkers.speed, Walkers.moving = {}, {}
end

Clear()

local SnapDistance = 2
local sqrt = math.sqrt

local function Colour(id)
  local hue = (id * 0.61803) % 1
  return 0.3 + 0.6 * hue, 0.45, 0.9 - 0.6 * hue
end

local function Place(i, x, y, z)
  Walkers.x[i], Walkers.y[i], Walkers.z[i] = x, y, z
  EngineApi.SetPosition(Walkers.objects[i], x, y, z)
end

function Walkers.OnMove(move)
  if MapScene.name == nil then
    return
  end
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
    Place(i, pos.x, pos.y, pos.z)
    Log.Info("Walkers", "%s appeared at %.1f %.1f %.1f", move.name, pos.x, pos.y, pos.z)
  elseif EngineApi.Distance2D(Walkers.x[i], Walkers.z[i], pos.x, pos.z) > SnapDistance then
    Place(i, pos.x, pos.y, pos.z)
  end
  Walkers.speed[i] = move.speed
  Walkers.tx[i], Walkers.ty[i], Walkers.tz[i] = target.x, target.y, target.z
  Walkers.moving[i] = true
end

function Walkers.Remove()
  for i = 1, Walkers.count do
    EngineApi.Destroy(Walkers.objects[i])
  end
  Clear()
end

-- Each walker on toward its target by speed * dt, and stopped on it.
Beat.OnUpdate(function(dt)
  local w = Walkers
  local xs, ys, zs, txs, tys, tzs, speeds, moving, objects = w.x, w.y, w.z, w.tx, w.ty, w.tz, w.speed, w.moving, w.objects
  local setPosition = EngineApi.SetPosition
  for i = 1, w.count do
    if moving[i] then
      local x, y, z = xs[i], ys[i], zs[i]
      local dx, dy, dz = txs[i] - x, tys[i] - y, tzs[i] - z
      local d = sqrt(dx * dx + dy * dy + dz * dz)
      local budget = speeds[i] * dt
      if d <= budget then
        x, y, z = txs[i], tys[i], tzs[i]
        moving[i] = false
      else
        local f = budget / d
        x, y, z = x + dx * f, y + dy * f, z + dz * f
      end
      xs[i], ys[i], zs[i] = x, y, z
      setPosition(objects[i], x, y, z)
    end
  end
end)
