using Engine;

namespace Ostrel;

/// <summary>
/// Binds a scene object to the script module of the same name: the module's "Awake" gets the
/// object when the component is created, its "Start" is called when the component starts.
/// </summary>
public class LuaBehaviour : MonoBehaviour
{
    protected override void Awake() => LuaHelper.CallMethod(name, "Awake", gameObject);

    protected override void Start() => LuaHelper.CallMethod(name, "Start");
}
