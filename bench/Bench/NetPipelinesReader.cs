using System.Buffers;
using System.Buffers.Binary;
using System.IO.Pipelines;
using System.Net.Sockets;
using NetBase;

namespace Bench;

/// <summary>
/// The same framing read the System.IO.Pipelines way: a fill loop receives into the pipe's
/// memory and descrambles it before advancing, and the reader cuts packets from the sequence,
/// handing each body on as a slice of the pipe's buffers.
/// </summary>
public sealed class NetPipelinesReader : IDisposable
{
    private static readonly Encryption Scrambler = new();

    private const int HeaderSize = 8;
    private const int ReceiveHint = NetBufferSize.RECV_BUFFER_SIZE;

    private readonly Socket socket;
    private readonly Pipe pipe = new();
    private readonly Task filling;

    public NetPipelinesReader(Socket socket)
    {
        this.socket = socket;
        filling = Task.Run(FillAsync);
    }

    public long Packets { get; private set; }

    public long Checksum { get; private set; }

    /// <summary>Reads until at least <paramref name="target"/> packets have been cut in total.</summary>
    public async Task ReadUntilAsync(long target)
    {
        var reader = pipe.Reader;
        while (Packets < target)
        {
            var result = await reader.ReadAsync().ConfigureAwait(false);
            var buffer = result.Buffer;
            while (TryCut(ref buffer))
            {
            }

            reader.AdvanceTo(buffer.Start, buffer.End);
            if (result.IsCompleted)
            {
                throw new InvalidOperationException("the stream ended");
            }
        }
    }

    public void Dispose()
    {
        // Completing the reader releases a fill loop waiting in a flush; closing the socket
        // releases one waiting in a receive.
        pipe.Reader.Complete();
        socket.Dispose();
        try
        {
            filling.GetAwaiter().GetResult();
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException or OperationCanceledException)
        {
            // The fill loop ended on the closed socket.
        }
    }

    private bool TryCut(ref ReadOnlySequence<byte> buffer)
    {
        if (buffer.Length < HeaderSize)
        {
            return false;
        }

        Span<byte> header = stackalloc byte[HeaderSize];
        buffer.Slice(0, HeaderSize).CopyTo(header);
        var cmdAndFlag = BinaryPrimitives.ReadUInt32LittleEndian(header);
        var length = BinaryPrimitives.ReadUInt32LittleEndian(header[4..]);
        if (length is < HeaderSize or > NetPackLenght.MAX_NET_PACK_LENGTH)
        {
            throw new InvalidDataException("bad packet length " + length);
        }

        if (buffer.Length < length)
        {
            return false;
        }

        var body = buffer.Slice(HeaderSize, length - HeaderSize);
        Packets++;
        Checksum += (ushort)cmdAndFlag + (body.IsEmpty ? 0 : body.FirstSpan[0]);
        buffer = buffer.Slice(length);
        return true;
    }

    private async Task FillAsync()
    {
        var writer = pipe.Writer;
        while (true)
        {
            var memory = writer.GetMemory(ReceiveHint);
            var n = await socket.ReceiveAsync(memory, SocketFlags.None).ConfigureAwait(false);
            if (n == 0)
            {
                break;
            }

            var received = memory.Span[..n];
            Scrambler.Scramble(received, received);
            writer.Advance(n);
            var flush = await writer.FlushAsync().ConfigureAwait(false);
            if (flush.IsCompleted)
            {
                break;
            }
        }

        await writer.CompleteAsync().ConfigureAwait(false);
    }
}
