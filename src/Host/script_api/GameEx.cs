using System.Numerics;
using Lua;

namespace Ostrel;

/// <summary>
/// The host's hand-written script interface: the "GameEx" table of fast functions, and the
/// forwarders through which host parts report events to named script functions. Each forwarder
/// calls its function with its arguments in order and drops the results; while no script
/// state is registered it does nothing. A missing script function is logged by the runtime and
/// skipped. Main thread only.
/// </summary>
public static class GameEx
{
    /// <summary>The state the functions were registered in; null before <see cref="Init"/> and after <see cref="Dispose"/>.</summary>
    public static LuaState? mLuaState { get; private set; }

    public static Vector3 temp1 { get; set; }

    public static Vector3 temp2 { get; set; }

    /// <summary>Stores the state and builds the "GameEx" class table (base: the plain object type) in the global namespace.</summary>
    public static void Init(LuaState state)
    {
        mLuaState = state;
        state.BeginClass(typeof(GameEx), "GameEx", null).End();
    }

    public static void Dispose() => mLuaState = null;

    public static void LUA_LoginReconnect(int state) => mLuaState?.Call("LoginManager.Reconnect", state);

    public static void LUA_UpdatePkgType() => mLuaState?.Call("LoginManager.UpdatePkgType");

    public static void LUA_Callback_Login(int result, string sdkjson) => mLuaState?.Call("SDKManager.Callback_Login", result, sdkjson);

    public static void LUA_Callback_SwitchAccount() => mLuaState?.Call("SDKManager.Callback_SwitchAccount");

    public static void LUA_Callback_Logout() => mLuaState?.Call("SDKManager.Callback_Logout");

    public static void LUA_Callback_Exit() => mLuaState?.Call("SDKManager.Callback_Exit");

    public static void LUA_Callback_TipMsg(string msg) => mLuaState?.Call("SDKManager.Callback_TipMsg", msg);

    public static void LUA_Callback_RecordAudio(string result) => mLuaState?.Call("SDKManager.Callback_RecordAudio", result);

    public static void LUA_Callback_GetOnlineTime() => mLuaState?.Call("SDKManager.LUA_Callback_GetOnlineTime", string.Empty);

    public static void LUA_Callback_Verify(int age, bool isrealname, bool resumeGame) =>
        mLuaState?.Call("SDKManager.LUA_Callback_Verify", age, isrealname, resumeGame);

    public static void LUA_Callback_Purchase(string productIdentifier, string receipt, string transaction) =>
        mLuaState?.Call("SDKManager.Callback_Purchase", productIdentifier, receipt, transaction);

    public static void LUA_Callback_WebDataResult(bool issuccess, string text) => mLuaState?.Call("SDKManager.Callback_WebDataResult", issuccess, text);

    public static void LUA_UploadVoiceComplete(string voiceId) => mLuaState?.Call("SDKManager.Voice_UploadComplete", voiceId);

    public static void LUA_PlayVoiceComplete() => mLuaState?.Call("SDKManager.Voice_PlayComplete");

    public static void LUA_Callback_AgreeResult(string json) => mLuaState?.Call("SDKManager.Callback_AgreeResult", json);

    public static void LUA_Callback_SetPushSuccess(string json) => mLuaState?.Call("SDKManager.Callback_SetPushSuccess", json);

    public static void LUA_Callback_SetLinkSuccess(string result) => mLuaState?.Call("SDKManager.Callback_SetLinkSuccess", result);
}
