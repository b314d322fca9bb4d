-- The others' name labels: each character gets a rig of attachment points, and its name in 3D
-- text sits at the rig's head point.
NameLabels = {}

local helper = Ostrel.LuaHelper
local Bundle = "fx/effects.bundle"
local LabelType = helper.GetType("Engine.TextMesh")

function NameLabels.Attach(object, name)
  helper.GetResManager():CreateSceneObject(Bundle, { "CharacterRig", "NameLabel" }, function(objects)
    local rig, label = objects[1], objects[2]
    if rig == nil or label == nil or not object then
      EngineApi.Destroy(rig)
      EngineApi.Destroy(label)
      return
    end
    rig.transform:SetParent(object.transform, false)
    Ostrel.GameKits.SetResAnchor(rig, label, Ostrel.enumResAnchor.head_world)
    label:GetComponent(LabelType).text = name
  end)
end
