-- The map's chat box: lines with player links, item links and emoji out of the chat sprite
-- bundle, a card for a clicked player, a tooltip for a clicked item, and the round emote button.
-- Player links are type 1 (name = the player's name), item links type 2 (name = the item id);
-- an emoji image carries its sprite name as its id.
-- A line the player types goes to the publisher's message check first (WWWUpload, answered
-- through SDKManager.Callback_WebDataResult) and to the gate only when the check lets it pass;
-- a refused line is not sent and the box says why.
-- Chat.lines holds the lines that come before the chat sprites are there.
Chat = { lines = {}, items = {}, pending = {}, MaxLines = 8, ready = false }

local helper = Ostrel.LuaHelper
local LinkImageText = Ostrel.LinkImageText
local Listener = Ostrel.UIEventListener
local TextType = helper.GetType("Engine.UI.Text")
local ImageType = helper.GetType("Engine.UI.Image")
local InputType = helper.GetType("Engine.UI.InputField")
local json = require("cjson.safe")
local SpriteBundle = "ui/chat.bundle"
local PlayerLink, ItemLink = 1, 2
local EmojiSize = 20
-- The message check's type for a line on the map's channel.
local MapChannel = 1
-- Seconds a line waits for its check; a back-end that does not answer must not hold it for good.
local CheckTimeout = 10

-- The image tag's fifth group must capture the id for image clicks to carry one.
LinkImageText.RegexImage1 = "<quad name=([^ ]+?) size=(\\d*\\.?\\d+%?) width=(\\d*\\.?\\d+%?) (id=([^ `]+) )?.*?`>"
LinkImageText.setRegex()

-- Text from the server must not add markup of its own.
local function Plain(text)
  return (tostring(text or ""):gsub("[<>`~]", ""))
end

local function Player(name)
  name = Plain(name)
  return LinkImageText.makeLinkStr(PlayerLink, name, "<color=#26C55E>" .. name .. "</color>")
end

local function Item(id, name)
  Chat.items[tostring(id)] = Plain(name)
  return LinkImageText.makeLinkStr(ItemLink, tostring(id), "<color=#FFB040>[" .. Plain(name) .. "]</color>")
end

local function Emoji(sprite)
  sprite = Plain(sprite)
  return "<quad name=" .. sprite .. " size=" .. EmojiSize .. " width=1.2 id=" .. sprite .. " `>"
end

function Chat.Attach(hud, playerName)
  local box = hud.transform:Find("Chat/ChatText")
  if box == nil then
    Log.Error("Chat", "the map scene has no chat box")
    return
  end
  Chat.hud = hud
  Chat.player = playerName
  Chat.text = box:GetComponent(helper.GetType("Ostrel.LinkImageText"))
  Chat.card = hud.transform:Find("Card").sceneObject
  Chat.tip = hud.transform:Find("ItemTip").sceneObject
  Chat.blocker = hud.transform:Find("Blocker").sceneObject
  Chat.text:SetLuaHrefClick(Chat.OnLink)
  Chat.text:SetLuaImageClick(Chat.OnImage)
  Listener.Get(Chat.blocker):SetClick(Chat.ClosePopups)
  local emote = hud.transform:Find("Emote").sceneObject
  Listener.Get(emote):SetClick(Chat.OnEmote)
  Chat.input = hud.transform:Find("Say"):GetComponent(InputType)
  Chat.input.onSubmit:AddListener(function() Chat.Say(Chat.input.text) end)
  local resources = helper.GetResManager()
  resources:PreLoadAssetBundles({ SpriteBundle }, nil, function()
    resources:SetChatSpriteAB({ SpriteBundle })
    if Chat.text == nil then
      return -- left the map while the bundle loaded
    end
    Chat.ready = true
    local face = emote.transform:Find("Face"):GetComponent(ImageType)
    resources:OverrideSprite(face, { SpriteBundle }, "round", false)
    -- The welcome goes on top of any line that came while the bundle loaded.
    table.insert(Chat.lines, 1, string.format("Welcome, %s! Today's find: %s %s", Player(playerName), Item(1000, "Traveller's Map"), Emoji("emoji_smile")))
    Chat.text.text = ""
    for _, line in ipairs(Chat.lines) do
      Chat.text:AppendLine(line, Chat.MaxLines)
    end
    Chat.lines = {}
    Log.Info("Chat", "ready")
  end)
end

function Chat.Detach()
  if Chat.text ~= nil then
    Chat.text:Dispose()
  end
  Chat.ready = false
  Chat.text, Chat.hud, Chat.card, Chat.tip, Chat.blocker, Chat.input = nil, nil, nil, nil, nil, nil
  Chat.lines, Chat.pending = {}, {}
end

-- A line of the game's own in the box (red), for the player only.
function Chat.Notice(text)
  Chat.Add("<color=#FF6A5C>" .. Plain(text) .. "</color>")
end

-- The player's line: to the message check; it goes on when the answer comes (Chat.OnChecked).
function Chat.Say(text)
  text = Plain(text):match("^%s*(.-)%s*$")
  if text == "" or Chat.text == nil then
    return
  end
  Chat.input.text = ""
  Chat.pending[#Chat.pending + 1] = { text = text, since = Engine.Time.secondsSinceStart }
  Log.Info("Chat", "checking %s", text)
  local uid = helper.GetLoginProc().m_accountUID
  Ostrel.WWWUpload.Instance:Z9MsgDetect(MapChannel, tostring(uid), text)
end

-- The waiting line the answer is about: the one it names, else the oldest.
local function TakePending(named)
  for i, line in ipairs(Chat.pending) do
    if line.text == named then
      return table.remove(Chat.pending, i)
    end
  end
  return table.remove(Chat.pending, 1)
end

-- The message check's answer: {"pass":1,...} lets the line go to the gate; "pass":0 names the
-- word that stopped it; a failed request or an answer that says neither keeps the line back.
function Chat.OnChecked(ok, text)
  local answer = ok and json.decode(text) or nil
  local line = TakePending(type(answer) == "table" and answer.msg or nil)
  if line == nil then
    return -- its line is gone (the map was left)
  end
  if type(answer) ~= "table" or (answer.pass ~= 1 and answer.pass ~= 0) then
    Log.Warn("Chat", "not sent, no verdict from the message check: %s", tostring(text))
    Chat.Notice("未发送 Not sent: the message check did not answer")
    Chat.Restore(line.text)
    return
  end
  if answer.pass == 0 then
    local word = type(answer.word) == "string" and answer.word or "?"
    Log.Info("Chat", "refused %s: %s", line.text, word)
    Chat.Notice(string.format("未发送 Not sent: \"%s\" is not allowed", word))
    Chat.Restore(line.text)
    return
  end
  Log.Info("Chat", "sent %s", line.text)
  Network.SendToGate(Cmd.CLIENT_TO_LOGIC_CHATMSGREQ, "ChatReq", { text = line.text })
end

-- A line that was not sent goes back into the empty field, to be changed and sent again.
function Chat.Restore(text)
  if Chat.input ~= nil and Chat.input.text == "" then
    Chat.input.text = text
  end
end

Beat.OnUpdate(function()
  local first = Chat.pending[1]
  if first ~= nil and Engine.Time.secondsSinceStart - first.since > CheckTimeout then
    table.remove(Chat.pending, 1)
    Log.Warn("Chat", "not sent, the message check did not answer in %d s: %s", CheckTimeout, first.text)
    Chat.Notice("未发送 Not sent: the message check did not answer")
    Chat.Restore(first.text)
  end
end)

-- Keeps the newest lines that fit the box, newest at the bottom. Lines wait here until the chat
-- sprites are there, so that their emoji find their images; after that each goes to the box,
-- which parses and lays out only the new line and drops the oldest past MaxLines.
function Chat.Add(line)
  if Chat.ready then
    Chat.text:AppendLine(line, Chat.MaxLines)
    return
  end
  local lines = Chat.lines
  lines[#lines + 1] = line
  while #lines > Chat.MaxLines do
    table.remove(lines, 1)
  end
end

-- A line from the gate (command 311): who said it, maybe an item shown and an emoji.
function Chat.OnNotify(notice)
  local line = Player(notice.name) .. ": " .. Plain(notice.text)
  if notice.itemId ~= nil and notice.itemId ~= 0 then
    line = line .. " " .. Item(notice.itemId, notice.itemName)
  end
  if notice.emoji ~= nil and notice.emoji ~= "" then
    line = line .. " " .. Emoji(notice.emoji)
  end
  Log.Info("Chat", "%s says %s", Plain(notice.name), Plain(notice.text))
  Chat.Add(line)
end

function Chat.OnLink(go, objectName, name, kind)
  Log.Info("Chat", "link %s %s %s %d", go.name, objectName, name, kind)
  if kind == PlayerLink then
    Chat.ShowCard(name)
  elseif kind == ItemLink then
    Chat.ShowItem(name)
  end
end

function Chat.OnImage(go, objectName, id)
  Log.Info("Chat", "image %s %s %s", go.name, objectName, id)
end

function Chat.ShowCard(name)
  Chat.tip:SetActive(false)
  Chat.blocker:SetActive(true)
  Chat.card:SetActive(true)
  Chat.card.transform:Find("Name"):GetComponent(TextType).text = name
  local info = name == Chat.player and "That is you" or "Walking the field"
  Chat.card.transform:Find("Info"):GetComponent(TextType).text = info
  Log.Info("Chat", "card for %s", name)
end

function Chat.ShowItem(id)
  local name = Chat.items[id] or "Unknown item"
  Chat.card:SetActive(false)
  Chat.blocker:SetActive(true)
  Chat.tip:SetActive(true)
  Chat.tip.transform:Find("Name"):GetComponent(TextType).text = name
  Chat.tip.transform:Find("Info"):GetComponent(TextType).text = "Item #" .. id .. ", shown in the chat"
  Log.Info("Chat", "tooltip for item %s %s", id, name)
end

function Chat.ClosePopups()
  Chat.card:SetActive(false)
  Chat.tip:SetActive(false)
  Chat.blocker:SetActive(false)
  Log.Info("Chat", "popups closed")
end

function Chat.OnEmote(go)
  Log.Info("Chat", "emote pressed on %s", go.name)
  Chat.Add(Player(Chat.player) .. ": " .. Emoji("emoji_heart"))
end
