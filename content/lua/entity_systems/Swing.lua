-- The player's weapon swing: Space or a right click sweeps a blade around the player, leaving a
-- sword trail, a ring flash and a hit spark (the swing effect's own timed parts); the effect is
-- gone once they have played. A swing in reach of the training dummy strikes it.
Swing = {}

local helper = Ostrel.LuaHelper
local Bundle = "fx/effects.bundle"
local Lifetime = 1.0

function Swing.Start()
  if Player.object == nil or Swing.loading then
    return
  end
  Swing.loading = true
  helper.GetResManager():CreateSceneObject(Bundle, { "SwordSwing" }, function(objects)
    Swing.loading = false
    local swing = objects[1]
    if swing == nil or Player.object == nil then
      EngineApi.Destroy(swing)
      return
    end
    swing.transform:SetParent(Player.object.transform, false)
    Engine.Object.Destroy(swing, Lifetime)
    if Player.mover ~= nil then
      Look.PlayEffect("swing", Player.mover:Position())
    end
    Dummy.OnSwing()
    Swing.count = (Swing.count or 0) + 1
    Log.Info("Swing", "swing %d", Swing.count)
  end)
end

Keys.OnDown(Engine.KeyCode.Space, Swing.Start)
Keys.OnDown(Engine.KeyCode.Mouse1, Swing.Start)
