/*
 * Measures three ways of draining a loopback stream, each with its own sender, connection and
 * setup. BenchmarkDotNet runs only the setup that targets the benchmark at hand, so the fields of
 * the other two stay null and the shared CleanUp has to allow for that. Each benchmark raises a
 * running target by one batch and reads until its running total reaches it.
 */
using System.Net.Sockets;
using BenchmarkDotNet.Attributes;
using NetBase;

namespace Bench;

/// <summary>
/// Packets per second received over loopback: the transport (descramble, cut, callback in one
/// poll loop), the same framing on System.IO.Pipelines, and the plain socket's byte rate for the
/// same stream as the ceiling. Every operation is one packet.
/// </summary>
[MemoryDiagnoser]
public class NetReceiveBench
{
    private const int PacketsPerOp = 4096;

    private NetStreamSender? netSender;
    private NetFrame? frame;
    private NetCountingCallback? callback;
    /// <summary>
    /// A running total, not a count per call: if the first call stops at 4100 packets, the second
    /// has to reach 8192 and so waits for only 4092 more.
    /// </summary>
    private long netTarget;

    private NetStreamSender? pipeSender;
    private NetPipelinesReader? pipeReader;
    private long pipeTarget;

    private NetStreamSender? rawSender;
    private Socket? rawSocket;
    private byte[] rawBuffer = [];
    private long rawNeeded;
    private long rawReceived;

    [Params(64, 4096)]
    public int BodySize { get; set; }

    [GlobalSetup(Target = nameof(NetFrameReceive))]
    public void SetUpNetFrame()
    {
        netSender = new NetStreamSender(BodySize, 256);
        callback = new NetCountingCallback();
        frame = new NetFrame(new Encryption());
        Check(frame.Init(callback) == 0 && frame.Connect("127.0.0.1", netSender.Port, 1) == 0, "connect");
        netSender.Start();
        // The callback stores a session only when a successful connect is reported, so polling
        // until it appears keeps connection set-up out of the measured time.
        while (callback.Session is null)
        {
            frame.Loop(0);
        }
    }

    [GlobalSetup(Target = nameof(PipelinesReceive))]
    public void SetUpPipelines()
    {
        pipeSender = new NetStreamSender(BodySize, 256);
        pipeReader = new NetPipelinesReader(pipeSender.ConnectPlain());
    }

    [GlobalSetup(Target = nameof(LoopbackLimit))]
    public void SetUpLoopback()
    {
        rawSender = new NetStreamSender(BodySize, 256);
        rawSocket = rawSender.ConnectPlain();
        // Non-blocking, so that LoopbackLimit spins on the socket instead of sleeping inside the
        // receive call.
        rawSocket.Blocking = false;
        rawBuffer = new byte[NetBufferSize.RECV_BUFFER_SIZE];
    }

    [GlobalCleanup]
    public void CleanUp()
    {
        // The session is released before its frame shuts down, and the sender feeding them goes
        // last.
        callback?.Session?.Release();
        frame?.Shutdown();
        netSender?.Dispose();
        pipeReader?.Dispose();
        pipeSender?.Dispose();
        rawSocket?.Dispose();
        rawSender?.Dispose();
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = PacketsPerOp)]
    public long NetFrameReceive()
    {
        netTarget += PacketsPerOp;
        while (callback!.Packets < netTarget)
        {
            frame!.Loop(0);
        }

        return callback.Checksum;
    }

    [Benchmark(OperationsPerInvoke = PacketsPerOp)]
    public async Task<long> PipelinesReceive()
    {
        pipeTarget += PacketsPerOp;
        // The reader cuts each complete packet it has buffered before it checks the target again,
        // so it can run past it; the surplus counts towards the next call.
        await pipeReader!.ReadUntilAsync(pipeTarget).ConfigureAwait(false);
        return pipeReader.Checksum;
    }

    /// <summary>The same bytes read, not looked at, from a plain socket polled the way the transport polls.</summary>
    [Benchmark(OperationsPerInvoke = PacketsPerOp)]
    public long LoopbackLimit()
    {
        rawNeeded += (long)PacketsPerOp * rawSender!.PacketSize;
        while (rawReceived < rawNeeded)
        {
            // With no bytes waiting, this overload reports WouldBlock through error instead of
            // throwing, and the loop simply tries again.
            var n = rawSocket!.Receive(rawBuffer, 0, rawBuffer.Length, SocketFlags.None, out var error);
            if (error == SocketError.Success)
            {
                rawReceived += n;
            }
        }

        return rawReceived;
    }

    private static void Check(bool ok, string what)
    {
        if (!ok)
        {
            throw new InvalidOperationException(what + " failed");
        }
    }
}
