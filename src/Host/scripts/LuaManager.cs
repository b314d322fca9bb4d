using Engine;
using Lua;

namespace Ostrel;

/// <summary>
/// The script manager (registry name "LuaManager"): creates the script state with its native
/// modules, the script API (<see cref="Api"/>: the "GameEx" table, the generated class bindings
/// and the delegate factory) and the resumable script routines (hosted by this component); starts
/// the scripts once resources are ready; runs files, chunks and functions by name; closes the
/// state at shutdown.
/// </summary>
public class LuaManager : SceneBehaviour
{
    /// <summary>The script bundles, in the order their files are searched.</summary>
    public static readonly IReadOnlyList<string> ScriptBundles =
    [
        "lua/lua.bundle", "lua/lua_system.bundle", "lua/lua_system_reflection.bundle", "lua/lua_engineapi.bundle",
        "lua/lua_common.bundle", "lua/lua_misc.bundle", "lua/lua_protobuf.bundle", "lua/lua_3rd_cjson.bundle",
        "lua/lua_3rd_luabitop.bundle", "lua/lua_3rd_pbc.bundle", "lua/lua_x.bundle", "lua/lua_util.bundle",
        "lua/lua_ui_controller.bundle", "lua/lua_ui.bundle", "lua/lua_nethandle_handle.bundle", "lua/lua_nethandle.bundle",
        "lua/lua_manager.bundle", "lua/lua_entity_systems.bundle", "lua/lua_entity_components.bundle", "lua/lua_defines.bundle",
        "lua/lua_config.bundle", "lua/lua_taskconfig.bundle", "lua/lua_behaviorfsm.bundle", "lua/lua_actionfsm.bundle",
        "lua/lua_logic.bundle",
    ];

    /// <summary>The script API opened in every state this manager makes. It lives in the assembly
    /// above the host, so the program (or a test world) sets it once before the start-up.</summary>
    public static IScriptApi? Api { get; set; }

    /// <summary>Setting: milliseconds after which one call from the host into the scripts is stopped with a script error (0 = never).</summary>
    public const string WatchdogSetting = "ScriptWatchdogMs";

    /// <summary>Off: the watchdog keeps LuaJIT's compiler off, which slows scripts some ten times,
    /// so it is a development aid (./run turns it on), not a release default.</summary>
    public const int DefaultWatchdogMs = 0;

    public LuaState? lua { get; private set; }

    public LuaFileLoader? loader { get; private set; }

    public LuaLooper? loop { get; private set; }

    /// <summary>Reserved for a script profiler; none is attached.</summary>
    public object? profiler { get; set; }

    public LuaRoutines? routines { get; private set; }

    /// <summary>The writable content directory whose "lua" folder holds plain script files (ends with '/').</summary>
    public string DataPath { get; set; } = Application.savedDataPath + "/";

    protected override void Awake()
    {
        loader = new LuaFileLoader();
        lua = new LuaState(loader);
        LuaModules.Open(lua);
        lua.SetWatchdog(Math.Max(0, HostSettings.Current.GetInt(WatchdogSetting, DefaultWatchdogMs)));
        lua.Top = 0;
        Api?.Open(lua);
        routines = LuaRoutines.Register(lua, this);
    }

    /// <summary>Why the last <see cref="InitStart"/> failed (a missing file or function, or the script error); none after a start.</summary>
    public string? startError { get; private set; }

    /// <summary>
    /// Called by the resource update once resources are ready: sets the script search path and
    /// bundles, runs "Main.lua", calls "Main" and starts the per-frame driver. False, with
    /// <see cref="startError"/> set, when "Main.lua" is missing or fails or "Main" is missing or fails.
    /// </summary>
    public bool InitStart()
    {
        if (lua is null || loader is null)
        {
            startError = "the script runtime is closed";
            return false;
        }

        loader.AddSearchPath(DataPath + "lua");
        foreach (var bundle in ScriptBundles)
        {
            loader.AddBundle(bundle);
        }

        // Both calls log their failure; a failure that raised no script error is a missing file or function.
        var before = lua.LastError;
        if (lua.DoFile("Main.lua") is null)
        {
            startError = ReferenceEquals(lua.LastError, before) ? "script file not found: Main.lua" : lua.LastError;
            return false;
        }

        if (!lua.Call("Main"))
        {
            startError = ReferenceEquals(lua.LastError, before) ? "script function not found: Main" : lua.LastError;
            return false;
        }

        startError = null;
        loop = sceneObject.AddComponent<LuaLooper>();
        loop.luaState = lua;
        WatchScripts();
        return true;
    }

    /// <summary>In development ("ScriptHotReload" names the content folder) saved scripts reach the running state.</summary>
    private void WatchScripts()
    {
        var folder = HostSettings.Current.GetString(ScriptHotReload.FolderSetting, "");
        if (folder.Length == 0 || sceneObject.GetComponent<ScriptHotReload>() is not null)
        {
            return;
        }

        if (!Directory.Exists(folder))
        {
            Debug.LogWarning($"ScriptHotReload: the content folder {folder} does not exist; scripts are not watched");
            return;
        }

        var reload = sceneObject.AddComponent<ScriptHotReload>();
        reload.scripts = this;
        reload.Watch(folder);
    }

    public object?[]? DoFile(string filename) => lua?.DoFile(filename);

    public object?[]? DoString(string code) => lua?.DoString(code);

    /// <summary>Calls the global function by name with the arguments; its results, or none when it is missing.</summary>
    public object?[]? CallFunction(string funcName, params object?[] args) => lua?.CallFunction(funcName, args);

    public void LuaGC() => lua?.Collect();

    /// <summary>Asks the scripts to re-import a file, through their function "reimport".</summary>
    public void ReImport(string filename) => lua?.Call("reimport", filename);

    public void Close()
    {
        if (lua is not null)
        {
            Api?.Close(lua);
        }

        StopAllRoutines();
        if (loop is not null)
        {
            loop.luaState = null;
            Destroy(loop);
            loop = null;
        }

        routines = null;
        lua?.Dispose();
        lua = null;
        loader = null;
    }

    /// <summary>A manager destroyed without <see cref="Close"/> still frees its script state.</summary>
    protected override void OnDestroy()
    {
        if (lua is not null)
        {
            Close();
        }
    }
}
