using Lua;
using Ostrel;

namespace Boot.Tests;

/// <summary>
/// A real script state whose "SDKManager" functions write down each call as
/// "name,arg1,arg2,..." (every argument through tostring), for the SDK bridge to call.
/// </summary>
public sealed class ScriptRecorder : IDisposable
{
    private const string Script = """
        heard = {}
        local function record(name)
          return function(...)
            local parts = { name }
            for i = 1, select('#', ...) do parts[#parts + 1] = tostring((select(i, ...))) end
            heard[#heard + 1] = table.concat(parts, ",")
          end
        end
        SDKManager = {
          Callback_Login = record("Login"),
          Callback_SwitchAccount = record("SwitchAccount"),
          Callback_Logout = record("Logout"),
          Callback_Exit = record("Exit"),
          Callback_TipMsg = record("TipMsg"),
          Callback_RecordAudio = record("RecordAudio"),
          LUA_Callback_GetOnlineTime = record("GetOnlineTime"),
          LUA_Callback_Verify = record("Verify"),
          Callback_Purchase = record("Purchase"),
          Callback_WebDataResult = record("WebDataResult"),
        }
        """;

    private readonly LuaState state = new();

    public ScriptRecorder()
    {
        state.DoString(Script);
    }

    public LuaState State => state;

    /// <summary>The calls so far, in order.</summary>
    public string[] Heard
    {
        get
        {
            var joined = (string)state.DoString("return table.concat(heard, '|')")![0]!;
            return joined.Length == 0 ? [] : joined.Split('|');
        }
    }

    public void Dispose()
    {
        state.Dispose();
    }
}
