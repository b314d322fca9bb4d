using System.Runtime.InteropServices;
using BenchmarkDotNet.Attributes;
using Lua;
using Lua.Generated;
using NLuaFunction = NLua.LuaFunction;
using NLuaState = NLua.Lua;

namespace Bench;

/// <summary>
/// One call across the script boundary in each direction, through our binding (a held function
/// reference; a generated binder) and through NLua, with three numbers and a string, and with
/// numbers only. The two bindings each carry their own Lua, so every benchmark sets up only its
/// own (BenchmarkDotNet runs each benchmark in its own process). Two floors for the script → C#
/// rows run the same loop: a C function behind the same native trampoline (LuaJIT's own call,
/// no managed code) and a C# entry point with an empty body (the call into .NET and back).
/// The direct rows call methods and a static getter of the binding's Direct list (through the
/// FFI while the compiler is on), beside the same flag read through its ordinary getter; the
/// last runs a method with the watchdog on, where the ordinary host functions take over.
/// </summary>
[MemoryDiagnoser]
public unsafe class LuaCallBenchmarks
{
    // LUA_GLOBALSINDEX: where the floors' functions go.
    private const int Globals = -10002;

    private const int ScriptCalls = 1000;
    private const string Function = "function Sink(a, b, c, s) end";

    private LuaState? lua;
    private LuaFunction? sink;
    private LuaFunction? scriptLoop;
    private LuaFunction? scriptNumbersLoop;
    private LuaFunction? nativeFloorLoop;
    private LuaFunction? managedFloorLoop;
    private LuaFunction? directLoop;
    private LuaFunction? directResultLoop;
    private LuaFunction? getterLoop;
    private LuaFunction? directGetterLoop;
    private LuaState? watchdogLua;
    private LuaFunction? watchdogDirectLoop;
    private NLuaState? nlua;
    private NLuaFunction? nsink;
    private NLuaFunction? nscriptLoop;
    private NLuaFunction? nscriptNumbersLoop;

    [GlobalSetup(Targets = [nameof(CSharpToScript), nameof(CSharpToScriptNumbers), nameof(ScriptToCSharp), nameof(ScriptToCSharpNumbers), nameof(ScriptToNativeFloor), nameof(ScriptToManagedFloor),
        nameof(ScriptToCSharpDirect), nameof(ScriptToCSharpDirectResult), nameof(ScriptReadsStaticFlag), nameof(ScriptReadsStaticFlagDirect)])]
    public void SetUpOurs()
    {
        lua = new LuaState();
        LuaBinders.Register(lua);
        lua.SetGlobal("target", new LuaBenchTarget());
        lua.DoString(Function);
        sink = lua.GetFunction("Sink");
        scriptLoop = lua.Compile($"local t = target for i = 1, {ScriptCalls} do t:Take(1, 2, 3, 'label') end");
        scriptNumbersLoop = lua.Compile($"local t = target for i = 1, {ScriptCalls} do t:TakeNumbers(1, 2, 3) end");

        // lua_gettop fits the trampoline's function type and does no work: it hands the arguments back.
        lua.PushFunction((delegate* unmanaged<nint, nint, int>)NativeLibrary.GetExport(NativeLibrary.Load("libluajit-5.1.so.2"), "lua_gettop"));
        lua.SetField(Globals, "nativeFloor");
        lua.PushFunction(&Empty);
        lua.SetField(Globals, "managedFloor");
        nativeFloorLoop = lua.Compile($"local t, f = target, nativeFloor for i = 1, {ScriptCalls} do f(t, 1, 2, 3, 'label') end");
        managedFloorLoop = lua.Compile($"local t, f = target, managedFloor for i = 1, {ScriptCalls} do f(t, 1, 2, 3, 'label') end");
        directLoop = lua.Compile($"local t = target for i = 1, {ScriptCalls} do t:TakeNumbersDirect(1, 2, 3) end");
        directResultLoop = lua.Compile($"local t, s = target, 0 for i = 1, {ScriptCalls} do s = s + t:SumDirect(1, 2, i) end return s");
        getterLoop = lua.Compile($"local T, n = Bench.Target, 0 for i = 1, {ScriptCalls} do if T.Ready then n = n + 1 end end return n");
        directGetterLoop = lua.Compile($"local T, n = Bench.Target, 0 for i = 1, {ScriptCalls} do if T.ReadyDirect then n = n + 1 end end return n");
    }

    [GlobalSetup(Target = nameof(ScriptToCSharpDirectUnderWatchdog))]
    public void SetUpWatchdog()
    {
        watchdogLua = new LuaState();
        LuaBinders.Register(watchdogLua);
        watchdogLua.SetWatchdog(5000);
        watchdogLua.SetGlobal("target", new LuaBenchTarget());
        watchdogDirectLoop = watchdogLua.Compile($"local t = target for i = 1, {ScriptCalls} do t:TakeNumbersDirect(1, 2, 3) end");
    }

    [GlobalSetup(Targets = [nameof(NLuaCSharpToScript), nameof(NLuaCSharpToScriptNumbers), nameof(NLuaScriptToCSharp), nameof(NLuaScriptToCSharpNumbers)])]
    public void SetUpNLua()
    {
        nlua = new NLuaState();
        nlua["target"] = new LuaBenchTarget();
        nlua.DoString(Function);
        nsink = nlua.GetFunction("Sink");
        nscriptLoop = nlua.LoadString($"local t = target for i = 1, {ScriptCalls} do t:Take(1, 2, 3, 'label') end", "loop");
        nscriptNumbersLoop = nlua.LoadString($"local t = target for i = 1, {ScriptCalls} do t:TakeNumbers(1, 2, 3) end", "loop");
    }

    [GlobalCleanup]
    public void CleanUp()
    {
        lua?.Dispose();
        watchdogLua?.Dispose();
        nlua?.Dispose();
    }

    [Benchmark(Description = "C# → script, 3 numbers + string")]
    public void CSharpToScript() => sink!.Call(1.0, 2.0, 3.0, "label");

    [Benchmark(Description = "C# → script, 3 numbers")]
    public void CSharpToScriptNumbers() => sink!.Call(1.0, 2.0, 3.0);

    [Benchmark(Description = "script → C#, 3 numbers + string", OperationsPerInvoke = ScriptCalls)]
    public void ScriptToCSharp() => scriptLoop!.Call();

    [Benchmark(Description = "script → C#, 3 numbers", OperationsPerInvoke = ScriptCalls)]
    public void ScriptToCSharpNumbers() => scriptNumbersLoop!.Call();

    [Benchmark(Description = "floor: script → C, same trampoline, no work", OperationsPerInvoke = ScriptCalls)]
    public void ScriptToNativeFloor() => nativeFloorLoop!.Call();

    [Benchmark(Description = "floor: script → C#, empty body", OperationsPerInvoke = ScriptCalls)]
    public void ScriptToManagedFloor() => managedFloorLoop!.Call();

    [Benchmark(Description = "script → C#, 3 numbers, direct", OperationsPerInvoke = ScriptCalls)]
    public void ScriptToCSharpDirect() => directLoop!.Call();

    [Benchmark(Description = "script → C#, 3 numbers → number, direct", OperationsPerInvoke = ScriptCalls)]
    public void ScriptToCSharpDirectResult() => directResultLoop!.Call();

    [Benchmark(Description = "script reads a static bool property", OperationsPerInvoke = ScriptCalls)]
    public void ScriptReadsStaticFlag() => getterLoop!.Call();

    [Benchmark(Description = "script reads a static bool property, direct getter", OperationsPerInvoke = ScriptCalls)]
    public void ScriptReadsStaticFlagDirect() => directGetterLoop!.Call();

    [Benchmark(Description = "script → C#, 3 numbers, direct method under the watchdog", OperationsPerInvoke = ScriptCalls)]
    public void ScriptToCSharpDirectUnderWatchdog() => watchdogDirectLoop!.Call();

    [Benchmark(Description = "NLua: C# → script, 3 numbers + string")]
    public void NLuaCSharpToScript() => nsink!.Call(1.0, 2.0, 3.0, "label");

    [Benchmark(Description = "NLua: C# → script, 3 numbers")]
    public void NLuaCSharpToScriptNumbers() => nsink!.Call(1.0, 2.0, 3.0);

    [Benchmark(Description = "NLua: script → C#, 3 numbers + string", OperationsPerInvoke = ScriptCalls)]
    public void NLuaScriptToCSharp() => nscriptLoop!.Call();

    [Benchmark(Description = "NLua: script → C#, 3 numbers", OperationsPerInvoke = ScriptCalls)]
    public void NLuaScriptToCSharpNumbers() => nscriptNumbersLoop!.Call();

    [UnmanagedCallersOnly]
    private static int Empty(nint thread, nint context) => LuaState.Invoke(thread, context, &EmptyBody);

    private static int EmptyBody(LuaState state) => 0;
}
