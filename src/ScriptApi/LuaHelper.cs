using Engine;
using Lua;

namespace Ostrel;

/// <summary>
/// What the scripts reach of the host besides the bound classes: the managers by registry name,
/// host types by name, the by-name call of a script module's function, and the callbacks that
/// hand bytes or JSON text to a script function.
/// </summary>
public static class LuaHelper
{
    public static PanelManager? GetPanelManager() => Manager<PanelManager>(ManagerName.Panel);

    public static RenderManager? GetRenderManager() => Manager<RenderManager>(ManagerName.Render);

    public static ResourceManager? GetResManager() => Manager<ResourceManager>(ManagerName.Resource);

    public static GameNetWork? GetNetWork() => Manager<GameNetWork>(ManagerName.NetWork);

    public static GateProcessor? GetGateProc() => Manager<GateProcessor>(ManagerName.GateProc);

    public static LoginProcessor? GetLoginProc() => Manager<LoginProcessor>(ManagerName.LoginProc);

    public static SoundManager? GetSoundManager() => Manager<SoundManager>(ManagerName.Sound);

    public static MapManager? GetMapManager() => Manager<MapManager>(ManagerName.Map);

    public static GameManager? GetGameManager() => Manager<GameManager>(ManagerName.Game);

    /// <summary>The script manager: through its loader the scripts read data files out of the script bundles ("game.pb").</summary>
    public static LuaManager? GetLuaManager() => Manager<LuaManager>(ManagerName.Lua);

    /// <summary>The host or engine type of that full name; none when there is no such type.</summary>
    public static Type? GetType(string classname)
    {
        if (string.IsNullOrEmpty(classname))
        {
            return null;
        }

        foreach (var assembly in HostAssemblies)
        {
            if (assembly.GetType(classname) is { } type)
            {
                return type;
            }
        }

        return Type.GetType(classname);
    }

    // The host's layers, top to bottom, and the scene layer: where the scripts' type names live.
    private static readonly System.Reflection.Assembly[] HostAssemblies =
    [
        typeof(LuaHelper).Assembly, typeof(LuaManager).Assembly, typeof(NetBase.NetFrame).Assembly,
        typeof(NetBase.NetPack).Assembly, typeof(SceneObject).Assembly,
    ];

    /// <summary>Calls module.func without arguments (see the form with an argument list).</summary>
    public static object?[]? CallMethod(string module, string func) => CallMethod(module, func, []);

    /// <summary>
    /// Calls module.func with the arguments (from a script: an array table of any values) in the script manager's state and returns the results;
    /// none without a script manager or when the function is missing (the runtime logs the miss).
    /// </summary>
    public static object?[]? CallMethod(string module, string func, params object?[] args)
    {
        var lua = GetLuaManager()?.lua;
        return lua?.CallFunction(module + "." + func, args);
    }

    /// <summary>Hands the bytes to the script function as a string; the function is released after its one call.</summary>
    public static void OnCallLuaFunc(byte[] data, LuaFunction? func)
    {
        ArgumentNullException.ThrowIfNull(data);
        if (func is not null)
        {
            func.Call(data);
            func.Dispose();
        }

        Debug.LogWarning("OnCallLuaFunc length:>>" + data.Length);
    }

    /// <summary>Hands the JSON text to the script function; the function is released after its one call.</summary>
    public static void OnJsonCallFunc(string data, LuaFunction? func)
    {
        ArgumentNullException.ThrowIfNull(data);
        Debug.LogWarning("OnJsonCallback data:>>" + data + " lenght:>>" + data.Length);
        if (func is not null)
        {
            func.Call(data);
            func.Dispose();
        }
    }

    /// <summary>The manager registered under the name, when it is of that type.</summary>
    private static T? Manager<T>(string name)
        where T : class => AppFacade.Instance.GetManager<T>(name);
}
