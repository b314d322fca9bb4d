-- The host's "reimport" hook: a script file changed (hot reload in development, or a script's
-- own request) is loaded again as its module. The module's table lives on, so the objects and
-- state that other modules hold stay; its functions are replaced by the new ones. A module with
-- an OnReimport function is told afterwards (to show again what its new code draws). Listeners
-- a module adds at load time are added again: modules that do so guard with a flag of theirs.
function reimport(fileName)
  local module = fileName:gsub("%.lua$", ""):match("([^/]+)$")
  local old = rawget(_G, module)
  local loaded = package.loaded[module]
  package.loaded[module] = nil
  local ok, err = pcall(require, module)
  if not ok then
    package.loaded[module] = loaded
    _G[module] = old
    Log.Error("Reimport", "%s: %s", fileName, tostring(err))
    return
  end
  local new = rawget(_G, module)
  if type(old) == "table" and type(new) == "table" and old ~= new then
    for key, value in pairs(new) do
      if type(value) == "function" then
        old[key] = value
      end
    end
    _G[module] = old
    package.loaded[module] = old
  end
  local current = rawget(_G, module)
  if type(current) == "table" and type(current.OnReimport) == "function" then
    current.OnReimport()
  end
  Log.Info("Reimport", "%s reimported", fileName)
end
