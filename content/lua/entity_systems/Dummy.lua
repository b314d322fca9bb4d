-- A training dummy a few steps to the right of the spawn point. A ring cast on the ground marks its
-- stand and a sign floats over its head, growing while the player is in reach; a swing in reach
-- shakes the camera and flings the dummy away from the blow, trailing a streak; a few seconds
-- later it is back on its stand, the streak of its way back forgotten.
Dummy = {}

local helper = Ostrel.LuaHelper
local kits = Ostrel.GameKits
local anchor = Ostrel.enumResAnchor
local Bundle = "fx/effects.bundle"
-- Off to the side, clear of the middle of the view where the player and the swing are.
local AsideX, AsideZ = 12, 1
local Reach = 3.5
local BackAfter = 3
-- The blow comes from under the swing, so the dummy flies up and away, not along the ground.
local BlowDepth, BlowForce, BlowThreshold = 1.5, 1400, 2
local RingRadius = 1.4
local SignSize, SignSizeInReach = 1.6, 2.4

function Dummy.Spawn(x, y, z)
  Dummy.Remove()
  local found, px, py, pz = GameEx.TryNearestPos(x + AsideX, y, z + AsideZ)
  if found ~= 1 then
    return
  end
  Dummy.stand = { x = px, y = py, z = pz }
  Dummy.object = MapDraw.Marker("Dummy", 1.4, 0.78, 0.55, 0.32)
  EngineApi.SetPosition(Dummy.object, px, py, pz)
  kits.AddCameraShake()
  helper.GetResManager():CreateSceneObject(Bundle, { "TrainingDummy", "DummyMark", "DummyRing" }, function(objects)
    local rig, sign, ring = objects[1], objects[2], objects[3]
    if rig == nil or sign == nil or ring == nil or Dummy.object == nil then
      for _, object in ipairs(objects) do
        EngineApi.Destroy(object)
      end
      return
    end
    rig.transform:SetParent(Dummy.object.transform, false)
    kits.SetResAnchor(rig, sign, anchor.head_world)
    -- The ring stays on the stand while the dummy flies.
    kits.SetAtAnchorPos(rig, ring, anchor.foot)
    kits.SetProjectorSize(ring, RingRadius)
    Dummy.rig, Dummy.sign, Dummy.ring = rig, sign, ring
    Dummy.signSprite = sign.transform:GetChild(0).sceneObject
    Log.Info("Dummy", "standing at %.1f %.1f %.1f", px, py, pz)
    Dummy.Resize()
  end)
end

function Dummy.Remove()
  Beat.UpdateWhile(Dummy.Flying, false)
  EngineApi.Destroy(Dummy.object)
  EngineApi.Destroy(Dummy.ring)
  Dummy.object, Dummy.rig, Dummy.sign, Dummy.signSprite, Dummy.ring, Dummy.flyingSince = nil, nil, nil, nil, nil, nil
  Dummy.signSize = nil
end

local function InReach()
  if Dummy.rig == nil or Dummy.flyingSince ~= nil or Player.mover == nil then
    return false
  end
  local x, _, z = Player.mover:Position()
  return EngineApi.Distance2D(x, z, Dummy.stand.x, Dummy.stand.z) <= Reach
end

-- Called by the swing: a blow in reach sends the dummy flying.
function Dummy.OnSwing()
  if not InReach() then
    return
  end
  local x, y, z = Player.mover:Position()
  local blow = Engine.SceneObject("Blow")
  EngineApi.SetPosition(blow, x, y - BlowDepth, z)
  kits.DeadStrikeFly(blow, Dummy.object, BlowForce, BlowThreshold)
  Engine.Object.Destroy(blow)
  kits.ShakeCamera(0, 4, 1, 1, 0.5, 0.25, 25, 0.35, 1)
  Dummy.flyingSince = Engine.Time.time
  Beat.UpdateWhile(Dummy.Flying, true)
  Dummy.Resize()
  local head = kits.GetAnchorPos(Dummy.rig, anchor.head_world)
  local screen = Engine.Camera.main:WorldToScreenPoint(head)
  FloatText.Tip(screen.X, screen.Y, "Struck!")
  Log.Info("Dummy", "struck")
end

-- The sign grows while the player is in reach: looked at after each step of the player's walk
-- and whenever the dummy stands anew (spawned, back from a flight), so a frame in which neither
-- moves costs nothing.
function Dummy.Resize()
  if Dummy.rig == nil then
    return
  end
  local size = InReach() and SignSizeInReach or SignSize
  if size ~= Dummy.signSize then
    Dummy.signSize = size
    kits.SetSpriteRenderSize(Dummy.signSprite, size, size)
  end
end

-- Back on the stand: a jump, so the streak it would draw from where it landed is dropped.
local function Return()
  local stand = Dummy.stand
  EngineApi.SetPosition(Dummy.object, stand.x, stand.y, stand.z)
  kits.ClearTrail(Dummy.object)
  Dummy.flyingSince = nil
  Log.Info("Dummy", "back on its stand")
  Dummy.Resize()
end

-- In the update beat only while the dummy flies.
function Dummy.Flying()
  if Engine.Time.time - Dummy.flyingSince >= BackAfter then
    Beat.UpdateWhile(Dummy.Flying, false)
    Return()
  end
end
