using System.Net;
using System.Net.Sockets;
using NetBase;

namespace Bench;

/// <summary>
/// The server end of a loopback connection that streams the same scrambled packets, on a thread
/// of its own, for as long as it lives. TCP flow control holds it while nobody reads.
/// </summary>
public sealed class NetStreamSender : IDisposable
{
    private static readonly Encryption Scrambler = new();

    private readonly Socket listener;
    private readonly byte[] block;
    private Socket? sender;
    private Thread? thread;

    /// <summary>Listens on loopback; the stream is blocks of <paramref name="packetsPerBlock"/>
    /// packets with <paramref name="bodySize"/>-byte bodies.</summary>
    public NetStreamSender(int bodySize, int packetsPerBlock)
    {
        PacketSize = 8 + bodySize;
        block = new byte[PacketSize * packetsPerBlock];
        for (var i = 0; i < packetsPerBlock; i++)
        {
            var pack = default(NetPack);
            pack.SetCmd((ushort)(i % 4000));
            pack.SetModule(1);
            var body = new byte[bodySize];
            body.AsSpan().Fill((byte)i);
            PacketFrame.Write(block.AsSpan(i * PacketSize, PacketSize), pack, body);
        }

        Scrambler.Scramble(block, block);
        listener = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        listener.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        listener.Listen();
        Port = (ushort)((IPEndPoint)listener.LocalEndPoint!).Port;
    }

    public int PacketSize { get; }

    public ushort Port { get; }

    /// <summary>Accepts the reader's connection (already made to <see cref="Port"/>) and starts streaming.</summary>
    public void Start()
    {
        sender = listener.Accept();
        sender.NoDelay = true;
        thread = new Thread(Stream) { IsBackground = true, Name = "bench sender" };
        thread.Start();
    }

    /// <summary>A plain client socket connected to this sender, for readers that do not use the transport.</summary>
    public Socket ConnectPlain()
    {
        var client = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
        client.Connect(new IPEndPoint(IPAddress.Loopback, Port));
        Start();
        return client;
    }

    public void Dispose()
    {
        sender?.Dispose();
        listener.Dispose();
        thread?.Join();
    }

    private void Stream()
    {
        try
        {
            while (true)
            {
                sender!.Send(block);
            }
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException)
        {
            // The benchmark closed the connection.
        }
    }
}
