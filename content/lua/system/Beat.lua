-- The three per-frame beats the host's looper calls: each frame after the updates (with the
-- frame's delta and unscaled delta), after each frame's late updates, and each physics step.
-- Modules add listeners instead of redefining the globals, so every system gets its turn.
Beat = { update = {}, late = {}, fixed = {} }

function Beat.OnUpdate(listener)
  Beat.update[#Beat.update + 1] = listener
end

function Beat.OnLateUpdate(listener)
  Beat.late[#Beat.late + 1] = listener
end

function Beat.OnFixedUpdate(listener)
  Beat.fixed[#Beat.fixed + 1] = listener
end

function UpdateBeat(dt, unscaledDt)
  for i = 1, #Beat.update do
    Beat.update[i](dt, unscaledDt)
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
