-- The map's scene objects, made from the scene layer's own classes: the ground from the loaded
-- navigation mesh (clickable on the ground layer), box markers, the path ribbon, and the ground
-- point under this frame's click.
MapDraw = { GroundLayer = 13 }

local helper = Ostrel.LuaHelper
local Vector3 = Engine.Vector3
local MeshFilterType = helper.GetType("Engine.MeshFilter")
local MeshRendererType = helper.GetType("Engine.MeshRenderer")
local MeshColliderType = helper.GetType("Engine.MeshCollider")
local PathWidth, PathLift = 0.35, 0.06

-- A scene object drawing the mesh with the vertex-colour material.
local function Drawn(name, mesh)
  local object = Engine.SceneObject(name)
  object:AddComponent(MeshFilterType).sharedMesh = mesh
  local material = Engine.Material(Engine.Shader.Default)
  material.name = name
  object:AddComponent(MeshRendererType).sharedMaterial = material
  return object
end

local function Mesh(name, vertices, colour, triangles)
  local mesh = Engine.Mesh(name)
  local colours = {}
  for i = 1, #vertices do
    colours[i] = colour
  end
  -- One at a time, vertices first: the mesh checks the others against them.
  mesh.vertices = vertices
  mesh.colors = colours
  mesh.triangles = triangles
  return mesh
end

-- The ground object "MapGround"; nil when no mesh is loaded.
function MapDraw.Ground()
  local mesh = Ostrel.GroundMesh.FromLoadedMap()
  if mesh == nil then
    return nil
  end
  local ground = Drawn("MapGround", mesh)
  ground.layer = MapDraw.GroundLayer
  ground:AddComponent(MeshColliderType).sharedMesh = mesh
  return ground
end

-- A box of the given size standing on its base, coloured (r, g, b).
function MapDraw.Marker(name, size, r, g, b)
  local h = size / 2
  local corners = {
    Vector3(-h, 0, -h), Vector3(h, 0, -h), Vector3(h, 0, h), Vector3(-h, 0, h),
    Vector3(-h, size, -h), Vector3(h, size, -h), Vector3(h, size, h), Vector3(-h, size, h),
  }
  local faces = {
    0, 2, 1, 0, 3, 2, 4, 5, 6, 4, 6, 7, 0, 1, 5, 0, 5, 4,
    1, 2, 6, 1, 6, 5, 2, 3, 7, 2, 7, 6, 3, 0, 4, 3, 4, 7,
  }
  return Drawn(name, Mesh(name, corners, Engine.Color(r, g, b, 1), faces))
end

-- A flat ribbon "PathLine" a little above the points (tables of x, y, z), each leg its own quad
-- so that the joins overlap instead of needing mitres; nil for fewer than two points.
function MapDraw.PathLine(points)
  if #points < 2 then
    return nil
  end
  local vertices, triangles = {}, {}
  for i = 1, #points - 1 do
    local a, b = points[i], points[i + 1]
    local dx, dz = b.x - a.x, b.z - a.z
    local length = math.sqrt(dx * dx + dz * dz)
    if length > 1e-3 then
      local sx, sz = -dz / length * PathWidth / 2, dx / length * PathWidth / 2
      local ay, by = a.y + PathLift, b.y + PathLift
      local first = #vertices
      vertices[first + 1] = Vector3(a.x - sx, ay, a.z - sz)
      vertices[first + 2] = Vector3(a.x + sx, ay, a.z + sz)
      vertices[first + 3] = Vector3(b.x + sx, by, b.z + sz)
      vertices[first + 4] = Vector3(b.x - sx, by, b.z - sz)
      for _, k in ipairs({ 0, 1, 2, 0, 2, 3 }) do
        triangles[#triangles + 1] = first + k
      end
    end
  end
  return Drawn("PathLine", Mesh("PathLine", vertices, Engine.Color(1, 0.95, 0.35, 1), triangles))
end

-- Whether the left button went down this frame over the ground, and then the ground point hit.
-- A press on the UI (the chat box, a button, the guide's cover) is the UI's, not a walk.
function MapDraw.ClickGround()
  local camera = Engine.Camera.main
  if camera == nil or not Engine.Input.GetMouseButtonDown(0) then
    return false
  end
  local events = Engine.UI.EventSystem.current
  if events ~= nil and events:IsPointerOverSceneObject() then
    return false
  end
  return Ostrel.GameKits.ScreenLayerHit(camera, Engine.Input.mousePosition, MapDraw.GroundLayer, Vector3(0, 0, 0))
end
