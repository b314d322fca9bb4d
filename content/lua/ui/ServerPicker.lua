-- The login panel's server picker: a wheel of the servers that snaps to a whole line when a
-- drag ends; the line at the top (under the gold band) is the chosen server. Empty lines after
-- the servers let the last one reach the top.
ServerPicker = {}

local helper = Ostrel.LuaHelper
local PickerType = helper.GetType("Ostrel.ScrollSelView")
local TextType = helper.GetType("Engine.UI.Text")

function ServerPicker.Fill(root, servers)
  local view = root:Find("Announcement/ServerPicker/View")
  if view == nil then
    Log.Error("ServerPicker", "the login panel has no picker")
    return
  end
  local picker = view:GetComponent(PickerType)
  local grid = picker.gridLayout
  ServerPicker.picker, ServerPicker.grid, ServerPicker.servers = picker, grid, servers
  local visible = math.floor(grid.viewSize.y / grid.itemSize.y)
  grid:setUseCount(#servers + visible - 1, true)
  grid:updatePos(0)
  grid:bestView()
  grid.updataCall = ServerPicker.Refill
  grid:setShowIndex(0)
  picker:SetEndDragEvent(ServerPicker.OnSnapped)
  picker:SetSelIndex(0)
  -- The grid makes its views during its first frame: bind them once they are there.
  coroutine.start(function()
    coroutine.step()
    if ServerPicker.grid == grid then
      grid:setShowIndex(picker:GetCurSelIndex())
    end
  end)
end

-- Each view's name says which line it shows ("2_1": view 2, line 1).
function ServerPicker.Refill()
  local content = ServerPicker.grid.content
  for i = 0, content.childCount - 1 do
    local view = content:GetChild(i)
    local line = tonumber(string.match(view.sceneObject.name, "_(%d+)$"))
    local server = line and ServerPicker.servers[line + 1]
    view:Find("Name"):GetComponent(TextType).text = server and (server.Id .. "  " .. server.Name) or ""
  end
end

function ServerPicker.OnSnapped()
  local index = ServerPicker.picker:GetCurSelIndex()
  local y = ServerPicker.grid.transform.localPosition.y
  Log.Info("ServerPicker", "snapped to line %d at y %.0f", index, y)
  if ServerPicker.servers[index + 1] ~= nil then
    LoginPanel.Select(index + 1)
  end
end

-- A click on a row of the list turns the wheel to the same server.
function ServerPicker.Show(index)
  if ServerPicker.picker ~= nil then
    ServerPicker.picker:SetSelIndex(index - 1)
  end
end

function ServerPicker.Forget()
  if ServerPicker.picker ~= nil then
    ServerPicker.picker:RemoveEndDrag()
  end
  ServerPicker.picker, ServerPicker.grid, ServerPicker.servers = nil, nil, nil
end
