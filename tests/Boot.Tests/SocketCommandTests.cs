/*
 * Follows a packet from the application facade through SocketCommand to the Lua function
 * Network.OnSocket. The constructor defines that function, registers the network manager that
 * holds the script state, and binds the command to DISPATCH_MESSAGE, so tests only send messages.
 * Received joins what the function wrote down.
 */
using Engine;
using Lua;
using Ostrel;

namespace Boot.Tests;

[Collection(BootWorld.Collection)]
public sealed class SocketCommandTests : IDisposable
{
    private readonly BootWorld world = new();
    private readonly LuaState scripts = new();

    public SocketCommandTests()
    {
        scripts.DoString("""
            received = {}
            Network = { OnSocket = function(command, body) received[#received + 1] = tostring(command) .. ":" .. tostring(body) end }
            """);
        var net = new SceneObject("GameManager").AddComponent<GameNetWork>();
        net.Scripts = scripts;
        AppFacade.Instance.AddManager(ManagerName.NetWork, net);
        AppFacade.Instance.RegisterCommand(NotiConst.DISPATCH_MESSAGE, typeof(SocketCommand));
    }

    public void Dispose()
    {
        scripts.Dispose();
        world.Dispose();
    }

    [Fact]
    public void PacketGoesToNetworkOnSocketWithCommandAndBody()
    {
        AppFacade.Instance.SendMessageCommand(NotiConst.DISPATCH_MESSAGE, (1203, "body"));

        Assert.Equal("1203:body", Received());
    }

    [Fact]
    public void MessageWithoutAPacketBodyCallsNothing()
    {
        AppFacade.Instance.SendMessageCommand(NotiConst.DISPATCH_MESSAGE);
        AppFacade.Instance.SendMessageCommand(NotiConst.DISPATCH_MESSAGE, "not a pair");
        // The body must be a pair whose first item is an int; here the command is a string, so the
        // message is ignored just like one with no body.
        AppFacade.Instance.SendMessageCommand(NotiConst.DISPATCH_MESSAGE, ("1203", "body"));

        Assert.Equal("", Received());
    }

    private string Received() => (string)scripts.DoString("return table.concat(received, '|')")![0]!;
}
