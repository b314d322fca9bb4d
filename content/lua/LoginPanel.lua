-- The login panel's module: the panel manager clones "LoginPanel" out of "ui/login.bundle" and
-- its LuaBehaviour hands the new object to Awake. Show fills it from the login lists the version
-- service downloaded before the scripts started.
LoginPanel = {}

local helper = Ostrel.LuaHelper
local TextType = helper.GetType("Engine.UI.Text")
local InputType = helper.GetType("Engine.UI.InputField")
local ButtonType = helper.GetType("Engine.UI.Button")
local RectType = helper.GetType("Engine.UI.RectTransform")

-- Rows of the server list: the first row's top and the step between rows, in canvas units.
local RowTop, RowStep = -6, 56

local function Child(root, path, componentType)
  local child = root:Find(path)
  if child == nil then
    Engine.Debug.LogError("LoginPanel: no child " .. path)
    return nil
  end
  return child:GetComponent(componentType)
end

function LoginPanel.Awake(panel)
  LoginPanel.gameObject = panel
  LoginPanel.transform = panel.transform
end

function LoginPanel.Start()
  Engine.Debug.Log("LoginPanel started")
end

-- The notices of the announcement list, title over content, one after the other.
function LoginPanel.AnnouncementText()
  local list = Ostrel.AppVerInfoMgr.mLoginNoticeList
  local parts = {}
  if list ~= nil and list.data ~= nil then
    for _, notice in ipairs(list.data) do
      parts[#parts + 1] = (notice.title or "") .. "  " .. (notice.time or "") .. "\n" .. (notice.content or "")
    end
  end
  return table.concat(parts, "\n\n")
end

-- The start screen and the loading bar give way to the panel.
function LoginPanel.HideStartScreen()
  Ostrel.LoadingMgr.Instance:HideLoading()
  local canvas = Engine.GameObject.Find("Canvas")
  if canvas == nil then
    return
  end
  for _, name in ipairs({ "StartNormal", "StartTest", "StartQA", "StartSW" }) do
    local screen = canvas.transform:Find(name)
    if screen ~= nil then
      screen.gameObject:SetActive(false)
    end
  end
end

function LoginPanel.Show(panel)
  LoginPanel.HideStartScreen()
  local root = panel.transform
  local announcement = LoginPanel.AnnouncementText()
  Child(root, "Announcement/Body", TextType).text = announcement
  Engine.Debug.Log("LoginPanel: announcement " .. announcement:gsub("\n", " / "))

  local input = Child(root, "AccountInput", InputType)
  LoginPanel.account = input
  input:ActivateInputField()
  Child(root, "LoginButton", ButtonType).onClick:AddListener(LoginPanel.OnLogin)

  LoginPanel.FillServers(root:Find("ServerList/Content"))
end

-- One row from the shared UI templates per server of the server list file.
function LoginPanel.FillServers(content)
  local servers = Ostrel.AppVerInfoMgr.mServerList
  local rows = {}
  for i = 1, #servers do
    rows[i] = "ServerItem"
  end
  if #rows == 0 then
    Engine.Debug.LogWarning("LoginPanel: the server list is empty")
    return
  end
  local resources = helper.GetResManager()
  resources:CreateSceneObject(resources.mUITemplateAb, rows, function(clones)
    for i, row in ipairs(clones) do
      local server = servers[i]
      row.transform:SetParent(content, false)
      row:GetComponent(RectType).anchoredPosition = Engine.Vector2(0, RowTop - (i - 1) * RowStep)
      Child(row.transform, "Name", TextType).text = server.Id .. "  " .. server.Name
      Child(row.transform, "State", TextType).text = server.IsBak == 1 and "备用 Backup" or "推荐 Open"
      Engine.Debug.Log("LoginPanel: server " .. server.Id .. " " .. server.Name .. " " .. server.Ip .. ":" .. server.Port)
    end
  end)
end

function LoginPanel.OnLogin()
  local name = LoginPanel.account.text
  if name == "" then
    Engine.Debug.LogWarning("LoginPanel: enter an account name first")
    return
  end
  Engine.Debug.Log("LoginPanel: login as " .. name)
  Network.Start()
  LoginPanel.gameObject:SetActive(false)
  MapWalk.Enter()
end
