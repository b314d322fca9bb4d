using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using NetBase;
using Ostrel;

namespace GameNet.Tests.Client;

/// <summary>
/// A game server on loopback speaking the wire format through the wire's own framing: 8-byte
/// header, every byte scrambled with its key. The client under test is polled (its per-frame step) while the peer waits, as
/// the frame loop would.
/// </summary>
internal sealed class GameServerPeer : IDisposable
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(5);
    private readonly Socket listener;
    private readonly List<byte> received = [];
    private readonly Encryption scrambler;
    private Socket? client;

    /// <summary>A peer scrambling with <paramref name="key"/>, the servers' key unless another is given.</summary>
    public GameServerPeer(byte key = Encryption.DefaultKey)
    {
        scrambler = new Encryption(key);
        listener = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        listener.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        listener.Listen();
        Port = (ushort)((IPEndPoint)listener.LocalEndPoint!).Port;
    }

    public ushort Port { get; }

    /// <summary>Connects <paramref name="connection"/> to this peer and waits until both ends see it.</summary>
    public void Connect(GameNetWork net, Connection connection)
    {
        Assert.True(connection.Connect("127.0.0.1", Port));
        PumpUntil(net, () => listener.Poll(0, SelectMode.SelectRead), "no connection arrived");
        client?.Dispose();
        client = listener.Accept();
        received.Clear();
        PumpUntil(net, connection.IsConnected, "the connection did not complete");
    }

    /// <summary>Closes the server's end; the client sees the peer's close on a later poll.</summary>
    public void Drop(GameNetWork net, Connection connection)
    {
        client!.Shutdown(SocketShutdown.Both);
        client.Dispose();
        client = null;
        PumpUntil(net, () => !connection.IsConnected(), "the client did not notice the close");
    }

    public void Send(ushort command, ReadOnlySpan<byte> body, bool compressed = false)
    {
        var pack = default(NetPack);
        pack.SetCmd(command);
        if (compressed)
        {
            pack.SetCompress();
        }
        var wire = new byte[PacketFrame.HeaderSize + body.Length];
        PacketFrame.Write(wire, pack, body);
        scrambler.Scramble(wire);
        client!.Send(wire);
    }

    /// <summary>Polls the client until <paramref name="count"/> whole packets have arrived here.</summary>
    public List<(NetPack Header, byte[] Body)> Receive(GameNetWork net, int count)
    {
        var packets = new List<(NetPack, byte[])>();
        PumpUntil(net, () => { Read(); return Cut(packets, count); }, $"fewer than {count} packets arrived");
        return packets;
    }

    /// <summary>Polls the client a few frames and returns every byte that arrived meanwhile.</summary>
    public int Settle(GameNetWork net, int frames = 20)
    {
        for (var i = 0; i < frames; i++)
        {
            net.PollAndDispatch();
            Thread.Sleep(1);
            Read();
        }
        var count = received.Count;
        received.Clear();
        return count;
    }

    public static void PumpUntil(GameNetWork net, Func<bool> done, string failure)
    {
        var clock = Stopwatch.StartNew();
        while (!done())
        {
            Assert.True(clock.Elapsed < Patience, failure);
            net.PollAndDispatch();
            Thread.Sleep(1);
        }
    }

    private void Read()
    {
        var chunk = new byte[65536];
        while (client is not null && client.Available > 0)
        {
            var n = client.Receive(chunk);
            scrambler.Scramble(chunk.AsSpan(0, n));
            received.AddRange(chunk.AsSpan(0, n));
        }
    }

    private bool Cut(List<(NetPack, byte[])> packets, int count)
    {
        while (packets.Count < count)
        {
            var held = received.ToArray();
            var status = PacketFrame.Read(held, out var header);
            Assert.NotEqual(FrameStatus.BadLength, status);
            if (status == FrameStatus.NeedMore)
            {
                break;
            }
            var length = (int)header.GetLength();
            packets.Add((header, held[PacketFrame.HeaderSize..length]));
            received.RemoveRange(0, length);
        }
        return packets.Count >= count;
    }

    public void Dispose()
    {
        client?.Dispose();
        listener.Dispose();
    }
}
