-- The first-time guide: on the first visit to the map the guide mask covers the screen except
-- for the bag button, so only that button can be pressed; pressing it ends the step for good
-- (the stored preference "Ostrel_GuideBag").
Guide = {}

local helper = Ostrel.LuaHelper
local MaskType = helper.GetType("Ostrel.GuideMask")
local RectType = helper.GetType("Engine.UI.RectangleTransform")
Guide.DoneKey = "Ostrel_GuideBag"

-- The hole goes over the button once the new panel has been laid out (the frame after it came).
local function PlaceWhenLaidOut()
  Beat.UpdateWhile(PlaceWhenLaidOut, false)
  if Guide.active and Guide.button ~= nil then
    Guide.Place()
  end
end

function Guide.Attach(panel)
  local root = panel.transform
  Guide.object = root:Find("Guide").sceneObject
  if Ostrel.GameKits.getLocalint(Guide.DoneKey, 0) == 1 then
    return
  end
  Guide.button = root:Find("BagButton")
  Guide.object:SetActive(true)
  Guide.active = true
  Beat.UpdateWhile(PlaceWhenLaidOut, true)
end

function Guide.Place()
  local size = Guide.button:GetComponent(RectType).sizeDelta
  local mask = Guide.object:GetComponent(MaskType)
  mask:SetPos(Guide.button.position.x, Guide.button.position.y)
  mask:SetSize(size.x + 16, size.y + 16)
  mask:SetDirty()
  Guide.button = nil
  Log.Info("Guide", "bag step shown")
end

function Guide.OnBagOpened()
  if not Guide.active then
    return
  end
  Guide.active = false
  Guide.object:SetActive(false)
  Ostrel.GameKits.setLocalint(Guide.DoneKey, 1)
  Engine.StoredPreferences.Save()
  Log.Info("Guide", "done")
end

function Guide.Detach()
  Guide.object, Guide.button, Guide.active = nil, nil, false
end
