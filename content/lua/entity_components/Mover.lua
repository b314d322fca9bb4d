-- Moves a scene object through a list of points at a fixed speed, a step each frame. The mover
-- keeps the object's position itself and only writes it to the transform, so a step costs one
-- call into the host.
Mover = {}
Mover.__index = Mover

function Mover.New(object, speed, x, y, z)
  local mover = setmetatable({ object = object, speed = speed, points = {}, next = 1 }, Mover)
  mover:Place(x, y, z)
  return mover
end

function Mover:Place(x, y, z)
  self.x, self.y, self.z = x, y, z
  EngineApi.SetPosition(self.object, x, y, z)
end

function Mover:Position()
  return self.x, self.y, self.z
end

function Mover:Follow(points)
  self.points = points
  self.next = 1
end

function Mover:Moving()
  return self.next <= #self.points
end

-- Walks up to speed * dt; true on the step that reaches the last point.
function Mover:Step(dt)
  if not self:Moving() then
    return false
  end
  local budget = self.speed * dt
  local x, y, z = self.x, self.y, self.z
  while budget > 0 and self:Moving() do
    local c = self.points[self.next]
    local dx, dy, dz = c.x - x, c.y - y, c.z - z
    local d = math.sqrt(dx * dx + dy * dy + dz * dz)
    if d <= budget then
      x, y, z = c.x, c.y, c.z
      budget = budget - d
      self.next = self.next + 1
    else
      local f = budget / d
      x, y, z = x + dx * f, y + dy * f, z + dz * f
      budget = 0
    end
  end
  self:Place(x, y, z)
  return not self:Moving()
end
