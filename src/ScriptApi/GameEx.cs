using System.Globalization;
using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Engine;
using Engine.UI;
using Lua;

namespace Ostrel;

/// <summary>
/// The host's hand-written script interface: the "GameEx" table of fast functions, and the
/// forwarders through which host parts report events to named script functions.
/// The fast functions read their arguments straight from the script stack and push their
/// results, with no binder in between, so the navigation queries a script makes every frame
/// cost a native call and nothing else; a wrong argument is a script error. Each forwarder
/// calls its function with its arguments in order and drops the results; while no script
/// state is registered it does nothing. A missing script function is logged by the runtime and
/// skipped. Main thread only.
/// </summary>
public static unsafe class GameEx
{
    /// <summary>The layer the camera cut tests: layer 14 only.</summary>
    public const int CameraCutLayerMask = 1 << 14;

    public const string MiniMapCameraName = "MinMapCamera";

    public const string GuiCameraName = "GuiCamera";

    public const string StartVideoName = "VideoRaw";

    public const string SceneLightTag = "SceneLight";

    /// <summary>The state the functions were registered in; null before <see cref="Init"/> and after <see cref="Dispose"/>.</summary>
    public static LuaState? mLuaState { get; private set; }

    /// <summary>Scratch point: the start of the last camera cut.</summary>
    public static Vector3 temp1 { get; set; }

    /// <summary>Scratch point: the end of the last camera cut.</summary>
    public static Vector3 temp2 { get; set; }

    /// <summary>Stores the state and builds the "GameEx" class table (base: the plain object type) with the fast functions, in the global namespace.</summary>
    public static void Init(LuaState state)
    {
        mLuaState = state;
        var cls = state.BeginClass(typeof(GameEx), "GameEx", null);
        cls.Method("TryNearestPos", &TryNearestPos);
        cls.Method("TryRaycast", &TryRaycast);
        cls.Method("TryPath", &TryPath);
        cls.Method("GetPathPoint", &GetPathPoint);
        cls.Method("TryPathPoint", &TryPathPoint);
        cls.Method("AlongSurface", &AlongSurface);
        cls.Method("SetMiniMap", &SetMiniMap);
        cls.Method("SetAutoAbi", &SetAutoAbi);
        cls.Method("GetAutoAbi", &GetAutoAbi);
        cls.Method("GetCameraCutPos", &GetCameraCutPos);
        cls.Method("SetOrderLayer", &SetOrderLayer);
        cls.Method("SetAmbientLight", &SetAmbientLight);
        cls.Method("GetSurface", &GetSurface);
        cls.Method("PlayStartVideo", &PlayStartVideo);
        cls.Method("StopVideo", &StopVideo);
        cls.Method("SetRealTimeShadow", &SetRealTimeShadow);
        cls.Method("RectifyPlayer", &RectifyPlayer);
        cls.Method("GetToggleTGRT", &GetToggleTGRT);
        cls.Method("GetDateTimeInfo", &GetDateTimeInfo);
        cls.Method("GetTransformPositionXYZ", &GetTransformPositionXYZ);
        cls.End();
    }

    public static void Dispose() => mLuaState = null;

    /// <summary>The stored preference key of an automatic-ability setting: "abi_{a}_{b}".</summary>
    public static string AutoAbiKey(ulong a, ulong b) => string.Create(CultureInfo.InvariantCulture, $"abi_{a}_{b}");

    // ---- forwarders: the host's ScriptEvents, in the state registered here ----

    public static void LUA_LoginReconnect(int state) => ScriptEvents.LUA_LoginReconnect(mLuaState, state);

    public static void LUA_UpdatePkgType() => ScriptEvents.LUA_UpdatePkgType(mLuaState);

    public static void LUA_Callback_Login(int result, string sdkjson) => ScriptEvents.LUA_Callback_Login(mLuaState, result, sdkjson);

    public static void LUA_Callback_SwitchAccount() => ScriptEvents.LUA_Callback_SwitchAccount(mLuaState);

    public static void LUA_Callback_Logout() => ScriptEvents.LUA_Callback_Logout(mLuaState);

    public static void LUA_Callback_Exit() => ScriptEvents.LUA_Callback_Exit(mLuaState);

    public static void LUA_Callback_TipMsg(string msg) => ScriptEvents.LUA_Callback_TipMsg(mLuaState, msg);

    public static void LUA_Callback_RecordAudio(string result) => ScriptEvents.LUA_Callback_RecordAudio(mLuaState, result);

    public static void LUA_Callback_GetOnlineTime() => ScriptEvents.LUA_Callback_GetOnlineTime(mLuaState);

    public static void LUA_Callback_Verify(int age, bool isrealname, bool resumeGame) => ScriptEvents.LUA_Callback_Verify(mLuaState, age, isrealname, resumeGame);

    public static void LUA_Callback_Purchase(string productIdentifier, string receipt, string transaction) => ScriptEvents.LUA_Callback_Purchase(mLuaState, productIdentifier, receipt, transaction);

    public static void LUA_Callback_WebDataResult(bool issuccess, string text) => ScriptEvents.LUA_Callback_WebDataResult(mLuaState, issuccess, text);

    public static void LUA_UploadVoiceComplete(string voiceId) => ScriptEvents.LUA_UploadVoiceComplete(mLuaState, voiceId);

    public static void LUA_PlayVoiceComplete() => ScriptEvents.LUA_PlayVoiceComplete(mLuaState);

    public static void LUA_Callback_AgreeResult(string json) => ScriptEvents.LUA_Callback_AgreeResult(mLuaState, json);

    public static void LUA_Callback_SetPushSuccess(string json) => ScriptEvents.LUA_Callback_SetPushSuccess(mLuaState, json);

    public static void LUA_Callback_SetLinkSuccess(string result) => ScriptEvents.LUA_Callback_SetLinkSuccess(mLuaState, result);

    // ---- the fast functions: entry points behind the native trampoline ----

    [UnmanagedCallersOnly]
    private static int TryNearestPos(nint thread, nint context) => LuaState.Invoke(thread, context, &TryNearestPosBody);

    [UnmanagedCallersOnly]
    private static int TryRaycast(nint thread, nint context) => LuaState.Invoke(thread, context, &TryRaycastBody);

    [UnmanagedCallersOnly]
    private static int TryPath(nint thread, nint context) => LuaState.Invoke(thread, context, &TryPathBody);

    [UnmanagedCallersOnly]
    private static int GetPathPoint(nint thread, nint context) => LuaState.Invoke(thread, context, &GetPathPointBody);

    [UnmanagedCallersOnly]
    private static int TryPathPoint(nint thread, nint context) => LuaState.Invoke(thread, context, &TryPathPointBody);

    [UnmanagedCallersOnly]
    private static int AlongSurface(nint thread, nint context) => LuaState.Invoke(thread, context, &AlongSurfaceBody);

    [UnmanagedCallersOnly]
    private static int SetMiniMap(nint thread, nint context) => LuaState.Invoke(thread, context, &SetMiniMapBody);

    [UnmanagedCallersOnly]
    private static int SetAutoAbi(nint thread, nint context) => LuaState.Invoke(thread, context, &SetAutoAbiBody);

    [UnmanagedCallersOnly]
    private static int GetAutoAbi(nint thread, nint context) => LuaState.Invoke(thread, context, &GetAutoAbiBody);

    [UnmanagedCallersOnly]
    private static int GetCameraCutPos(nint thread, nint context) => LuaState.Invoke(thread, context, &GetCameraCutPosBody);

    [UnmanagedCallersOnly]
    private static int SetOrderLayer(nint thread, nint context) => LuaState.Invoke(thread, context, &SetOrderLayerBody);

    [UnmanagedCallersOnly]
    private static int SetAmbientLight(nint thread, nint context) => LuaState.Invoke(thread, context, &SetAmbientLightBody);

    [UnmanagedCallersOnly]
    private static int GetSurface(nint thread, nint context) => LuaState.Invoke(thread, context, &GetSurfaceBody);

    [UnmanagedCallersOnly]
    private static int PlayStartVideo(nint thread, nint context) => LuaState.Invoke(thread, context, &PlayStartVideoBody);

    [UnmanagedCallersOnly]
    private static int StopVideo(nint thread, nint context) => LuaState.Invoke(thread, context, &StopVideoBody);

    [UnmanagedCallersOnly]
    private static int SetRealTimeShadow(nint thread, nint context) => LuaState.Invoke(thread, context, &SetRealTimeShadowBody);

    [UnmanagedCallersOnly]
    private static int RectifyPlayer(nint thread, nint context) => LuaState.Invoke(thread, context, &RectifyPlayerBody);

    [UnmanagedCallersOnly]
    private static int GetToggleTGRT(nint thread, nint context) => LuaState.Invoke(thread, context, &GetToggleTGRTBody);

    [UnmanagedCallersOnly]
    private static int GetDateTimeInfo(nint thread, nint context) => LuaState.Invoke(thread, context, &GetDateTimeInfoBody);

    [UnmanagedCallersOnly]
    private static int GetTransformPositionXYZ(nint thread, nint context) => LuaState.Invoke(thread, context, &GetTransformPositionXYZBody);

    // ---- navigation ----

    private static int TryNearestPosBody(LuaState state)
    {
        var args = stackalloc LuaArg[3];
        state.ReadArguments(args, 3);
        var found = MapManager.map.TryNearestPos(Number(state, args, 0), Number(state, args, 1), Number(state, args, 2), out var pos);
        state.PushNumber(found ? 1 : 0);
        PushPoint(state, pos);
        return 4;
    }

    private static int TryRaycastBody(LuaState state)
    {
        var args = stackalloc LuaArg[6];
        state.ReadArguments(args, 6);
        var end = MapManager.map.TryRaycast(Number(state, args, 0), Number(state, args, 1), Number(state, args, 2),
            Number(state, args, 3), Number(state, args, 4), Number(state, args, 5));
        PushPoint(state, end);
        return 3;
    }

    private static int TryPathBody(LuaState state)
    {
        var args = stackalloc LuaArg[6];
        state.ReadArguments(args, 6);
        var ok = MapManager.map.TryPath(Number(state, args, 0), Number(state, args, 1), Number(state, args, 2),
            Number(state, args, 3), Number(state, args, 4), Number(state, args, 5));
        state.PushNumber(ok ? 1 : 0);
        return 1;
    }

    private static int GetPathPointBody(LuaState state)
    {
        var args = stackalloc LuaArg[1];
        state.ReadArguments(args, 1);
        var index = Integer(state, args, 0);
        var ok = MapManager.map.GetPathPoint(index, out var point);
        state.PushNumber(ok ? 1 : 0);
        PushPoint(state, ok ? point : Vector3.Zero);
        return 4;
    }

    private static int TryPathPointBody(LuaState state)
    {
        var args = stackalloc LuaArg[6];
        state.ReadArguments(args, 6);
        var ok = MapManager.map.TryPathPoint(Number(state, args, 0), Number(state, args, 1), Number(state, args, 2),
            Number(state, args, 3), Number(state, args, 4), Number(state, args, 5), out var next);
        state.PushNumber(ok ? 1 : 0);
        PushPoint(state, ok ? next : Vector3.Zero);
        return 4;
    }

    /// <summary>Puts the object at the point with its height on the ground of layer 13 (the navigation mesh is not consulted).</summary>
    private static int AlongSurfaceBody(LuaState state)
    {
        var args = stackalloc LuaArg[4];
        state.ReadArguments(args, 4);
        var target = Object<SceneObject>(state, args, 0);
        var position = new Vector3(Number(state, args, 1), Number(state, args, 2), Number(state, args, 3));
        MapManager.setPositionMap(ref position);
        target.transform.position = position;
        return 0;
    }

    private static int GetSurfaceBody(LuaState state)
    {
        var args = stackalloc LuaArg[3];
        state.ReadArguments(args, 3);
        var position = new Vector3(Number(state, args, 0), Number(state, args, 1), Number(state, args, 2));
        MapManager.setPositionMap(ref position);
        state.PushNumber(position.Y);
        return 1;
    }

    /// <summary>A physics ray against layer 14 from the start toward the end, up to the distance: 1 and the hit point, or 0.</summary>
    private static int GetCameraCutPosBody(LuaState state)
    {
        if (Camera.main is null)
        {
            state.PushNumber(0);
            return 1;
        }

        var args = stackalloc LuaArg[7];
        state.ReadArguments(args, 7);
        var start = new Vector3(Number(state, args, 0), Number(state, args, 1), Number(state, args, 2));
        var end = new Vector3(Number(state, args, 3), Number(state, args, 4), Number(state, args, 5));
        var distance = Number(state, args, 6);
        temp1 = start;
        temp2 = end;
        if (!Physics.Raycast(start, end - start, out var hit, distance, CameraCutLayerMask))
        {
            state.PushNumber(0);
            return 1;
        }

        state.PushNumber(1);
        PushPoint(state, hit.point);
        return 4;
    }

    // ---- scene chores ----

    /// <summary>Shows the mini-map camera's render target in the object's raw image.</summary>
    private static int SetMiniMapBody(LuaState state)
    {
        var args = stackalloc LuaArg[1];
        state.ReadArguments(args, 1);
        var target = Object<SceneObject>(state, args, 0);
        var camera = SceneObject.Find(MiniMapCameraName)?.GetComponent<Camera>();
        var image = target.GetComponent<RawImage>();
        if (camera is not null && image is not null)
        {
            image.texture = camera.targetTexture;
        }

        return 0;
    }

    private static int SetAutoAbiBody(LuaState state)
    {
        var a = UInt64(state, 1);
        var b = UInt64(state, 2);
        var args = stackalloc LuaArg[3];
        state.ReadArguments(args, 3);
        StoredPreferences.SetInt(AutoAbiKey(a, b), Integer(state, args, 2));
        return 0;
    }

    private static int GetAutoAbiBody(LuaState state)
    {
        var key = AutoAbiKey(UInt64(state, 1), UInt64(state, 2));
        state.PushNumber(StoredPreferences.GetInt(key, 1));
        return 1;
    }

    /// <summary>Draws the object above its parent's canvas: its own canvas with sorting order 1.</summary>
    private static int SetOrderLayerBody(LuaState state)
    {
        var args = stackalloc LuaArg[1];
        state.ReadArguments(args, 1);
        var target = Object<SceneObject>(state, args, 0);
        var canvas = target.GetComponent<Canvas>() ?? target.AddComponent<Canvas>();
        canvas.overrideSorting = true;
        canvas.sortingOrder = 1;
        return 0;
    }

    /// <summary>A scene whose ambient light is dim in any channel gets opaque white.</summary>
    private static int SetAmbientLightBody(LuaState state)
    {
        var ambient = RenderSettings.ambientLight;
        if (ambient.a < 0.5f || ambient.b < 0.5f || ambient.r < 0.5f || ambient.g < 0.5f)
        {
            RenderSettings.ambientLight = new Color(1f, 1f, 1f, 1f);
        }

        return 0;
    }

    /// <summary>Starts the start video on "VideoRaw" under "GuiCamera" from its first frame, with the watcher telling this state.</summary>
    private static int PlayStartVideoBody(LuaState state)
    {
        var video = StartVideoObject();
        if (video is null)
        {
            return 0;
        }

        video.GetComponent<VideoUpdate>()?.SetLua(state);
        var player = video.GetComponent<VideoPlayer>();
        player?.Stop();
        player?.Play();
        video.SetActive(true);
        return 0;
    }

    /// <summary>Stops the start video, hides it and disarms its watcher.</summary>
    private static int StopVideoBody(LuaState state)
    {
        var video = StartVideoObject();
        if (video is null)
        {
            return 0;
        }

        var watcher = video.GetComponent<VideoUpdate>();
        watcher?.SetLua(state);
        video.GetComponent<VideoPlayer>()?.Stop();
        video.SetActive(false);
        watcher?.Init();
        return 0;
    }

    private static SceneObject? StartVideoObject() => SceneObject.Find(GuiCameraName)?.transform.Find(StartVideoName)?.sceneObject;

    private static int SetRealTimeShadowBody(LuaState state)
    {
        var args = stackalloc LuaArg[1];
        state.ReadArguments(args, 1);
        var on = Integer(state, args, 0) == 1;
        var light = SceneObject.FindWithTag(SceneLightTag)?.GetComponent<Light>();
        if (light is not null)
        {
            light.enabled = on;
        }

        return 0;
    }

    /// <summary>Turns the object to the bearing and pushes its world forward direction.</summary>
    private static int RectifyPlayerBody(LuaState state)
    {
        var args = stackalloc LuaArg[2];
        state.ReadArguments(args, 2);
        var target = Object<SceneObject>(state, args, 0);
        var transform = target.transform;
        transform.rotation = Rotation.Euler(0f, Number(state, args, 1), 0f);
        PushPoint(state, transform.forward);
        return 3;
    }

    private static int GetToggleTGRTBody(LuaState state)
    {
        var args = stackalloc LuaArg[1];
        state.ReadArguments(args, 1);
        var toggle = Object<Toggle>(state, args, 0);
        state.PushObject(toggle.graphic is { } graphic ? graphic.rectangleTransform : null);
        return 1;
    }

    private static int GetDateTimeInfoBody(LuaState state)
    {
        var now = AppConst.CurDateTime;
        state.PushNumber((int)now.DayOfWeek);
        state.PushNumber(now.Hour);
        state.PushNumber(now.Minute);
        state.PushNumber(now.Second);
        return 4;
    }

    private static int GetTransformPositionXYZBody(LuaState state)
    {
        var args = stackalloc LuaArg[1];
        state.ReadArguments(args, 1);
        PushPoint(state, Object<Transform>(state, args, 0).position);
        return 3;
    }

    // ---- arguments and results ----

    /// <summary>Argument <paramref name="i"/> (0-based) as a float; anything but a number is a script error.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static float Number(LuaState state, LuaArg* args, int i) =>
        args[i].IsNumber ? (float)args[i].Number : throw state.ArgumentError(i + 1, "number");

    private static int Integer(LuaState state, LuaArg* args, int i) =>
        args[i].IsNumber ? (int)args[i].Number : throw state.ArgumentError(i + 1, "number");

    /// <summary>An unsigned 64-bit argument: a number or an int64_t/uint64_t value (1-based stack index).</summary>
    private static ulong UInt64(LuaState state, int index) =>
        state.IsInteger64(index) ? state.ToUInt64(index) : throw state.ArgumentError(index, "uint64");

    /// <summary>A live host object of type <typeparamref name="T"/>; nil, a destroyed object or another type is a script error.</summary>
    private static T Object<T>(LuaState state, LuaArg* args, int i)
        where T : class
    {
        var value = state.ObjectOf(args[i]);
        if (value is T typed && (value is not Engine.Object engineObject || engineObject))
        {
            return typed;
        }

        throw state.ArgumentError(i + 1, typeof(T).Name);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void PushPoint(LuaState state, Vector3 point)
    {
        state.PushNumber(point.X);
        state.PushNumber(point.Y);
        state.PushNumber(point.Z);
    }
}
