/*
 * Sends a packet whose Lua handler loops forever, followed by an ordinary one, and checks that the
 * watchdog ends the first call and dispatch carries on. The constructor initialises the client;
 * the test then binds the scripts, sets the time limit and only after that connects, so no packet
 * can arrive before the limit is in force.
 */
using Engine;
using Lua;
using Lua.Generated;
using NetBase;
using Ostrel;

namespace GameNet.Tests.Client;

/// <summary>The network client's dispatch against a script handler that never returns.</summary>
public sealed class ScriptWatchdogTests : IDisposable
{
    private readonly GameNetWork net = new();
    private readonly GameServerPeer login = new();
    private readonly LuaState lua = new();

    public ScriptWatchdogTests() => Assert.True(net.Init());

    public void Dispose()
    {
        net.UnInit();
        GameEx.Dispose();
        AppFacade.Instance.RemoveCommand(NotiConst.DISPATCH_MESSAGE);
        lua.Dispose();
        login.Dispose();
    }

    [Fact]
    public void AnEndlessLoopInOnSocketIsStoppedAndTheNextPacketIsHandled()
    {
        LuaBinders.Register(lua);
        lua.DoString("""
            Network = { seen = {} }
            function Network.OnSocket(cmd, buffer)
              if cmd == 3 then
                while true do end
              end
              Network.seen[#Network.seen + 1] = cmd
            end
            """);
        // Without this limit the poll inside PumpUntil would never return, so not even its own
        // timeout could end the test.
        lua.SetWatchdog(300);
        net.Scripts = lua;
        GameEx.Init(lua);
        AppFacade.Instance.RegisterCommand(NotiConst.DISPATCH_MESSAGE, typeof(SocketCommand));
        using var log = new LogCapture();
        login.Connect(net, net.GetLoginServerConnection()!);

        login.Send(3, [3, 0xEE]);
        login.Send(500, [0xF4, 0xEE]);
        GameServerPeer.PumpUntil(net, () => (string?)lua.DoString("return table.concat(Network.seen, ',')")![0] == "500", "the packet after the endless one was not handled");

        // The stopped call must produce exactly one error, holding both the reason and the stack.
        var error = Assert.Single(log.Entries, e => e.Level == LogLevel.Error).Message;
        Assert.Contains("script watchdog: the call ran longer than 300 ms and was stopped", error, StringComparison.Ordinal);
        Assert.Contains("stack traceback:", error, StringComparison.Ordinal);
        // The stack names where the handler was stopped: its loop, on line 4 of the chunk.
        Assert.Contains("chunk:4: in function", error, StringComparison.Ordinal);
    }
}
