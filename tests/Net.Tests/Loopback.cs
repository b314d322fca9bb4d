using System.Net;
using NetBase;

namespace Net.Tests;

/// <summary>A transport frame with its recorder, and connected sessions to a test server.</summary>
internal sealed class Loopback : IDisposable
{
    private readonly List<IDisposable> owned = [];

    public Loopback(IPAddress? serverAddress = null)
    {
        Assert.Equal(0, Frame.Init(Callback));
        Server = new TestServer(serverAddress);
        owned.Add(Server);
    }

    public NetFrame Frame { get; } = new(new Encryption());

    public RecordingCallback Callback { get; } = new();

    public TestServer Server { get; }

    public void Pass() => Frame.Loop(0);

    public void PassUntil(Func<bool> done, string what) => Pump.Until(Pass, done, what);

    /// <summary>Connects to the server and returns the host's session and the server's end.</summary>
    public (NetSession Session, TestPeer Peer) Connect(ushort flag = 1, string address = "127.0.0.1")
    {
        var before = Callback.Connects.Count;
        Assert.Equal(0, Frame.Connect(address, Server.Port, flag));
        var peer = Server.Accept(Pass);
        owned.Add(peer);
        PassUntil(() => Callback.Connects.Count > before, "connect result");
        var (session, gotFlag, success) = Callback.Connects[^1];
        Assert.True(success);
        Assert.Equal(flag, gotFlag);
        Assert.NotNull(session);
        return (session, peer);
    }

    public void Dispose()
    {
        foreach (var item in owned)
        {
            item.Dispose();
        }

        // The frame leaves open sockets alone; the test owns them.
        foreach (var (session, _, _) in Callback.Connects)
        {
            session?.Release();
        }

        Frame.Shutdown();
    }
}
