-- The keys (and mouse buttons, as their key codes) that modules act on when pressed. The host is
-- asked once a frame whether any key went down, and about each wanted key only in a frame in
-- which one did: a frame without a press costs one call however many keys are wanted.
Keys = { handlers = {} }

local Input = Engine.Input

-- One handler a key: adding one again (a module loaded anew) replaces the old.
function Keys.OnDown(key, handler)
  Keys.handlers[key] = handler
end

Beat.OnUpdate(function()
  if not Input.anyKeyDown then
    return
  end
  for key, handler in pairs(Keys.handlers) do
    if Input.GetKeyDown(key) then
      handler()
    end
  end
end)
