-- What the platform side answers the scripts (the host calls SDKManager's functions by name).
SDKManager = {}

-- The publisher's message check of a chat line: (request done, answer text or error).
function SDKManager.Callback_WebDataResult(issuccess, text)
  Chat.OnChecked(issuccess, text)
end
