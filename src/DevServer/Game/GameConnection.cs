using System.Buffers;
using System.Net.Sockets;
using Google.Protobuf;
using NetBase;
using Ostrel;

namespace DevServer.Game;

/// <summary>
/// One client connection of a game server: reads whole packets (8-byte header, scrambled bytes)
/// and writes replies, under the server's fault switches. Writes are serialized by a lock, since
/// replies and server pushes may come from different threads.
/// </summary>
public sealed class GameConnection : IDisposable
{
    private readonly Socket socket;
    private readonly GameServerFaults faults;
    private readonly Encryption scrambler;
    private readonly Lock writeLock = new();
    private readonly LzfCodec codec = new();

    internal GameConnection(Socket socket, GameServerFaults faults, Encryption scrambler)
    {
        this.socket = socket;
        this.faults = faults;
        this.scrambler = scrambler;
    }

    private volatile uint accountUid;

    /// <summary>The account this connection authenticated as, 0 before. Read by other threads (server pushes).</summary>
    public uint AccountUid
    {
        get => accountUid;
        internal set => accountUid = value;
    }

    /// <summary>The next whole packet, or null when the peer closed or sent a header that
    /// cannot be a packet (shorter than the header or longer than the largest packet).</summary>
    internal GamePacket? Read()
    {
        var header = new byte[PacketFrame.HeaderSize];
        if (!ReadExactly(header))
        {
            return null;
        }
        scrambler.Scramble(header);
        if (PacketFrame.Read(header, out var pack) == FrameStatus.BadLength)
        {
            return null;
        }
        var body = new byte[pack.GetLength() - PacketFrame.HeaderSize];
        if (!ReadExactly(body))
        {
            return null;
        }
        scrambler.Scramble(body);
        return new GamePacket(pack.GetCmd(), pack.GetModule(), body);
    }

    public bool Send(ushort command, Google.Protobuf.IMessage message) => Send(command, message.ToByteArray());

    /// <summary>Writes one packet; false when the connection is gone.</summary>
    public bool Send(ushort command, ReadOnlySpan<byte> body)
    {
        var delay = faults.ReplyDelay;
        if (delay > TimeSpan.Zero)
        {
            Thread.Sleep(delay);
        }

        var pack = default(NetPack);
        pack.SetCmd(command);
        // Pooled buffers: the gate's walkers send a steady stream of small packets.
        byte[]? packed = null;
        var wire = ArrayPool<byte>.Shared.Rent(PacketFrame.HeaderSize + body.Length + (body.Length / 16) + 64);
        try
        {
            var payload = body;
            if (faults.CompressReplies && body.Length > 0)
            {
                packed = ArrayPool<byte>.Shared.Rent(body.Length + (body.Length / 16) + 64);
                var size = codec.Compress(body, packed);
                if (size > 0)
                {
                    pack.SetCompress();
                    payload = packed.AsSpan(0, size);
                }
            }

            var frame = wire.AsSpan(0, PacketFrame.Write(wire, pack, payload));
            if (faults.TakeOverlongHeader())
            {
                var overlong = NetPack.ReadFrom(frame);
                overlong.SetLength((uint)NetPackLenght.MAX_NET_PACK_LENGTH + 1);
                overlong.WriteTo(frame);
            }
            scrambler.Scramble(frame);
            lock (writeLock)
            {
                try
                {
                    socket.Send(frame);
                    return true;
                }
                catch (Exception e) when (e is SocketException or ObjectDisposedException)
                {
                    return false;
                }
            }
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(wire);
            if (packed is not null)
            {
                ArrayPool<byte>.Shared.Return(packed);
            }
        }
    }

    /// <summary>Closes from the server's side; the client sees a peer close.</summary>
    public void Dispose()
    {
        try
        {
            socket.Shutdown(SocketShutdown.Both);
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException)
        {
            // Already gone: nothing to shut down.
        }
        socket.Dispose();
    }

    private bool ReadExactly(byte[] target)
    {
        var done = 0;
        try
        {
            while (done < target.Length)
            {
                var read = socket.Receive(target, done, target.Length - done, SocketFlags.None);
                if (read == 0)
                {
                    return false;
                }
                done += read;
            }
            return true;
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException)
        {
            return false;
        }
    }
}
