using System.Net;
using System.Net.Sockets;
using BenchmarkDotNet.Attributes;
using NetBase;

namespace Bench;

/// <summary>
/// Packets per second sent through the transport over loopback: <see cref="NetFrame.Send"/>
/// scrambles each packet into the send buffer and writes it (at once above 128 queued bytes, else
/// in the poll pass); a drain thread on the server end reads everything. The floor is one plain
/// send call a packet. One operation is one packet.
/// </summary>
[MemoryDiagnoser]
public class NetSendBench
{
    private const int PacketsPerOp = 4096;

    private readonly NetCountingCallback callback = new();
    private readonly NetFrame frame = new(new Encryption());
    private Socket? listener;
    private Socket? drain;
    private Thread? drainThread;
    private Socket? plain;
    private Socket? plainDrain;
    private Thread? plainDrainThread;
    private NetSession? session;
    private byte[] packet = [];

    [Params(64, 4096)]
    public int BodySize { get; set; }

    [GlobalSetup]
    public void SetUp()
    {
        packet = new byte[8 + BodySize];
        var pack = default(NetPack);
        pack.SetCmd(7);
        pack.SetModule(1);
        PacketFrame.Write(packet, pack, new byte[BodySize]);

        listener = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        listener.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        listener.Listen();
        if (frame.Init(callback) != 0 || frame.Connect("127.0.0.1", (ushort)((IPEndPoint)listener.LocalEndPoint!).Port, 1) != 0)
        {
            throw new InvalidOperationException("connect failed");
        }

        drain = listener.Accept();
        drainThread = StartDrain(drain);
        plain = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
        plain.Connect(listener.LocalEndPoint!);
        plainDrain = listener.Accept();
        plainDrainThread = StartDrain(plainDrain);
        while (callback.Session is null)
        {
            frame.Loop(0);
        }

        session = callback.Session;
    }

    [GlobalCleanup]
    public void CleanUp()
    {
        session?.Release();
        frame.Shutdown();
        drain?.Dispose();
        plain?.Dispose();
        plainDrain?.Dispose();
        listener?.Dispose();
        drainThread?.Join();
        plainDrainThread?.Join();
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = PacketsPerOp)]
    public int NetFrameSend()
    {
        // Every 64 packets the sender waits for its queue to drain, as a session does that sends
        // no faster than the link: the backlog stays bounded and the send buffer stops growing.
        var failed = 0;
        for (var i = 0; i < PacketsPerOp; i++)
        {
            failed += frame.Send(session, packet, packet.Length);
            if ((i & 63) == 63)
            {
                Flush();
            }
        }

        Flush();
        return failed;
    }

    private void Flush()
    {
        do
        {
            frame.Loop(0);
        }
        while (!session!.IsSendBufferEmpty());
    }

    /// <summary>The floor: one plain blocking send call a packet, nothing scrambled or queued.</summary>
    [Benchmark(OperationsPerInvoke = PacketsPerOp)]
    public int PlainSocketSend()
    {
        var sent = 0;
        for (var i = 0; i < PacketsPerOp; i++)
        {
            sent += plain!.Send(packet);
        }

        return sent;
    }

    private static Thread StartDrain(Socket socket)
    {
        var thread = new Thread(() => Drain(socket)) { IsBackground = true, Name = "bench drain" };
        thread.Start();
        return thread;
    }

    private static void Drain(Socket socket)
    {
        var buffer = new byte[1 << 16];
        try
        {
            while (socket.Receive(buffer) > 0)
            {
            }
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException)
        {
            // The benchmark closed the connection.
        }
    }
}
