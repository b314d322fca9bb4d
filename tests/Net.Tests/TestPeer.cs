using System.Net.Sockets;
using NetBase;

namespace Net.Tests;

/// <summary>The server end of one connection. It scrambles what it sends and descrambles what it reads.</summary>
internal sealed class TestPeer : IDisposable
{
    private static readonly Encryption Scrambler = new();

    private readonly Socket socket;

    public TestPeer(Socket socket)
    {
        this.socket = socket;
        socket.NoDelay = true;
        socket.Blocking = false;
    }

    public int Available => socket.Available;

    /// <summary>Scrambles and writes all of <paramref name="plain"/>, running the host's passes
    /// whenever the socket is full, so large blocks cannot stall a single-threaded test.</summary>
    public void Send(ReadOnlySpan<byte> plain, Action? pump = null)
    {
        var wire = plain.ToArray();
        Scrambler.Scramble(wire, wire);
        SendRaw(wire, pump);
    }

    /// <summary>Writes bytes exactly as given, unscrambled.</summary>
    public void SendRaw(ReadOnlySpan<byte> wire, Action? pump = null)
    {
        while (!wire.IsEmpty)
        {
            var n = socket.Send(wire, SocketFlags.None, out var error);
            if (error == SocketError.WouldBlock)
            {
                pump?.Invoke();
                Thread.Yield();
                continue;
            }

            Assert.Equal(SocketError.Success, error);
            wire = wire[n..];
        }
    }

    /// <summary>Reads and descrambles exactly <paramref name="count"/> bytes, running the host's passes meanwhile.</summary>
    public byte[] Receive(int count, Action? pump = null)
    {
        var data = new byte[count];
        var got = 0;
        Pump.Until(
            pump ?? (() => { }),
            () =>
            {
                var n = socket.Receive(data.AsSpan(got), SocketFlags.None, out var error);
                if (error == SocketError.Success)
                {
                    Assert.True(n > 0, "the host closed before sending everything");
                    got += n;
                }

                return got == count;
            },
            $"received {got} of {count} bytes");
        Scrambler.Scramble(data, data);
        return data;
    }

    /// <summary>True once the host has shut its sending side (a read gives 0 bytes).</summary>
    public bool SawEndOfStream()
    {
        Span<byte> one = stackalloc byte[1];
        var n = socket.Receive(one, SocketFlags.None, out var error);
        return error == SocketError.Success && n == 0;
    }

    /// <summary>Closes abortively: the host sees a reset rather than an end of stream.</summary>
    public void Reset()
    {
        socket.LingerState = new LingerOption(true, 0);
        socket.Dispose();
    }

    public void Dispose() => socket.Dispose();
}
