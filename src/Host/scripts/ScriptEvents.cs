using Lua;

namespace Ostrel;

/// <summary>
/// The named script functions through which host parts report events: each calls its function in
/// the given state with its arguments in order and drops the results; without a state it does
/// nothing, and a missing function is logged by the runtime and skipped. The script API's
/// <c>GameEx</c> forwarders are these calls on the state it holds.
/// </summary>
public static class ScriptEvents
{
    public static void LUA_LoginReconnect(LuaState? scripts, int state) => scripts?.Call("LoginManager.Reconnect", state);

    public static void LUA_UpdatePkgType(LuaState? scripts) => scripts?.Call("LoginManager.UpdatePkgType");

    public static void LUA_Callback_Login(LuaState? scripts, int result, string sdkjson) => scripts?.Call("SDKManager.Callback_Login", result, sdkjson);

    public static void LUA_Callback_SwitchAccount(LuaState? scripts) => scripts?.Call("SDKManager.Callback_SwitchAccount");

    public static void LUA_Callback_Logout(LuaState? scripts) => scripts?.Call("SDKManager.Callback_Logout");

    public static void LUA_Callback_Exit(LuaState? scripts) => scripts?.Call("SDKManager.Callback_Exit");

    public static void LUA_Callback_TipMsg(LuaState? scripts, string msg) => scripts?.Call("SDKManager.Callback_TipMsg", msg);

    public static void LUA_Callback_RecordAudio(LuaState? scripts, string result) => scripts?.Call("SDKManager.Callback_RecordAudio", result);

    public static void LUA_Callback_GetOnlineTime(LuaState? scripts) => scripts?.Call("SDKManager.LUA_Callback_GetOnlineTime", string.Empty);

    public static void LUA_Callback_Verify(LuaState? scripts, int age, bool isrealname, bool resumeGame) => scripts?.Call("SDKManager.LUA_Callback_Verify", age, isrealname, resumeGame);

    public static void LUA_Callback_Purchase(LuaState? scripts, string productIdentifier, string receipt, string transaction) => scripts?.Call("SDKManager.Callback_Purchase", productIdentifier, receipt, transaction);

    public static void LUA_Callback_WebDataResult(LuaState? scripts, bool issuccess, string text) => scripts?.Call("SDKManager.Callback_WebDataResult", issuccess, text);

    public static void LUA_UploadVoiceComplete(LuaState? scripts, string voiceId) => scripts?.Call("SDKManager.Voice_UploadComplete", voiceId);

    public static void LUA_PlayVoiceComplete(LuaState? scripts) => scripts?.Call("SDKManager.Voice_PlayComplete");

    public static void LUA_Callback_AgreeResult(LuaState? scripts, string json) => scripts?.Call("SDKManager.Callback_AgreeResult", json);

    public static void LUA_Callback_SetPushSuccess(LuaState? scripts, string json) => scripts?.Call("SDKManager.Callback_SetPushSuccess", json);

    public static void LUA_Callback_SetLinkSuccess(LuaState? scripts, string result) => scripts?.Call("SDKManager.Callback_SetLinkSuccess", result);
}
