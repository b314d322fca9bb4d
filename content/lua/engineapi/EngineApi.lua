-- Scene chores on plain numbers, so that game code does not build vectors for every move.
EngineApi = {}

function EngineApi.SetPosition(object, x, y, z)
  Ostrel.GameKits.SetGoPos(object, x, y, z)
end

-- The host's fast read: three numbers, no vector made.
function EngineApi.Position(object)
  return GameEx.GetTransformPositionXYZ(object.transform)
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
