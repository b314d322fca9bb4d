/*
 * Covers the calls between host and scripts in both directions: module functions called by name,
 * behaviours bound to a script table, callbacks that receive a script function, and lookups of
 * managers and types. Scripts are defined first with Run, then the host side is called, and a
 * second Run reads back what the script functions stored in globals. Misses give null plus, for a
 * missing function, a logged warning, which LogCapture records while it is open.
 */
using Engine;
using Ostrel;

namespace Lua.Tests.ScriptApi;

/// <summary>The by-name module call, the script-bound behaviour, the helper's callbacks and the bound classes of the script API.</summary>
public sealed class LuaHelperTests : ScriptWorld
{
    [Fact]
    public void CallMethodCallsTheModuleFunctionAndLogsAMiss()
    {
        Run("Shop = { Price = function(item, count) return item .. ':' .. count, count * 3 end }");
        using var log = new LogCapture();

        // Both results of the script function come back in one array, here "gem:2" and 2 * 3 = 6.
        Assert.Equal(["gem:2", 6.0], LuaHelper.CallMethod("Shop", "Price", "gem", 2));
        Assert.Null(LuaHelper.CallMethod("Shop", "Missing"));
        Assert.True(log.Contains(LogLevel.Warning, "script function not found: Shop.Missing"));

        // After closing there is no script state to call into, and the same call that worked above
        // gives null instead of throwing.
        Manager.Close();
        Assert.Null(LuaHelper.CallMethod("Shop", "Price", "gem", 2));
    }

    /// <summary>
    /// The behaviour finds its script table by the name of the scene object, so the table Door must
    /// exist before the component is added. Awake receives the object; Start receives no arguments
    /// at all.
    /// </summary>
    [Fact]
    public void LuaBehaviourCallsAwakeWithItsObjectAndThenStart()
    {
        Run("""
            Door = {}
            function Door.Awake(obj) Door.awoken = obj.name Door.order = (Door.order or '') .. 'A' end
            function Door.Start(...) Door.startArgs = select('#', ...) Door.order = Door.order .. 'S' end
            """);
        var door = new SceneObject("Door");
        door.AddComponent<LuaBehaviour>();
        // No frame has run yet, so Awake was called from within AddComponent, and Start is still
        // outstanding.
        Assert.Equal(["Door", "A", null], Run("return Door.awoken, Door.order, Door.startArgs"));

        var loop = new EngineLoop(new FakeClock());
        // A single tick is enough to bring Start, even though the fake clock has not moved.
        loop.Tick();

        Assert.Equal(["AS", 0.0], Run("return Door.order, Door.startArgs"));
    }

    /// <summary>
    /// The byte string contains a zero, so it must be passed by length and not end at the first
    /// zero byte. The length in the log counts the data: 4 bytes, and 7 characters for {"a":1}. A
    /// nil function is accepted, and the data is logged all the same.
    /// </summary>
    [Fact]
    public void CallbacksHandTheDataToTheFunctionAndLog()
    {
        using var log = new LogCapture();
        Run("""
            Ostrel.LuaHelper.OnCallLuaFunc("\1\2\0\3", function(data) bytes = { data:byte(1, -1) } end)
            Ostrel.LuaHelper.OnJsonCallFunc('{"a":1}', function(text) json = text end)
            Ostrel.LuaHelper.OnJsonCallFunc('[]', nil)
            """);

        Assert.Equal([1.0, 2.0, 0.0, 3.0, "{\"a\":1}"], Run("return bytes[1], bytes[2], bytes[3], bytes[4], json"));
        Assert.True(log.Contains(LogLevel.Warning, "OnCallLuaFunc length:>>4"));
        Assert.True(log.Contains(LogLevel.Warning, "OnJsonCallback data:>>{\"a\":1} lenght:>>7"));
        Assert.True(log.Contains(LogLevel.Warning, "OnJsonCallback data:>>[] lenght:>>2"));
    }

    [Fact]
    public void ManagersAndTypesAreFoundFromTheScripts()
    {
        // Asked before the managers exist, the getters answer nil; the sound manager, not added in
        // this test, still does so in the later call.
        Assert.Equal([null, null], Run("return Ostrel.LuaHelper.GetMapManager(), Ostrel.LuaHelper.GetPanelManager()"));
        var map = AddManager<MapManager>(ManagerName.Map);
        var panels = AddManager<PanelManager>(ManagerName.Panel);
        var results = Run("""
            local helper = Ostrel.LuaHelper
            return helper.GetMapManager(), helper.GetPanelManager(), helper.GetSoundManager(),
              helper.GetType("Ostrel.MapManager"), helper.GetType("Engine.SceneObject"), helper.GetType("No.Such.Type")
            """);
        Assert.Same(map, results[0]);
        Assert.Same(panels, results[1]);
        Assert.Null(results[2]);
        Assert.Equal(typeof(MapManager), results[3]);
        Assert.Equal(typeof(SceneObject), results[4]);
        // An unknown type name gives nil rather than an error.
        Assert.Null(results[5]);
    }

    [Fact]
    public void BoundRecordsAndMapManagerReachTheScripts()
    {
        FieldMap.LoadIntoMap();
        try
        {
            AddManager<MapManager>(ManagerName.Map);
            var results = Run("""
                local info = Ostrel.LuaValueInfo()
                info.name, info.valueType, info.valueStr, info.isValue = "hp", "number", "12", true
                local mask, empty = Ostrel.BitMask(40), Ostrel.BitMask(40)
                mask:SetAll(true)
                local manager = Ostrel.LuaHelper.GetMapManager()
                local found, point, polyRef = manager:FindNearestPosLine(Engine.Vector3(100, 0, 50), Engine.Vector3(80, 0, 50), Engine.Vector3(0, 0, 0), 0)
                return info.name .. info.valueType .. info.valueStr, info.isValue, mask:Contain(empty), empty:Contain(mask),
                  found, point.X, type(polyRef), tostring(polyRef):match("LL$") ~= nil, polyRef ~= 0LL
                """);
            Assert.Equal(["hpnumber12", true, true, false, true], results[..5]);
            // The search runs along the line from x = 100 to x = 80 and must stop at walkable
            // ground on the way, so the point lies between the end of the line and 96.
            Assert.InRange((double)results[5]!, 80, 96);
            // The polygon reference is a 64-bit integer and reaches the script as cdata, whose
            // text ends in LL. A script must compare it with a literal such as 0LL.
            Assert.Equal(["cdata", true, true], results[6..]);
        }
        finally
        {
            // The map is static, so the field map has to be removed even when an assertion fails.
            MapManager.map.PrepareNavmesh();
        }
    }

    [Fact]
    public void TheHostClassesOfTheScriptApiAreBoundUnderOstrel()
    {
        string[] classes =
        [
            "AppVerInfoMgr", "Base", "BitMask", "LoadingMgr", "LuaDebugTool", "LuaValueInfo", "Manager", "MapManager", "SDKService", "AppConst",
            "ByteBuffer", "GameManager", "GameNetWork", "GateProcessor", "LoginProcessor", "LuaBehaviour", "LuaHelper", "LuaManager",
            "PanelManager", "RenderManager", "ResourceManager", "SoundManager", "ThreadManager", "TimerManager",
        ];
        // The names are written into the chunk as a table literal in place of {...}. The script
        // returns the names that have no table, so with nothing missing the result is empty.
        var missing = Run("local missing = {} for _, name in ipairs({...}) do if type(Ostrel[name]) ~= 'table' then missing[#missing + 1] = name end end return unpack(missing)"
            .Replace("{...}", "{'" + string.Join("', '", classes) + "'}", StringComparison.Ordinal));
        Assert.Empty(missing);

        // A manager the scripts get back carries its class's members.
        var sound = AddManager<SoundManager>(ManagerName.Sound);
        var results = Run("local m = Ostrel.LuaHelper.GetSoundManager() return m, type(m.GetComponent), m.sceneObject.name");
        // AddManager puts the manager on the shared game manager object, as the name shows.
        // GetComponent comes from a base class, so inherited members must be reachable through the
        // binding too.
        Assert.Equal([sound, "function", Facade.GameManagerObjectName], results);
    }
}
