-- The settings panel (F2 opens and closes it): music and effect switches and volumes, which the
-- sound manager stores, and the three render qualities. The panel reads its controls each frame
-- while it is open and applies what changed; a closed panel is not looked at.
SettingsPanel = {}

local helper = Ostrel.LuaHelper
local ToggleType = helper.GetType("Engine.UI.Toggle")
local SliderType = helper.GetType("Engine.UI.Slider")
local ButtonType = helper.GetType("Engine.UI.Button")
local TextType = helper.GetType("Engine.UI.Text")
local Names = { [0] = "低 Low", [1] = "中 Mid", [2] = "高 High" }

local function Control(path, componentType)
  return SettingsPanel.sceneObject.transform:Find(path):GetComponent(componentType)
end

-- Listens from the panel's opening until it is found closed, however it was closed.
local function ApplyWhileOpen()
  if SettingsPanel.sceneObject == nil or not SettingsPanel.sceneObject.activeSelf then
    Beat.UpdateWhile(ApplyWhileOpen, false)
    return
  end
  SettingsPanel.Apply()
end

function SettingsPanel.Awake(panel)
  SettingsPanel.sceneObject = panel
end

function SettingsPanel.Start()
end

function SettingsPanel.Toggle()
  if SettingsPanel.sceneObject ~= nil then
    local open = not SettingsPanel.sceneObject.activeSelf
    SettingsPanel.sceneObject:SetActive(open)
    if open then
      SettingsPanel.Fill()
    end
    Beat.UpdateWhile(ApplyWhileOpen, open)
    return
  end
  helper.GetPanelManager():CreatePanel("ui/settings", "Settings", SettingsPanel.Show)
end

function SettingsPanel.Show(panel)
  SettingsPanel.sceneObject = panel
  SettingsPanel.music = Control("MusicToggle", ToggleType)
  SettingsPanel.effects = Control("EffectToggle", ToggleType)
  SettingsPanel.musicVolume = Control("MusicVolume", SliderType)
  SettingsPanel.effectVolume = Control("EffectVolume", SliderType)
  SettingsPanel.current = Control("Current", TextType)
  for name, level in pairs({ Low = 0, Middle = 1, High = 2 }) do
    Control(name, ButtonType).onClick:AddListener(function()
      Look.SetQuality(level)
      Look.PlayUiEffect("click")
      SettingsPanel.ShowQuality(level)
    end)
  end
  SettingsPanel.Fill()
  Beat.UpdateWhile(ApplyWhileOpen, true)
  Log.Info("SettingsPanel", "open")
end

-- The controls show the stored choices.
function SettingsPanel.Fill()
  local sound = helper.GetSoundManager()
  SettingsPanel.state = {
    music = sound:CanPlayBackSound(),
    effects = sound:CanPlaySoundEffect(),
    musicVolume = sound:GetBackSoundVolume(),
    effectVolume = sound:GetEffectSoundVolume(),
  }
  local s = SettingsPanel.state
  SettingsPanel.music:SetIsOnWithoutNotify(s.music)
  SettingsPanel.effects:SetIsOnWithoutNotify(s.effects)
  SettingsPanel.musicVolume:SetValueWithoutNotify(s.musicVolume)
  SettingsPanel.effectVolume:SetValueWithoutNotify(s.effectVolume)
  SettingsPanel.ShowQuality(Look.StoredQuality())
end

function SettingsPanel.ShowQuality(level)
  SettingsPanel.current.text = "当前 Now: " .. (Names[level] or tostring(level))
end

function SettingsPanel.Apply()
  local sound = helper.GetSoundManager()
  local s = SettingsPanel.state
  if SettingsPanel.music.isOn ~= s.music then
    s.music = sound:SetCanPlayBackSound(SettingsPanel.music.isOn)
    Look.PlayMusic(Look.music)
    Log.Info("SettingsPanel", "music %s", tostring(s.music))
  end
  if SettingsPanel.effects.isOn ~= s.effects then
    s.effects = sound:SetCanPlaySoundEffect(SettingsPanel.effects.isOn)
    Log.Info("SettingsPanel", "effects %s", tostring(s.effects))
  end
  local v = SettingsPanel.musicVolume.value
  if math.abs(v - s.musicVolume) > 1e-4 then
    s.musicVolume = v
    sound:SetBackSoundVolume(v)
    Log.Info("SettingsPanel", "music volume %.2f", v)
  end
  v = SettingsPanel.effectVolume.value
  if math.abs(v - s.effectVolume) > 1e-4 then
    s.effectVolume = v
    sound:SetEffectSoundVolume(v)
    Log.Info("SettingsPanel", "effect volume %.2f", v)
  end
end
