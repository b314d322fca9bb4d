-- The three per-frame beats the host's looper calls: each frame after the updates (with the
-- frame's delta and unscaled delta), after each frame's late updates, and each physics step.
-- Modules add listeners instead of redefining the globals, so every system gets its turn.
Beat = { update = {}, late = {}, fixed = {} }

function Beat.OnUpdate(listener)
  Beat.update[#Beat.update + 1] = listener
end

-- Keeps the listener in the update beat while `on` holds and takes it out once it does not
-- (asking for what already is changes nothing): a module that waits for something listens only
-- while it waits, so a frame in which nothing waits does not call it. The list is replaced, not
-- changed in place, so a beat already running finishes with the listeners it started with.
function Beat.UpdateWhile(listener, on)
  local listeners, at = Beat.update, nil
  for i = 1, #listeners do
    if listeners[i] == listener then
      at = i
    end
  end
  if on and at == nil then
    Beat.OnUpdate(listener)
  elseif not on and at ~= nil then
    local kept = {}
    for i = 1, #listeners do
      if i ~= at then
        kept[#kept + 1] = listeners[i]
      end
    end
    Beat.update = kept
  end
end

function Beat.OnLateUpdate(listener)
  Beat.late[#Beat.late + 1] = listener
end

function Beat.OnFixedUpdate(listener)
  Beat.fixed[#Beat.fixed + 1] = listener
end

function UpdateBeat(dt, unscaledDt)
  local listeners = Beat.update
  for i = 1, #listeners do
    listeners[i](dt, unscaledDt)
  end
end

function LateUpdateBeat()
  for i = 1, #Beat.late do
    Beat.late[i]()
  end
end

function FixedUpdateBeat(step)
  for i = 1, #Beat.fixed do
    Beat.fixed[i](step)
  end
end
