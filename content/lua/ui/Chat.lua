-- The map's chat box: lines with player links, item links and emoji out of the chat sprite
-- bundle, a card for a clicked player, a tooltip for a clicked item, and the round emote button.
-- Player links are type 1 (name = the player's name), item links type 2 (name = the item id);
-- an emoji image carries its sprite name as its id.
Chat = { lines = {}, items = {}, MaxLines = 8, ready = false }

local helper = Ostrel.LuaHelper
local LinkImageText = Ostrel.LinkImageText
local Listener = Ostrel.UIEventListener
local TextType = helper.GetType("Engine.UI.Text")
local ImageType = helper.GetType("Engine.UI.Image")
local SpriteBundle = "ui/chat.bundle"
local PlayerLink, ItemLink = 1, 2
local EmojiSize = 20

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
    Chat.Add(nil)
    Log.Info("Chat", "ready")
  end)
end

function Chat.Detach()
  if Chat.text ~= nil then
    Chat.text:Dispose()
  end
  Chat.ready = false
  Chat.text, Chat.hud, Chat.card, Chat.tip, Chat.blocker = nil, nil, nil, nil, nil
  Chat.lines = {}
end

-- Keeps the newest lines that fit the box, newest at the bottom (no line: shows them again).
-- Lines wait until the chat sprites are there, so that their emoji find their images.
function Chat.Add(line)
  local lines = Chat.lines
  lines[#lines + 1] = line
  while #lines > Chat.MaxLines do
    table.remove(lines, 1)
  end
  if Chat.ready then
    Chat.text.text = table.concat(lines, "\n")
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
