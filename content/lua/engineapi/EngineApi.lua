-- Scene chores on plain numbers, so that game code does not build vectors for every move.
EngineApi = {}

local Vector3 = Engine.Vector3

function EngineApi.SetPosition(object, x, y, z)
  object.transform.position = Vector3(x, y, z)
end

function EngineApi.Position(object)
  local p = object.transform.position
  return p.X, p.Y, p.Z
end

-- Horizontal distance: the walking systems ignore height, the mesh gives it.
function EngineApi.Distance2D(ax, az, bx, bz)
  local dx, dz = bx - ax, bz - az
  return math.sqrt(dx * dx + dz * dz)
end

function EngineApi.Destroy(object)
  if object ~= nil then
    Engine.Object.Destroy(object)
  end
end
