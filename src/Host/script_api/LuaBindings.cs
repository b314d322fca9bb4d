using System.Numerics;
using Engine;
using Lua;
using Ostrel;

// The host and engine classes the scripts reach through generated binders. Engine classes keep
// their C# names (Engine.GameObject); host classes live under the script namespace Ostrel.
[assembly: LuaBind(typeof(LuaManager))]
[assembly: LuaBind(typeof(LuaFileLoader))]
[assembly: LuaBind(typeof(LuaHelper))]
[assembly: LuaBind(typeof(LuaBehaviour))]
[assembly: LuaBind(typeof(LuaValueInfo))]
[assembly: LuaBind(typeof(MapManager))]
[assembly: LuaBind(typeof(MapView))]
[assembly: LuaBind(typeof(BitMask))]
[assembly: LuaBind(typeof(Base))]
[assembly: LuaBind(typeof(Manager))]
[assembly: LuaBind(typeof(AppVerInfoMgr))]
[assembly: LuaBind(typeof(LoadingMgr))]
[assembly: LuaBind(typeof(GameManager))]
[assembly: LuaBind(typeof(GateProcessor))]
[assembly: LuaBind(typeof(LoginProcessor))]
[assembly: LuaBind(typeof(RenderManager))]
[assembly: LuaBind(typeof(SoundManager))]
[assembly: LuaBind(typeof(ThreadManager))]
[assembly: LuaBind(typeof(TimerManager))]
[assembly: LuaBind(typeof(Engine.Object))]
[assembly: LuaBind(typeof(GameObject))]
[assembly: LuaBind(typeof(Component))]
[assembly: LuaBind(typeof(Transform))]
[assembly: LuaBind(typeof(Behaviour))]
[assembly: LuaBind(typeof(MonoBehaviour))]
[assembly: LuaBind(typeof(Time))]
[assembly: LuaBind(typeof(Debug))]
[assembly: LuaBind(typeof(PlayerPrefs))]
[assembly: LuaBind(typeof(YieldInstruction))]
[assembly: LuaBind(typeof(WaitForSeconds))]
[assembly: LuaBind(typeof(WaitForEndOfFrame))]
[assembly: LuaBind(typeof(Vector3), Path = "Engine.Vector3")]
[assembly: LuaBind(typeof(Quaternion), Path = "Engine.Quaternion")]

// What the login panel's script touches: the announcement records, the texts, the account
// input, the button's click event and the rect placement of the server rows.
[assembly: LuaBind(typeof(LoginNoticeList))]
[assembly: LuaBind(typeof(LoginNoticeItem))]
[assembly: LuaBind(typeof(Engine.UI.RectTransform))]
[assembly: LuaBind(typeof(Engine.UI.Text))]
[assembly: LuaBind(typeof(Engine.UI.InputField))]
[assembly: LuaBind(typeof(Engine.UI.Button))]
[assembly: LuaBind(typeof(Engine.UI.UnityEvent))]
[assembly: LuaBind(typeof(Vector2), Path = "Engine.Vector2")]
