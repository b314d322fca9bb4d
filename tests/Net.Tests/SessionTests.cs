/*
 * Drives the transport end to end with a poll loop that runs only when a test calls it. A Loopback
 * holds the frame, a server and a recorder, and its Connect returns the host's session together
 * with the peer at the other end. Pass and PassUntil run the passes in which reads, delayed writes
 * and callbacks happen, so a test can assert between passes on the session and on the recorder's
 * lists. Where a test is about a single pass, it first waits for the bytes to reach the socket,
 * because loopback delivery takes its own time.
 */
using System.Net;
using System.Net.Sockets;
using Engine;
using NetBase;

namespace Net.Tests;

/// <summary>Sessions against a real peer on loopback: cutting, coalescing, closing, connecting.</summary>
public sealed class SessionTests
{
    [Fact]
    public void TwoPacketsInOneReadArriveInOrderAndLeaveTheBufferEmpty()
    {
        using var net = new Loopback();
        var (session, peer) = net.Connect();
        var first = Packets.Body(20, 1);
        var second = Packets.Body(0, 2);
        // A single send lets both packets arrive in one read, though the asserts hold if the
        // system splits them.
        peer.Send(Packets.Concat(Packets.Build(0x1234, first, module: 5), Packets.Build(7, second, compressed: true)));

        net.PassUntil(() => net.Callback.Received.Count == 2, "two packets");

        var got = net.Callback.From(session).ToList();
        Assert.Equal(0x1234, got[0].Pack.GetCmd());
        Assert.Equal(5, got[0].Pack.GetModule());
        Assert.Equal(first, got[0].Body);
        Assert.Equal(7, got[1].Pack.GetCmd());
        Assert.True(got[1].Pack.IsCompressed());
        Assert.Empty(got[1].Body);
        byte[]? buffer = null;
        // Starts at -1 so that the 0 expected below must come from the session.
        var held = -1;
        session.GetRecvData(ref buffer, ref held);
        Assert.Equal(0, held);
    }

    [Fact]
    public void APacketSplitOverTwoReadsArrivesAfterTheSecond()
    {
        using var net = new Loopback();
        var (session, peer) = net.Connect();
        var packet = Packets.Build(42, Packets.Body(30, 9));
        // 13 bytes are the header and 5 of the 30 body bytes: enough to know that the packet is 38
        // long, not enough to deliver it.
        peer.Send(packet.AsSpan(0, 13));

        byte[]? buffer = null;
        var held = 0;
        // Waits until the session itself holds the first part; sending the rest earlier could let
        // both parts arrive in one read.
        net.PassUntil(
            () =>
            {
                session.GetRecvData(ref buffer, ref held);
                return held == 13;
            },
            "first part read");
        Assert.Empty(net.Callback.Received);
        Assert.Equal(packet[..13], buffer.AsSpan(0, 13).ToArray());

        peer.Send(packet.AsSpan(13));
        net.PassUntil(() => net.Callback.Received.Count == 1, "whole packet");
        Assert.Equal(packet[8..], net.Callback.Received[0].Body);
        session.GetRecvData(ref buffer, ref held);
        Assert.Equal(0, held);
    }

    [Fact]
    public void AMaximumLengthPacketIsDelivered()
    {
        using var net = new Loopback();
        var (_, peer) = net.Connect();
        // The maximum counts the 8 header bytes, so the longest body is 8 shorter.
        var body = Packets.Body(NetPackLenght.MAX_NET_PACK_LENGTH - 8, 3);
        // The pass goes along with the send so that the host can read while the peer is still
        // writing this large packet.
        peer.Send(Packets.Build(1, body), net.Pass);

        net.PassUntil(() => net.Callback.Received.Count == 1, "max packet");
        Assert.Equal(body, net.Callback.Received[0].Body);
        Assert.Empty(net.Callback.Closes);
    }

    [Theory]
    [InlineData(49153u)]
    [InlineData(7u)]
    [InlineData(0u)]
    public void ABadHeaderLengthEndsTheSessionAfterThePacketsBeforeIt(uint badLength)
    {
        using var log = new LogCapture();
        using var net = new Loopback();
        var (session, peer) = net.Connect();
        // The bad header sits between good packets. Those before it are delivered, but packet 4 is
        // not: without a valid length there is no telling where the next packet starts.
        peer.Send(Packets.Concat(
            Packets.Build(1, Packets.Body(10, 1)),
            Packets.Build(2, Packets.Body(3, 2)),
            Packets.Header(3, badLength),
            Packets.Build(4, Packets.Body(5, 4))));

        net.PassUntil(() => net.Callback.Closes.Count == 1, "session end");

        Assert.Equal([1, 2], net.Callback.Received.Select(r => (int)r.Pack.GetCmd()));
        Assert.Equal((session, SessionCloseFlag.CLOSE_FLAG_ERROR), net.Callback.Closes[0]);
        Assert.True(log.Contains(LogLevel.Error, $"recv pack length {badLength} out of range 49152"));
        Assert.Equal(SessionState.SESSION_STATE_NULL, session.GetState());
        Assert.Equal(-1, net.Frame.Send(session, new byte[8], 8));
    }

    /// <summary>The queue goes out at once when it holds more than 128 bytes, counting what was
    /// queued before; otherwise in the next pass.</summary>
    [Theory]
    [InlineData(new[] { 100 }, false)]
    [InlineData(new[] { 128 }, false)]
    [InlineData(new[] { 129 }, true)]
    [InlineData(new[] { 200 }, true)]
    [InlineData(new[] { 100, 28 }, false)]
    [InlineData(new[] { 100, 29 }, true)]
    public void SmallSendsWaitForTheNextPassAndLargerOnesGoAtOnce(int[] sizes, bool atOnce)
    {
        using var net = new Loopback();
        var (session, peer) = net.Connect();
        var blocks = sizes.Select((size, i) => Packets.Body(size, (byte)(i + 5))).ToList();

        // 100 + 28 = 128 stays queued, while 100 + 29 = 129 passes the limit, so the second send
        // writes both blocks.
        foreach (var block in blocks)
        {
            Assert.Equal(0, net.Frame.Send(session, block, block.Length));
        }

        Assert.Equal(atOnce, session.IsSendBufferEmpty());
        if (!atOnce)
        {
            Assert.Equal(0, peer.Available);
            net.Pass();
            Assert.True(session.IsSendBufferEmpty());
        }

        Assert.Equal(Packets.Concat([.. blocks]), peer.Receive(sizes.Sum()));
        // Send must leave the caller's arrays as they were, so they are compared with freshly
        // built ones.
        Assert.Equal(sizes.Select((size, i) => Packets.Body(size, (byte)(i + 5))), blocks);
    }

    [Fact]
    public void OnePassWritesTheQueuedBytesOfEverySession()
    {
        using var net = new Loopback();
        var sessions = Enumerable.Range(0, 4).Select(i => net.Connect((ushort)(i + 1))).ToList();
        // 100 bytes stay under the limit for an immediate write, so all four queues are still
        // waiting when the single pass runs.
        var small = Packets.Body(100, 1);
        foreach (var (session, _) in sessions)
        {
            Assert.Equal(0, net.Frame.Send(session, small, small.Length));
        }

        net.Pass();

        Assert.All(sessions, s => Assert.True(s.Session.IsSendBufferEmpty()));
        Assert.All(sessions, s => Assert.Equal(small, s.Peer.Receive(small.Length)));
    }

    [Fact]
    public void AWritePassAloneSendsTheSmallQueueAndReadsNothing()
    {
        using var net = new Loopback();
        var (session, peer) = net.Connect();
        var reply = Packets.Build(9, Packets.Body(40, 9));
        peer.Send(Packets.Build(8, Packets.Body(10, 8)));
        // This wait runs no passes, so the packet is still in the socket when Flush is called.
        // Without it, the empty Received list at the end would prove nothing.
        Pump.Until(() => Thread.Sleep(1), () => session.GetSocket()!.Available > 0, "the peer's packet");

        // The reply is 48 bytes with its header, small enough to stay queued.
        Assert.Equal(0, net.Frame.Send(session, reply, reply.Length));
        Assert.False(session.IsSendBufferEmpty());
        net.Frame.Flush();

        Assert.True(session.IsSendBufferEmpty());
        Assert.Equal(reply, peer.Receive(reply.Length));
        Assert.Empty(net.Callback.Received);
    }

    /// <summary>One pass reads again while more is waiting, until the frame's byte budget is
    /// spent; the first read always happens, and what is left waits for later passes.</summary>
    /// <remarks>1024-byte packets: one 57,344-byte read holds 56 whole ones; a second read takes
    /// the rest of the 57th and up to 55 more.</remarks>
    [Theory]
    [InlineData(NetFrame.DefaultReceiveBudget, 200, 200)]
    [InlineData(100_000, 57, 112)]
    [InlineData(1, 56, 56)]
    public void OnePassReadsUpToTheReceiveBudget(int budget, int leastFirst, int mostFirst)
    {
        using var net = new Loopback();
        net.Frame.ReceiveBudget = budget;
        var (session, peer) = net.Connect();
        // 200 packets of 1024 bytes make 204,800 bytes; the 1 MiB buffer lets them all wait in the
        // socket before the first pass.
        session.GetSocket()!.ReceiveBufferSize = 1 << 20;
        var stream = Packets.Concat([.. Enumerable.Range(0, 200).Select(i => Packets.Build((ushort)i, Packets.Body(1016, (byte)i)))]);
        peer.Send(stream);
        Pump.Until(() => Thread.Sleep(1), () => session.GetSocket()!.Available == stream.Length, "the whole stream waiting");

        net.Pass();

        // A budget of 1 is spent by the first read, which gives 56 packets. With 100,000, the
        // first 57,344 bytes leave some over, so a second read follows; two full reads make
        // 114,688 bytes, or 112 packets, and end the pass.
        Assert.InRange(net.Callback.Received.Count, leastFirst, mostFirst);
        net.PassUntil(() => net.Callback.Received.Count == 200, "the rest of the stream");
        // The unbroken sequence shows that stopping on the budget neither loses nor reorders
        // packets.
        Assert.Equal(Enumerable.Range(0, 200), net.Callback.Received.Select(r => (int)r.Pack.GetCmd()));
    }

    [Fact]
    public void ASmallSendFromTheConnectCallbackGoesOutInALaterPass()
    {
        using var net = new Loopback();
        var login = Packets.Build(4, Packets.Body(60, 4));
        // Must be set before Connect, whose passes report the result. The 68 bytes are sent from
        // inside such a pass and are few enough to be queued.
        net.Callback.AfterConnect = s => Assert.Equal(0, net.Frame.Send(s, login, login.Length));
        var (_, peer) = net.Connect();

        Assert.Equal(login, peer.Receive(login.Length, net.Pass));
    }

    [Fact]
    public void ASendOverTheLimitIsRefusedAndQueuesNothing()
    {
        using var net = new Loopback();
        var (session, _) = net.Connect();

        // One byte over the largest packet.
        Assert.Equal(-1, net.Frame.Send(session, new byte[49153], 49153));
        Assert.True(session.IsSendBufferEmpty());
        Assert.Equal(-1, net.Frame.Send(null, new byte[8], 8));
    }

    /// <summary>
    /// The sizes cover an empty queue, one still waiting under the 128-byte limit, and one that
    /// Send has already written out.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(100)]
    [InlineData(300)]
    public void CloseFlushesThenHalfClosesAndKeepsTheSocketUntilThePeerCloses(int queuedBytes)
    {
        using var net = new Loopback();
        var (session, peer) = net.Connect();
        var queued = Packets.Body(queuedBytes, 8);
        // In the first row this sends zero bytes, which is accepted.
        Assert.Equal(0, net.Frame.Send(session, queued, queued.Length));

        // The state changes before Close returns, yet the peer must still get the queued bytes
        // ahead of the end of the stream.
        Assert.Equal(0, net.Frame.Close(session));
        Assert.Equal(SessionState.SESSION_STATE_SHUTDOWN, session.GetState());
        if (queuedBytes > 0)
        {
            Assert.Equal(queued, peer.Receive(queuedBytes, net.Pass));
        }

        Pump.Until(net.Pass, peer.SawEndOfStream, "half-close");

        // Half-closed, the session still reads: what arrives is dropped, and only the peer's close
        // releases it.
        peer.Send(Packets.Build(9, Packets.Body(4, 1)));
        // Several passes, because a single one could run before the peer's bytes arrive and so
        // miss a wrong delivery or an early release.
        for (var i = 0; i < 10; i++)
        {
            net.Pass();
        }

        Assert.Equal(SessionState.SESSION_STATE_SHUTDOWN, session.GetState());
        peer.Dispose();
        net.PassUntil(() => session.GetState() == SessionState.SESSION_STATE_NULL, "release");
        Assert.Empty(net.Callback.Received);
        // A close that the host asked for is not reported through OnClose.
        Assert.Empty(net.Callback.Closes);
    }

    [Theory]
    [InlineData(false, SessionCloseFlag.CLOSE_FLAG_PEER_CLOSE, null)]
    [InlineData(true, SessionCloseFlag.CLOSE_FLAG_ERROR, "socket receive error:ConnectionReset")]
    public void APeerCloseEndsTheSessionOnce(bool reset, SessionCloseFlag expected, string? error)
    {
        using var log = new LogCapture();
        using var net = new Loopback();
        var (session, peer) = net.Connect();
        peer.Send(Packets.Build(5, Packets.Body(6, 1)));
        // The packet has to be read before the peer goes: a TCP reset can discard bytes still
        // waiting in the socket, and the count below would then fail.
        net.PassUntil(() => net.Callback.Received.Count == 1, "packet before the close");
        if (reset)
        {
            peer.Reset();
        }
        else
        {
            peer.Dispose();
        }

        net.PassUntil(() => net.Callback.Closes.Count == 1, "peer close");
        // The session has ended by now; further passes would bring out a second report of the same
        // close.
        for (var i = 0; i < 10; i++)
        {
            net.Pass();
        }

        Assert.Single(net.Callback.Received);
        Assert.Equal((session, expected), Assert.Single(net.Callback.Closes));
        Assert.Equal(SessionState.SESSION_STATE_NULL, session.GetState());
        if (error is null)
        {
            Assert.DoesNotContain(log.Entries, e => e.Level == LogLevel.Error);
        }
        else
        {
            Assert.True(log.Contains(LogLevel.Error, error));
        }
    }

    [Fact]
    public void ACallbackThatClosesItsSessionStopsDelivery()
    {
        using var net = new Loopback();
        var (session, peer) = net.Connect();
        // Closes the session from inside the delivery of packet 1, when packets 2 and 3 may
        // already be in the same read.
        net.Callback.AfterRecv = s => net.Frame.Close(s);
        peer.Send(Packets.Concat(Packets.Build(1, []), Packets.Build(2, []), Packets.Build(3, [])));

        net.PassUntil(() => net.Callback.Received.Count > 0, "first packet");
        Pump.Until(net.Pass, peer.SawEndOfStream, "half-close");

        Assert.Equal(1, Assert.Single(net.Callback.Received).Pack.GetCmd());
        Assert.Empty(net.Callback.Closes);
        Assert.Equal(SessionState.SESSION_STATE_SHUTDOWN, session.GetState());
    }

    [Fact]
    public void AConnectToARefusedPortFailsThroughOnConnect()
    {
        using var net = new Loopback();
        // The 0 says only that the attempt has begun. The refusal comes in a later pass, with a
        // null session and the flag given here.
        Assert.Equal(0, net.Frame.Connect("127.0.0.1", TestServer.ClosedPort(), 7));

        net.PassUntil(() => net.Callback.Connects.Count > 0, "connect result");
        for (var i = 0; i < 10; i++)
        {
            net.Pass();
        }

        Assert.Equal((null, (ushort)7, false), Assert.Single(net.Callback.Connects));
    }

    [Fact]
    public void AHostNameWithAnHttpPrefixConnectsToTheResolvedHost()
    {
        using var log = new LogCapture();
        using var net = new Loopback();
        Assert.Equal(0, net.Frame.Connect("http://localhost", net.Server.Port, 3));
        // Accepted here and not through net.Connect, so the test has to dispose this peer itself.
        using var peer = net.Server.Accept(net.Pass);

        net.PassUntil(() => net.Callback.Connects.Count > 0, "connect result");
        var (session, flag, success) = Assert.Single(net.Callback.Connects);
        Assert.True(success);
        Assert.Equal(3, flag);
        Assert.True(log.ContainsPrefix(LogLevel.Info, "ip="));
        peer.Send(Packets.Build(11, Packets.Body(2, 1)));
        net.PassUntil(() => net.Callback.Received.Count == 1, "packet over the named connection");
        Assert.Same(session, net.Callback.Received[0].Session);
    }

    /// <summary>
    /// The mapped address leads to a server listening on plain IPv4, yet the client's socket is
    /// IPv6 in both rows.
    /// </summary>
    [Theory]
    [InlineData("::1", "::1")]
    [InlineData("::ffff:127.0.0.1", "127.0.0.1")]
    public void IPv6TextsConnectOverAnIPv6Socket(string address, string serverAddress)
    {
        using var net = new Loopback(IPAddress.Parse(serverAddress));
        var (session, peer) = net.Connect(4, address);

        Assert.Equal(AddressFamily.InterNetworkV6, session.GetSocket()!.AddressFamily);
        peer.Send(Packets.Build(12, Packets.Body(9, 2)));
        net.PassUntil(() => net.Callback.Received.Count == 1, "packet over IPv6");
    }

    [Fact]
    public void OnADeviceWithoutIpv4AnIpv4AddressIsReachedOverIpv6()
    {
        using var net = new Loopback();
        // Takes the place of the real device check, so the rewrite can be tested on a machine that
        // has IPv4. It has to be set before the connect that asks it.
        net.Frame.DeviceHasIpV4 = () => false;

        var (session, peer) = net.Connect(5, "127.0.0.1");

        Assert.Equal(AddressFamily.InterNetworkV6, session.GetSocket()!.AddressFamily);
        // An IPv4 address and its mapped form do not compare equal, so this holds only if the
        // address was rewritten.
        Assert.Equal(IPAddress.Parse("::ffff:127.0.0.1"), ((IPEndPoint)session.GetSocket()!.RemoteEndPoint!).Address);
        peer.Send(Packets.Build(13, Packets.Body(3, 3)));
        net.PassUntil(() => net.Callback.Received.Count == 1, "packet over the rewritten address");
    }

    /// <summary>
    /// The first row has no name left after the prefix, and the second has spaces in it. Both fail
    /// in the call itself, so no result follows through OnConnect, unlike a well-formed name that
    /// does not resolve.
    /// </summary>
    [Theory]
    [InlineData("http://")]
    [InlineData("not a name")]
    public void ATextThatCannotBeAHostNameFailsWithMinusOne(string host)
    {
        using var log = new LogCapture();
        using var net = new Loopback();

        Assert.Equal(-1, net.Frame.Connect(host, net.Server.Port, 1));
        net.Pass();

        Assert.Empty(net.Callback.Connects);
        Assert.True(log.ContainsPrefix(LogLevel.Info, "resolve addr("));
    }

    [Fact]
    public void ANameThatDoesNotResolveIsLookedUpOffTheLoopAndFailsThroughTheCallbackOnce()
    {
        using var log = new LogCapture();
        using var net = new Loopback();

        // The lookup runs elsewhere: the connect is under way, and no pass has reported it yet.
        Assert.Equal(0, net.Frame.Connect("no-such-host.invalid", net.Server.Port, 6));
        Assert.Empty(net.Callback.Connects);
        net.PassUntil(() => net.Callback.Connects.Count > 0, "the failed lookup was not reported");
        // These passes would bring out a second report of the failed lookup.
        for (var i = 0; i < 10; i++)
        {
            net.Pass();
        }

        Assert.Equal((null, (ushort)6, false), Assert.Single(net.Callback.Connects));
        // What follows "err:" depends on the system, so only the start of the line is compared.
        Assert.Single(log.Entries, e => e.Message.StartsWith($"resolve addr(no-such-host.invalid:{net.Server.Port}) failed err:", StringComparison.Ordinal));
    }

    [Fact]
    public void SendsFromTheHostArriveIntactOnBothSessions()
    {
        using var net = new Loopback();
        var (login, loginPeer) = net.Connect(1);
        var (gate, gatePeer) = net.Connect(2);
        // At 308 bytes this packet is written by Send itself, while the 48-byte one waits for a
        // pass, so both ways of writing are used side by side.
        var a = Packets.Build(100, Packets.Body(300, 1));
        var b = Packets.Build(200, Packets.Body(40, 2));

        Assert.Equal(0, net.Frame.Send(login, a, a.Length));
        Assert.Equal(0, net.Frame.Send(gate, b, b.Length));

        Assert.Equal(a, loginPeer.Receive(a.Length, net.Pass));
        Assert.Equal(b, gatePeer.Receive(b.Length, net.Pass));
        Assert.Equal(Packets.Build(100, Packets.Body(300, 1)), a);
    }
}
