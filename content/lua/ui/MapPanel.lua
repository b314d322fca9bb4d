-- The map's own panel over the heads-up display: the bag button and the bag, the first-time
-- guide, and the layer the floating labels live in. Opened when a map is entered.
MapPanel = {}

function MapPanel.Awake(panel)
  MapPanel.sceneObject = panel
end

function MapPanel.Start()
end

function MapPanel.Open()
  Ostrel.LuaHelper.GetPanelManager():CreatePanel("ui/map", "Map", MapPanel.Show)
end

function MapPanel.Show(panel)
  local root = panel.transform
  MapPanel.float = root:Find("Float")
  MapPanel.bagButton = root:Find("BagButton")
  Bag.Attach(panel)
  Guide.Attach(panel)
end

function MapPanel.Close()
  Bag.Detach()
  Guide.Detach()
  MapPanel.float, MapPanel.bagButton, MapPanel.sceneObject = nil, nil, nil
  Ostrel.LuaHelper.GetPanelManager():ClosePanel("Map")
end
