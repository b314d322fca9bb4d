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
/// own (BenchmarkDotNet runs each benchmark in its own process).
/// </summary>
[MemoryDiagnoser]
public class LuaCallBenchmarks
{
    private const int ScriptCalls = 1000;
    private const string Function = "function Sink(a, b, c, s) end";

    private LuaState? lua;
    private LuaFunction? sink;
    private LuaFunction? scriptLoop;
    private LuaFunction? scriptNumbersLoop;
    private NLuaState? nlua;
    private NLuaFunction? nsink;
    private NLuaFunction? nscriptLoop;
    private NLuaFunction? nscriptNumbersLoop;

    [GlobalSetup(Targets = [nameof(CSharpToScript), nameof(CSharpToScriptNumbers), nameof(ScriptToCSharp), nameof(ScriptToCSharpNumbers)])]
    public void SetUpOurs()
    {
        lua = new LuaState();
        LuaBinders.Register(lua);
        lua.SetGlobal("target", new LuaBenchTarget());
        lua.DoString(Function);
        sink = lua.GetFunction("Sink");
        scriptLoop = lua.Compile($"local t = target for i = 1, {ScriptCalls} do t:Take(1, 2, 3, 'label') end");
        scriptNumbersLoop = lua.Compile($"local t = target for i = 1, {ScriptCalls} do t:TakeNumbers(1, 2, 3) end");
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

    [Benchmark(Description = "NLua: C# → script, 3 numbers + string")]
    public void NLuaCSharpToScript() => nsink!.Call(1.0, 2.0, 3.0, "label");

    [Benchmark(Description = "NLua: C# → script, 3 numbers")]
    public void NLuaCSharpToScriptNumbers() => nsink!.Call(1.0, 2.0, 3.0);

    [Benchmark(Description = "NLua: script → C#, 3 numbers + string", OperationsPerInvoke = ScriptCalls)]
    public void NLuaScriptToCSharp() => nscriptLoop!.Call();

    [Benchmark(Description = "NLua: script → C#, 3 numbers", OperationsPerInvoke = ScriptCalls)]
    public void NLuaScriptToCSharpNumbers() => nscriptNumbersLoop!.Call();
}
