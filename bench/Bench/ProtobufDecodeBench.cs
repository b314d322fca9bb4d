using BenchmarkDotNet.Attributes;
using Engine;
using Lua;
using Ostrel;

namespace Bench;

/// <summary>
/// A move (<c>BroadMove</c>: id, name, position, target, speed; 48 bytes) decoded by the scripts'
/// protobuf module in a packet handler, without the socket: the handler called as the network
/// client calls it (held, the body's buffer lent), taking the body as a script string only, the
/// string decoded, the buffer decoded in place, and a decode of a string the script already
/// holds. Each operation is one handler call.
/// </summary>
[MemoryDiagnoser]
public class ProtobufDecodeBench
{
    private const int Calls = 1000;

    private LuaManager scriptHost = null!;
    private LuaState lua = null!;
    private ByteBuffer moveBuffer = null!;
    private long calls;
    private LuaFunction? takeBytes;
    private LuaFunction? decodeString;
    private LuaFunction? decodeHeld;
    private LuaFunction? decodeBuffer;

    [GlobalSetup]
    public void Setup()
    {
        scriptHost = new SceneObject("GameManager").AddComponent<LuaManager>();
        lua = scriptHost.lua!;
        lua.SetGlobal("descriptors", MoveMessage.Descriptors());
        var move = MoveMessage.Bytes();
        moveBuffer = new ByteBuffer(move);
        lua.SetGlobal("heldMove", move);
        lua.DoString("""
            local pb = require("protobuf.c")
            pb.register(descriptors)
            Handlers = { x = 0, bytes = 0 }
            function Handlers.TakeBytes(cmd, buffer)
              Handlers.bytes = Handlers.bytes + #buffer:ReadBuffer()
            end
            function Handlers.DecodeString(cmd, buffer)
              local move = pb.decode("BroadMove", buffer:ReadBuffer())
              Handlers.x = move.pos.x + move.speed
            end
            function Handlers.DecodeBuffer(cmd, buffer)
              local move = pb.decode("BroadMove", buffer)
              Handlers.x = move.pos.x + move.speed
            end
            function Handlers.DecodeHeld(cmd, buffer)
              local move = pb.decode("BroadMove", heldMove)
              Handlers.x = move.pos.x + move.speed
            end
            """);
        Resolve("Handlers.TakeBytes", ref takeBytes);
        Resolve("Handlers.DecodeString", ref decodeString);
        Resolve("Handlers.DecodeHeld", ref decodeHeld);
        Resolve("Handlers.DecodeBuffer", ref decodeBuffer);
    }

    [GlobalCleanup(Target = nameof(TakeBytes))]
    public void CleanupTakeBytes() => Close("Handlers.bytes", (double)moveBuffer.ReadBuffer().Length * calls);

    [GlobalCleanup(Targets = [nameof(DecodeString), nameof(DecodeBuffer), nameof(DecodeHeld)])]
    public void CleanupDecodes() => Close("Handlers.x", MoveMessage.PositionPlusSpeed);

    /// <summary>Checks what the handlers saw (the body's bytes counted, or the move's position and speed read) and closes the state.</summary>
    private void Close(string result, double expected)
    {
        var seen = (double)lua.GetGlobal(result)!;
        scriptHost.Close();
        if (seen != expected)
        {
            throw new InvalidOperationException($"{result} is {seen}, not {expected}");
        }
    }

    /// <summary>The body taken as a script string (<c>buffer:ReadBuffer()</c>), not decoded.</summary>
    [Benchmark(OperationsPerInvoke = Calls)]
    public void TakeBytes() => Call(takeBytes!);

    /// <summary><c>pb.decode("BroadMove", buffer:ReadBuffer())</c>, position and speed read.</summary>
    [Benchmark(OperationsPerInvoke = Calls)]
    public void DecodeString() => Call(decodeString!);

    /// <summary><c>pb.decode("BroadMove", buffer)</c>: the lent buffer decoded in place, no string made.</summary>
    [Benchmark(OperationsPerInvoke = Calls)]
    public void DecodeBuffer() => Call(decodeBuffer!);

    /// <summary>The decode of a string the script holds already: the decode without the copy.</summary>
    [Benchmark(OperationsPerInvoke = Calls)]
    public void DecodeHeld() => Call(decodeHeld!);

    private void Call(LuaFunction handler)
    {
        for (var i = 0; i < Calls; i++)
        {
            lua.CallLending(handler, 72, moveBuffer);
        }
        calls += Calls;
    }

    private void Resolve(string path, ref LuaFunction? function)
    {
        if (!lua.Resolve(path, ref function))
        {
            throw new InvalidOperationException("no " + path);
        }
    }
}
