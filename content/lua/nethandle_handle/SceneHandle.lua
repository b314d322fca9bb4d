-- What the gate sends about the map: the player's entry and the other characters' moves.
SceneHandle = {}

function SceneHandle.OnEnterScene(body)
  local notice = Proto.Decode("EnterSceneNotify", body)
  if notice ~= nil then
    MapScene.Enter(notice.map, notice.pos, notice.charId)
  end
end

function SceneHandle.OnBroadMove(body)
  local move = Proto.Decode("BroadMove", body)
  if move ~= nil then
    Walkers.OnMove(move)
  end
end

Network.Register(Cmd.LOGIC_TO_CLIENT_PLAYER_ENTER_SCENE_NOTIFY, SceneHandle.OnEnterScene)
Network.Register(Cmd.LOGIC_TO_CLIENT_BROAD_MOVE, SceneHandle.OnBroadMove)
