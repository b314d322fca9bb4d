-- Floating labels on the map, driven by the host's animators: a damage number where the ground
-- was clicked (it waits, rises and fades: TipItemFloat, UIFade, a gold-to-red Gradient) and, on
-- arrival, the pick-up that flies from there into the bag (FlyCurve) while a tip naming it
-- floats up from the spot (the kit's floating tip on a plain fading label).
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

-- A new label on the float layer at a screen point.
local function ScreenPlace(label, x, y)
  label.transform:SetParent(MapPanel.float, false)
  label.transform.position = Vector3(x, y, 0)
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
    ScreenPlace(label, p.x, p.y + 30)
    label:GetComponent(TextType).text = "-" .. amount
  end)
  Log.Info("FloatText", "damage %d", amount)
end

-- A short line at the screen point that waits, floats up and fades.
function FloatText.Tip(x, y, text)
  Clone("FloatTip", function(tip)
    if MapPanel.float == nil then
      Engine.Object.Destroy(tip)
      return
    end
    ScreenPlace(tip, x, y)
    tip:GetComponent(TextType).text = text
    Ostrel.GameKits.AddTipItemFloat(tip)
    Log.Info("FloatText", "tip %s", text)
  end)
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
  FloatText.Tip(x, y + 40, "+1 " .. kind.name)
  Log.Info("FloatText", "picked up %s", kind.name)
end
