-- What a map shows besides its ground: its ambient effects (torch and dust groups, merged into
-- a few particle systems when they start) and, on entering, a caption with the map's name.
MapEffects = {}

local helper = Ostrel.LuaHelper
local Bundle = "fx/effects.bundle"
local Titles = { field = "灰烬原野  The Ash Field" }
-- Fade 0.6 s, full background, 5 s up, centred, typewriter, plain background.
local CaptionStyle = "0.6_1_5_c_j"

function MapEffects.OnMapEntered(mapName)
  MapEffects.Clear()
  helper.GetResManager():CreateSceneObject(Bundle, { "FieldEffects", "Caption" }, function(objects)
    MapEffects.objects = objects
    Ostrel.ae_screentext.enter(Titles[mapName] or mapName, CaptionStyle)
    Log.Info("MapEffects", "caption and ambient effects of %s up", mapName)
  end)
end

function MapEffects.Clear()
  for _, object in ipairs(MapEffects.objects or {}) do
    EngineApi.Destroy(object)
  end
  MapEffects.objects = nil
end
