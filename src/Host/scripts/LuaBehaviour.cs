using Engine;

namespace Ostrel;

/// <summary>
/// Binds a scene object to the script module of the same name: the module's "Awake" gets the
/// object when the component is created, its "Start" is called when the component starts. The
/// calls go to the script manager's state; without one they are skipped.
/// </summary>
public class LuaBehaviour : SceneBehaviour
{
    protected override void Awake() => Scripts()?.CallFunction(name + ".Awake", sceneObject);

    protected override void Start() => Scripts()?.CallFunction(name + ".Start");

    private static Lua.LuaState? Scripts() => AppFacade.Instance.GetManager<LuaManager>(ManagerName.Lua)?.lua;
}
