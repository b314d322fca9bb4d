-- Floating labels on the map, driven by the host's animators: a damage number where the ground
-- was clicked (it waits, rises and fades: TipItemFloat, UIFade, a gold-to-red Gradient) and, on
-- arrival, the pick-up that flies from there into the bag (FlyCurve).
FloatText = {}

local helper = Ostrel.LuaHelper
local TextType = helper.GetType("Engine.UI.Text")
local Vector3 = Engine.Vector3

local function Clone(name, onClone)
  local resources = helper.GetResManager()
  resources:CreateSceneObject(resources.mUITemplateAb, { name }, function(clones)
    if clones[1] ~= nil then
      onClone(clones[1])
    end
  end)
end

-- The click's screen point, remembered for the pick-up at arrival.
function FloatText.Damage()
  local p = Engine.Input.mousePosition
  FloatText.x, FloatText.y = p.x, p.y
  local amount = math.random(12, 180)
  Clone("FloatDamage", function(label)
    if MapPanel.float == nil then
      Engine.Object.Destroy(label)
      return
    end
    label.transform:SetParent(MapPanel.float, false)
    label.transform.position = Vector3(p.x, p.y + 30, 0)
    label:GetComponent(TextType).text = "-" .. amount
  end)
  Log.Info("FloatText", "damage %d", amount)
end

function FloatText.PickUp()
  Bag.Load()
  if FloatText.x == nil or MapPanel.bagButton == nil or #Bag.kinds == 0 then
    return
  end
  local kind = Bag.kinds[math.random(1, #Bag.kinds)]
  local target = MapPanel.bagButton.position
  local x, y = FloatText.x, FloatText.y
  Clone("FlyItem", function(item)
    local fly = item:GetComponent(helper.GetType("Ostrel.FlyCurve"))
    fly.mStartx, fly.mStarty, fly.mEndx, fly.mEndy = x, y, target.x, target.y
    local text = item:GetComponent(TextType)
    text.text = "+1 " .. kind.glyph .. " " .. kind.name
    text.color = kind.color
  end)
  Log.Info("FloatText", "picked up %s", kind.name)
end
