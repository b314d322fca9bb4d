-- What the gate sends on the map's chat channel: one line a message.
ChatHandle = {}

function ChatHandle.OnChat(body)
  local notice = Proto.Decode("ChatNotify", body)
  if notice ~= nil then
    Chat.OnNotify(notice)
  end
end

Network.Register(Cmd.LOGIC_TO_CLIENT_CHATMSGREQ, ChatHandle.OnChat)
