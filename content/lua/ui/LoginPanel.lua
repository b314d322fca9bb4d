-- The login panel's module: the panel manager clones "LoginPanel" out of "ui/login.bundle" and
-- its LuaBehaviour hands the new object to Awake. Show fills it from the login lists the version
-- service downloaded before the scripts started; a click on a server row picks that server.
LoginPanel = {}

local helper = Ostrel.LuaHelper
local Kits = Ostrel.GameKits

-- The step between the server list's rows, in canvas units.
local RowStep = 56

function LoginPanel.Awake(panel)
  LoginPanel.sceneObject = panel
end

function LoginPanel.Start()
  Log.Info("LoginPanel", "started")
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
  local canvas = Engine.SceneObject.Find("Canvas")
  if canvas == nil then
    return
  end
  for _, name in ipairs({ "StartNormal", "StartTest", "StartQA", "StartSW" }) do
    local screen = canvas.transform:Find(name)
    if screen ~= nil then
      screen.sceneObject:SetActive(false)
    end
  end
end

function LoginPanel.Show(panel)
  LoginPanel.HideStartScreen()
  local root = panel.transform
  local announcement = LoginPanel.AnnouncementText()
  Kits.getText(root, "Announcement/Body").text = announcement
  Log.Info("LoginPanel", "announcement %s", (announcement:gsub("\n", " / ")))

  LoginPanel.status = Kits.getText(root, "Status")
  LoginPanel.status.text = LoginPanel.lastStatus or ""
  local input = Kits.getInput(root, "AccountInput")
  LoginPanel.account = input
  -- Back on the panel after a session ended: the account it was is filled in; at the start, the
  -- account of the last login that the login server accepted.
  if Ostrel.AppConst.UserName ~= "" then
    input.text = Ostrel.AppConst.UserName
  else
    local last = Kits.getLocal(LoginManager.LastAccountKey, "")
    if last ~= "" then
      input.text = last
      Log.Info("LoginPanel", "last account %s filled in", last)
    end
  end
  input:ActivateInputField()
  -- Enter in the field logs in as the button does.
  input.onSubmit:AddListener(LoginPanel.OnLogin)
  Kits.setButtonClick(Kits.getButton(root, "LoginButton"), LoginPanel.OnLogin)

  LoginPanel.FillServers(root:Find("ServerList/Content"))
end

-- One row per server of the server list file, copied from the shared UI templates' row and
-- stacked by the kit: the first server at the top, the list as tall as its rows.
function LoginPanel.FillServers(content)
  local servers = Ostrel.AppVerInfoMgr.mServerList
  if #servers == 0 then
    Log.Warn("LoginPanel", "the server list is empty")
    return
  end
  LoginPanel.servers = servers
  local resources = helper.GetResManager()
  resources:CreateSceneObject(resources.mUITemplateAb, { "ServerItem" }, function(clones)
    local template = clones[1]
    Kits.copyTmpl(content, #servers, template, 0)
    Engine.Object.DestroyAtOnce(template)
    local height = Kits.ugui_layoutV(content, RowStep)
    Kits.setSizeXY(content, 0, height)
    Kits.setPosY(content, -height)
    LoginPanel.rows = Kits.getChilds(content, 0)
    for i, row in ipairs(LoginPanel.rows) do
      local server = servers[i]
      Kits.getText(row, "Name").text = server.Id .. "  " .. server.Name
      Kits.getText(row, "State").text = server.IsBak == 1 and "备用 Backup" or "推荐 Open"
      Kits.setButtonClick(Kits.getButton(row, ""), function() LoginPanel.Select(i) end)
      Log.Info("LoginPanel", "server %d %s %s:%d", server.Id, server.Name, server.Ip, server.Port)
    end
    ServerPicker.Fill(LoginPanel.sceneObject.transform, servers)
    LoginPanel.Select(1)
  end)
end

-- The chosen row shows brighter than the others.
function LoginPanel.Select(index)
  LoginPanel.selected = index
  for i, row in ipairs(LoginPanel.rows) do
    local image = Kits.getImage(row, "")
    image.color = i == index and Engine.Color(0.38, 0.58, 0.95, 1) or Engine.Color(0.3, 0.42, 0.7, 1)
  end
  local server = LoginPanel.servers[index]
  ServerPicker.Show(index)
  Log.Info("LoginPanel", "selected server %d %s", server.Id, server.Name)
end

-- The panel goes (the player is on the map); its parts are forgotten with it.
function LoginPanel.Close()
  ServerPicker.Forget()
  helper.GetPanelManager():ClosePanel("Login")
  LoginPanel.status, LoginPanel.account, LoginPanel.rows, LoginPanel.sceneObject = nil, nil, nil, nil
  LoginPanel.lastStatus = nil
end

-- Kept for a panel opened later (after a session ended on the map).
function LoginPanel.ShowStatus(text)
  LoginPanel.lastStatus = text
  if LoginPanel.status ~= nil then
    LoginPanel.status.text = text
  end
end

function LoginPanel.OnLogin()
  local name = LoginPanel.account.text
  if name == "" then
    LoginPanel.ShowStatus("请输入账号 Enter an account name first")
    Log.Warn("LoginPanel", "enter an account name first")
    return
  end
  if LoginPanel.selected == nil or not LoginManager.CanLogin() then
    return
  end
  Log.Info("LoginPanel", "login as %s on server %d", name, LoginPanel.servers[LoginPanel.selected].Id)
  LoginManager.Login(name, LoginPanel.servers[LoginPanel.selected])
end
