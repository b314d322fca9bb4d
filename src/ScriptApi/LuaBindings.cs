using System.Numerics;
using Engine;
using Lua;
using Ostrel;

// Every host and engine class the scripts reach through a generated binder, declared here and
// nowhere else: the script API is the one place that decides what the scripts see, and this
// form also serves the engine and numeric types, whose assemblies cannot carry the attribute.
// Engine classes keep their C# names (Engine.SceneObject); host classes live under the script
// namespace Ostrel.

// The script runtime and the script API.
[assembly: LuaBind(typeof(LuaManager))]
[assembly: LuaBind(typeof(LuaFileLoader))]
[assembly: LuaBind(typeof(LuaHelper))]
[assembly: LuaBind(typeof(LuaBehaviour))]
[assembly: LuaBind(typeof(LuaValueInfo))]
[assembly: LuaBind(typeof(LuaDebugTool))]
[assembly: LuaBind(typeof(BitMask))]
[assembly: LuaBind(typeof(Base))]
[assembly: LuaBind(typeof(Manager))]

// Boot: settings, version, update, loading screen.
[assembly: LuaBind(typeof(AppConst))]
[assembly: LuaBind(typeof(AppVerInfoMgr))]
[assembly: LuaBind(typeof(AppVerInfo))]
[assembly: LuaBind(typeof(ServerItem))]
[assembly: LuaBind(typeof(GameManager))]
[assembly: LuaBind(typeof(LoadingMgr))]

// The game network: connections, packets, the login and gate flow.
[assembly: LuaBind(typeof(GameNetWork))]
[assembly: LuaBind(typeof(Connection))]
[assembly: LuaBind(typeof(ByteBuffer))]
[assembly: LuaBind(typeof(LoginProcessor))]
// The status line reads the ping times at each refresh: read directly, as the key beat's anyKeyDown.
[assembly: LuaBind(typeof(GateProcessor), Direct = [nameof(GateProcessor.LastSendPingTime), nameof(GateProcessor.LastRecvPingTime)])]
[assembly: LuaBind(typeof(LOGIN_STATE))]

// Assets and panels, with the sprite renderer that SetSprite fills.
[assembly: LuaBind(typeof(ResourceManager))]
[assembly: LuaBind(typeof(PanelManager))]
[assembly: LuaBind(typeof(AssetOriginalInfo))]
[assembly: LuaBind(typeof(Engine.SpriteRenderer))]

// Navigation.
[assembly: LuaBind(typeof(MapManager))]
[assembly: LuaBind(typeof(MapView))]

// Scene detail: the layer numbers the scripts place objects on.
[assembly: LuaBind(typeof(LayerStatic))]
[assembly: LuaBind(typeof(SceneDetail))]
[assembly: LuaBind(typeof(BloomFast))]

// The platform: the channel SDK bridge and its records.
[assembly: LuaBind(typeof(SDKService))]
[assembly: LuaBind(typeof(TVSDKInfo))]
[assembly: LuaBind(typeof(TVLoginCallback))]

// The other managers.
[assembly: LuaBind(typeof(RenderManager))]
[assembly: LuaBind(typeof(PEType))]
[assembly: LuaBind(typeof(ShowQuality))]
[assembly: LuaBind(typeof(SoundManager))]
[assembly: LuaBind(typeof(Engine.AudioClip))]
[assembly: LuaBind(typeof(ThreadManager))]
[assembly: LuaBind(typeof(TimerManager))]

// The engine: scene objects, components, time, log, preferences, routines, numbers.
[assembly: LuaBind(typeof(Engine.Object))]
[assembly: LuaBind(typeof(SceneObject))]
[assembly: LuaBind(typeof(Component))]
[assembly: LuaBind(typeof(Transform))]
[assembly: LuaBind(typeof(Behaviour))]
[assembly: LuaBind(typeof(SceneBehaviour))]
[assembly: LuaBind(typeof(Time))]
[assembly: LuaBind(typeof(Debug))]
[assembly: LuaBind(typeof(StoredPreferences))]
[assembly: LuaBind(typeof(WaitInstruction))]
[assembly: LuaBind(typeof(ResumeAfterGameTime))]
[assembly: LuaBind(typeof(ResumeAtEndOfFrame))]
[assembly: LuaBind(typeof(Vector2), Path = "Engine.Vector2", Fields = "x y")]
[assembly: LuaBind(typeof(Vector3), Path = "Engine.Vector3", Fields = "x y z")]
[assembly: LuaBind(typeof(Quaternion), Path = "Engine.Quaternion", Fields = "x y z w")]
[assembly: LuaBind(typeof(Color), Path = "Engine.Color", Fields = "r g b a")]

// What the login scripts touch: the records of the login lists, the texts, the account input,
// the buttons' click events, the row images' colours and the rows' placement.
[assembly: LuaBind(typeof(LoginNoticeList))]
[assembly: LuaBind(typeof(LoginNoticeItem))]
[assembly: LuaBind(typeof(LoginServerList))]
[assembly: LuaBind(typeof(LoginServerItem))]
[assembly: LuaBind(typeof(LoginErrorList))]
[assembly: LuaBind(typeof(LoginErrorItem))]
[assembly: LuaBind(typeof(ServerGroup))]
[assembly: LuaBind(typeof(ServerGroupItem))]
[assembly: LuaBind(typeof(Engine.UI.Image))]
[assembly: LuaBind(typeof(Engine.UI.RectangleTransform))]
[assembly: LuaBind(typeof(Engine.UI.Text))]
[assembly: LuaBind(typeof(Engine.UI.InputField))]
[assembly: LuaBind(typeof(Engine.UI.Button))]
[assembly: LuaBind(typeof(Engine.UI.ControlEvent))]

// The UI widgets: rich text with links and images, the event listener, spacing and hit shapes.
[assembly: LuaBind(typeof(LinkImageText))]
[assembly: LuaBind(typeof(textInfo))]
[assembly: LuaBind(typeof(UIEventListener))]
[assembly: LuaBind(typeof(TextSpacing))]
[assembly: LuaBind(typeof(NonRectangularButtonImage))]
[assembly: LuaBind(typeof(EmptyUIBlock))]
[assembly: LuaBind(typeof(PolygonHitShape))]

// The list, guide and animator widgets the scripts drive, with the engine parts their scripts
// touch (the scroll area the picker snaps, the log console the developer console shows).
[assembly: LuaBind(typeof(GridLayout))]
[assembly: LuaBind(typeof(ScrollSelView))]
[assembly: LuaBind(typeof(GuideMask))]
[assembly: LuaBind(typeof(UIFade))]
[assembly: LuaBind(typeof(FlyCurve))]
[assembly: LuaBind(typeof(Gradient))]
[assembly: LuaBind(typeof(TextMeshOutline))]
[assembly: LuaBind(typeof(HiddenEnter))]
[assembly: LuaBind(typeof(Engine.UI.ScrollRect))]
// The key beat reads anyKeyDown every frame: a direct read costs a fraction of a host call.
[assembly: LuaBind(typeof(Engine.Input), Direct = [nameof(Engine.Input.anyKeyDown)])]

// Effects the scripts drive: the screen caption, attachment points, weapon trails and the
// effect switch; the keys and buttons that start a swing; the 3D text of name labels.
[assembly: LuaBind(typeof(ae_screentext))]
[assembly: LuaBind(typeof(ResAnchor))]
[assembly: LuaBind(typeof(enumResAnchor))]
[assembly: LuaBind(typeof(WeaponTrail))]
[assembly: LuaBind(typeof(EffectControl))]
[assembly: LuaBind(typeof(KeyCode))]
[assembly: LuaBind(typeof(TextMesh))]

// The utility kit and the framework helpers the scripts call.
// The transform setters from plain numbers run per object per frame and only store the values:
// compiled scripts call them directly.
[assembly: LuaBind(typeof(GameKits), Direct = [nameof(GameKits.SetGoPos), nameof(GameKits.SetTrPos), nameof(GameKits.LookRotation),
    nameof(GameKits.SetRotation), nameof(GameKits.SetEuler), nameof(GameKits.LookAt), nameof(GameKits.SetLocalScale)])]
// A crowd walked by the host in one call a frame; its per-object calls are called directly.
[assembly: LuaBind(typeof(WalkBatch), Direct = [nameof(WalkBatch.Place), nameof(WalkBatch.WalkTo), nameof(WalkBatch.DistanceXZ), nameof(WalkBatch.Step)])]
[assembly: LuaBind(typeof(GameKitsMono))]
[assembly: LuaBind(typeof(Util))]
[assembly: LuaBind(typeof(Engine.UI.Slider))]
[assembly: LuaBind(typeof(Engine.UI.Toggle))]
[assembly: LuaBind(typeof(Engine.Camera))]

// The platform services: telemetry, device state and local notifications.
[assembly: LuaBind(typeof(WWWUpload))]
[assembly: LuaBind(typeof(DeviceInfo))]
[assembly: LuaBind(typeof(BatteryInfo))]
[assembly: LuaBind(typeof(BatteryStatus))]
[assembly: LuaBind(typeof(LocalPush))]

// The scene layer's classes the scripts use beyond the ones bound beside the host classes:
// meshes and their drawing, physics rays, input, the screen and platform facts, render settings,
// lights and the UI's remaining components; and the layer numbers.
[assembly: LuaBind(typeof(Engine.Mesh))]
[assembly: LuaBind(typeof(Engine.MeshFilter))]
[assembly: LuaBind(typeof(Engine.Renderer))]
[assembly: LuaBind(typeof(Engine.MeshRenderer))]
[assembly: LuaBind(typeof(Engine.LineRenderer))]
[assembly: LuaBind(typeof(Engine.Material))]
[assembly: LuaBind(typeof(Engine.Shader))]
[assembly: LuaBind(typeof(Engine.Light))]
[assembly: LuaBind(typeof(Engine.RenderSettings))]
[assembly: LuaBind(typeof(Engine.Physics))]
[assembly: LuaBind(typeof(Engine.Ray))]
[assembly: LuaBind(typeof(Engine.RaycastHit))]
[assembly: LuaBind(typeof(Engine.Collider))]
[assembly: LuaBind(typeof(Engine.BoxCollider))]
[assembly: LuaBind(typeof(Engine.SphereCollider))]
[assembly: LuaBind(typeof(Engine.MeshCollider))]
[assembly: LuaBind(typeof(Engine.Touch))]
[assembly: LuaBind(typeof(Engine.TouchPhase))]
[assembly: LuaBind(typeof(Engine.Screen))]
[assembly: LuaBind(typeof(Engine.Application))]
[assembly: LuaBind(typeof(Engine.DeviceFacts))]
[assembly: LuaBind(typeof(Engine.NetworkReachability))]
[assembly: LuaBind(typeof(Engine.DevicePlatform))]
[assembly: LuaBind(typeof(Engine.UI.Canvas))]
[assembly: LuaBind(typeof(Engine.UI.EventSystem))]
[assembly: LuaBind(typeof(Engine.UI.CanvasGroup))]
[assembly: LuaBind(typeof(Engine.UI.RawImage))]
[assembly: LuaBind(typeof(Engine.UI.Graphic))]
[assembly: LuaBind(typeof(Engine.UI.ClippableGraphic))]
[assembly: LuaBind(typeof(Engine.UI.InteractiveControl))]
[assembly: LuaBind(typeof(GroundMesh))]

// Animation and sound on scene objects: motion players with their clips and curves, audio
// sources and the listener they are heard from.
[assembly: LuaBind(typeof(Engine.MotionPlayer))]
[assembly: LuaBind(typeof(Engine.MotionClip))]
[assembly: LuaBind(typeof(Engine.MotionTrack))]
[assembly: LuaBind(typeof(Engine.ValueCurve))]
[assembly: LuaBind(typeof(Engine.CurveKey))]
[assembly: LuaBind(typeof(Engine.AudioSource))]
[assembly: LuaBind(typeof(Engine.AudioListener))]

// The settings panel's controls, and the keys the scripts read.
