/*
 * Runs real Lua code against the C# types that LuaBinders registers, to show that scripts can read
 * constants, write settings and call the SDK bridge. The bindings are registered in the
 * constructor, before a test runs its script. Values cross in both directions through the static
 * members of AppConst and SDKService.Inst.
 */
using Engine;
using Lua;
using Lua.Generated;
using Ostrel;

namespace Boot.Tests;

[Collection(BootWorld.Collection)]
public sealed class ScriptAccessTests : IDisposable
{
    private readonly BootWorld world = new(("SdkSubChannelId", "5"));
    private readonly LuaState scripts = new();

    public ScriptAccessTests() => LuaBinders.Register(scripts);

    public void Dispose()
    {
        scripts.Dispose();
        world.Dispose();
    }

    [Fact]
    public void ScriptsReadTheConstantsAndWriteTheSettings()
    {
        AppConst.platformType = 10000;

        var results = scripts.DoString("""
            Ostrel.AppConst.zoneSecs = 3600
            Ostrel.AppConst.UserName = "player"
            return Ostrel.AppConst.platformType, Ostrel.AppConst.AppName, Ostrel.AppConst.ExtName, Ostrel.AppConst.DataPath
            """)!;

        // Lua numbers come back as doubles, hence 10000.0 for an int field.
        Assert.Equal([10000.0, "Ostrel", ".bundle", AppConst.DataPath], results);
        Assert.Equal(3600, AppConst.zoneSecs);
        Assert.Equal("player", AppConst.UserName);
    }

    [Fact]
    public void ScriptsCallTheSdkBridgeAndReadItsRecord()
    {
        new SceneObject("SDKService").AddComponent<SDKService>();
        // tvSDKInfo is kept only for TV platform types, and the script must call API_GetSDKInfo
        // before reading it.
        AppConst.platformType = 90000000;

        var results = scripts.DoString("""
            local sdk = Ostrel.SDKService.Inst
            sdk:API_GetSDKInfo()
            return sdk:API_GetIdfa(), sdk.tvSDKInfo.currchannelsub, sdk:API_SupportExit()
            """)!;

        Assert.Equal(["1", 5.0, true], results);
    }
}
