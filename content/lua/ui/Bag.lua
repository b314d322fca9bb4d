-- The bag on the map: 10,000 slots from the data file "bag_items.txt" in a recycling grid of
-- five a line, so only the views that fit the window (plus a line) exist however long the bag.
-- A number typed into "Go to" scrolls that slot into sight.
Bag = { kinds = {}, items = {} }

local helper = Ostrel.LuaHelper
local Kits = Ostrel.GameKits
local GridType = helper.GetType("Ostrel.GridLayout")

-- K|id|glyph|r|g|b|name lines give the kinds, I|kind|count lines the slots, in order.
function Bag.Load()
  if #Bag.items > 0 then
    return
  end
  local data = helper.GetLuaManager().loader:ReadFile("bag_items.txt")
  if data == nil then
    Log.Error("Bag", "no bag_items.txt among the scripts")
    return
  end
  for line in string.gmatch(data, "[^\n]+") do
    local tag, rest = string.match(line, "^(%u)|(.*)$")
    if tag == "K" then
      local id, glyph, r, g, b, name = string.match(rest, "^(%d+)|([^|]+)|([%d.]+)|([%d.]+)|([%d.]+)|(.+)$")
      Bag.kinds[tonumber(id)] = { glyph = glyph, color = Engine.Color(tonumber(r), tonumber(g), tonumber(b), 1), name = name }
    elseif tag == "I" then
      local kind, count = string.match(rest, "^(%d+)|(%d+)$")
      Bag.items[#Bag.items + 1] = { kind = tonumber(kind), count = tonumber(count) }
    end
  end
  Log.Info("Bag", "%d items of %d kinds read", #Bag.items, #Bag.kinds)
end

function Bag.Attach(panel)
  local root = panel.transform
  Bag.panel = root:Find("Bag").sceneObject
  Bag.grid = root:Find("Bag/View/Content"):GetComponent(GridType)
  Bag.shown = Kits.getText(root, "Bag/Shown")
  Bag.filled = false
  Kits.setButtonClick(Kits.getButton(root, "BagButton"), Bag.Open)
  Kits.setButtonClick(Kits.getButton(root, "Bag/Close"), Bag.Close)
  local goTo = Kits.getInput(root, "Bag/GoTo")
  goTo.onSubmit:AddListener(function() Bag.GoTo(tonumber(goTo.text)) end)
  -- Read with the map, not at the first pick-up: ten thousand lines are a frame's hitch mid-walk.
  Bag.Load()
end

function Bag.Detach()
  Bag.panel, Bag.grid, Bag.shown = nil, nil, nil
end

function Bag.Open()
  if Bag.panel == nil then
    return
  end
  Bag.Load()
  Bag.panel:SetActive(true)
  if not Bag.filled then
    local grid = Bag.grid
    grid:setUseCount(#Bag.items, true)
    grid:updatePos(0)
    grid:bestView()
    grid.updataCall = Bag.Refill
    grid:setShowIndex(0)
    Bag.filled = true
  end
  Log.Info("Bag", "opened, %d items in %d views", #Bag.items, Bag.grid.content.childCount)
  Guide.OnBagOpened()
end

function Bag.Close()
  if Bag.panel ~= nil then
    Bag.panel:SetActive(false)
    Log.Info("Bag", "closed")
  end
end

function Bag.GoTo(index)
  if index == nil or Bag.grid == nil or index < 0 or index >= #Bag.items then
    return
  end
  Log.Info("Bag", "go to item %d", index)
  Bag.grid:setShowIndex(index)
end

-- The views just moved: each shows the slot its name gives ("3_9983": view 3, slot 9983).
function Bag.Refill()
  local content = Bag.grid.content
  local first, last, alive = nil, nil, content.childCount
  for i = 0, alive - 1 do
    local view = content:GetChild(i)
    if view.sceneObject.activeSelf then
      local index = tonumber(string.match(view.sceneObject.name, "_(%d+)$"))
      local item = Bag.items[index + 1]
      local kind = Bag.kinds[item.kind]
      local icon = Kits.getText(view, "Icon")
      icon.text = kind.glyph
      icon.color = kind.color
      Kits.getText(view, "Count").text = "x" .. item.count
      Kits.getText(view, "Index").text = "#" .. index
      first = first and math.min(first, index) or index
      last = last and math.max(last, index) or index
      if index == #Bag.items - 1 then
        Log.Info("Bag", "item %d shown by view %s: %s x%d", index, view.sceneObject.name, kind.name, item.count)
      end
    end
  end
  if first ~= nil then
    Bag.shown.text = string.format("#%d – #%d", first, last)
    Log.Info("Bag", "showing items %d-%d, %d views alive", first, last, alive)
  end
end
