-- How the game looks and sounds: the music of the login panel and of the map, footsteps while
-- the player walks, the swing (played by Swing), and on the map the water, the braziers and the bloom,
-- shown at the render quality the player chose (stored, so it holds across runs). The volumes
-- and switches are the sound manager's own stored preferences.
Look = {}

local helper = Ostrel.LuaHelper
local Sounds = { "bgm_login", "bgm_field", "step", "swing", "click" }
local StepSeconds = 0.36
local QualityKey = "Ostrel_RenderQuality"

Look.music = "bgm_login"
Look.sinceStep = 0

function Look.Start()
  helper.GetSoundManager():LoadBundleSounds("sound/sound", Sounds, function()
    Look.ready = true
    Log.Info("Look", "sounds loaded")
    Look.PlayMusic(Look.music)
  end)
end

-- The track for where the player is; the background switch decides whether it sounds.
function Look.PlayMusic(name)
  Look.music = name
  if Look.ready then
    local sound = helper.GetSoundManager()
    sound:PlayBacksound(name, sound:CanPlayBackSound())
  end
end

function Look.PlayEffect(name, x, y, z)
  local sound = helper.GetSoundManager()
  if Look.ready and sound:CanPlaySoundEffect() then
    sound:PlaySoundEffect(name, Engine.Vector3(x, y, z))
  end
end

function Look.PlayUiEffect(name)
  local sound = helper.GetSoundManager()
  if Look.ready and sound:CanPlaySoundEffect() then
    sound:PlaySoundEffectUI(name)
  end
end

function Look.StoredQuality()
  return Ostrel.GameKits.getLocalint(QualityKey, Ostrel.ShowQuality.HIGH)
end

function Look.SetQuality(level)
  Ostrel.GameKits.setLocalint(QualityKey, level)
  helper.GetRenderManager():SetShowQuality(level)
  Log.Info("Look", "render quality %d", level)
end

-- The map's scenery comes out of the map's bundle beside its scene; the main camera gets the
-- bloom (its material from the shader bundle) and the switch of the scene's effects.
function Look.OnMapEntered(config)
  Look.PlayMusic("bgm_field")
  local resources = helper.GetResManager()
  resources:CreateSceneObject(config.bundle, { "FieldLook" }, function(clones)
    local look = clones[1]
    local camera = Engine.SceneObject.FindWithTag("MainCamera")
    if look == nil or camera == nil then
      Log.Error("Look", "the map's scenery or camera is missing")
      return
    end
    local detail = camera:AddComponent(helper.GetType("Ostrel.SceneDetail"))
    detail.sceneEfxRoot = look.transform:Find("Effects").sceneObject
    local bloom = camera:AddComponent(helper.GetType("Ostrel.BloomFast"))
    bloom.threshold, bloom.blurSize, bloom.SceneGlow, bloom.blurIterations = 0.62, 2.5, 1.5, 3
    -- The shared material is made while the shader bundle is open, in the load's callback.
    resources:LoadAsset(helper.GetType("Engine.Shader"), resources.mShaderAb, { "FastBloom" }, function()
      resources:GetSharedMat("FastBloom", function(material)
        bloom.fastBloomMaterial = material
        Look.SetQuality(Look.StoredQuality())
      end, nil)
    end)
    Look.scenery = look
    Log.Info("Look", "the map's water and braziers are up")
  end)
end

function Look.OnMapLeft()
  EngineApi.Destroy(Look.scenery)
  Look.scenery = nil
  Look.PlayMusic("bgm_login")
end

-- A footstep each stride while the player walks.
function Look.Step(dt)
  if Player.mover == nil or not Player.mover:Moving() then
    Look.sinceStep = StepSeconds
    return
  end
  Look.sinceStep = Look.sinceStep + dt
  if Look.sinceStep >= StepSeconds then
    Look.sinceStep = 0
    Look.PlayEffect("step", Player.mover:Position())
  end
end

Beat.OnUpdate(Look.Step)

Keys.OnDown(Engine.KeyCode.F2, function()
  SettingsPanel.Toggle()
end)
