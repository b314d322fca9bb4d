/*
 * Exercises GameNetWork end to end against two loopback servers, one for the gate and one for the
 * login connection. Tests of sending call the client, then let GameServerPeer poll it and cut the
 * arriving bytes into packets. Tests of receiving call UseScripts first, which routes dispatched
 * packets to a Lua Network table; they send from the peer, pump until the script or the log shows
 * the expected result, and then inspect both. Results come only with polling, so a check made
 * right after a peer's send can be too early. UseScripts also sets static state, which Dispose has
 * to undo.
 */
using Engine;
using Google.Protobuf;
using Lua;
using Lua.Generated;
using NetBase;
using Ostrel;

namespace GameNet.Tests.Client;

public sealed class GameNetWorkTests : IDisposable
{
    private readonly GameNetWork net = new();
    private readonly GameServerPeer gate = new();
    private readonly GameServerPeer login = new();

    public GameNetWorkTests() => Assert.True(net.Init());

    /// <summary>
    /// GameEx and AppFacade hold static state that would outlive this test and reach the next one,
    /// so both are reset here. Scripts is null in tests that never called UseScripts, hence the
    /// conditional call.
    /// </summary>
    public void Dispose()
    {
        net.UnInit();
        GameEx.Dispose();
        AppFacade.Instance.RemoveCommand(NotiConst.DISPATCH_MESSAGE);
        net.Scripts?.Dispose();
        gate.Dispose();
        login.Dispose();
    }

    private Connection Gate => net.GetGateServerConnection()!;

    private Connection Login => net.GetLoginServerConnection()!;

    [Fact]
    public void A_gate_send_puts_one_framed_packet_on_the_wire_and_empties_the_cache()
    {
        gate.Connect(net, Gate);
        var body = new ByteBuffer();
        body.WriteBytes([1, 2, 3, 4, 5]);

        Assert.True(net.SendDataToGateServer((ushort)ClientToServerCmd.CLIENT_TO_LOGIC_MOVE_REQ, body));

        var (header, wireBody) = Assert.Single(gate.Receive(net, 1));
        // The header's length covers the header itself: 8 + 5 body bytes = 13. The caller passes
        // no module; 12 is looked up from command 373.
        Assert.Equal((373, 12, 13u, false), (header.GetCmd(), header.GetModule(), header.GetLength(), header.IsCompressed()));
        Assert.Equal([1, 2, 3, 4, 5], wireBody);
        Assert.Equal(13ul, net.UpNetWorkFlow);
        // A successful send closes the caller's buffer, which shows as a null stream, so the
        // buffer can't be sent again. A refused send leaves it open.
        Assert.Null(body.ToMemStream());
        // Nothing stayed behind: a flush sends nothing more.
        Assert.True(net.SendDataToGateServer());
        Assert.Equal(0, gate.Settle(net));
        Assert.Equal(13ul, net.UpNetWorkFlow);
    }

    [Fact]
    public void Typed_and_header_only_sends_carry_the_module_of_their_command()
    {
        login.Connect(net, Login);
        gate.Connect(net, Gate);

        Assert.True(net.SendDataToLoginServer((ushort)ClientToServerCmd.CLIENT_TO_LOGIN_ACCOUNT_LOGIN,
            new ClientLoginReq { ChannelId = 7, SdkString = "abc" }));
        Assert.True(net.SendDataToGateServer((ushort)ClientToServerCmd.CLIENT_TO_CENTER_ENTER_GAME));

        var (loginHeader, loginBody) = Assert.Single(login.Receive(net, 1));
        Assert.Equal((3, 3, 15u), (loginHeader.GetCmd(), loginHeader.GetModule(), loginHeader.GetLength()));
        // Protobuf wire bytes: 08 07 is field 1 with the value 7, and 12 03 61 62 63 is field 2
        // with the three letters abc. These 7 bytes and the 8-byte header make the length of 15.
        Assert.Equal("08071203616263", Convert.ToHexString(loginBody));
        var (gateHeader, gateBody) = Assert.Single(gate.Receive(net, 1));
        Assert.Equal((22, 0, 8u), (gateHeader.GetCmd(), gateHeader.GetModule(), gateHeader.GetLength()));
        Assert.Empty(gateBody);
        // The upward count is shared by both connections and includes headers.
        Assert.Equal(15ul + 8, net.UpNetWorkFlow);
    }

    [Fact]
    public void While_the_gate_is_down_only_the_caching_form_keeps_its_packet_and_sends_it_first()
    {
        var ping = new PingLogicServer { ClientTick = 42 };
        var open = new ByteBuffer();
        open.WriteByte(9);

        Assert.False(net.SendDataToGateServer(500, open));
        // The plain form refuses while the gate is down and leaves the body open, so the caller
        // still owns it and may retry.
        Assert.NotNull(open.ToMemStream());
        // False here means not sent yet, not lost: this packet is kept in the gate cache and is
        // the first to arrive below.
        Assert.False(net.SendDataToGateServer_CacheWhenDisconnected((ushort)ClientToServerCmd.CLIENT_TO_LOGIC_PING, ping));
        Assert.False(net.SendDataToGateServer(501));
        Assert.False(net.CanSendToGate(501));

        gate.Connect(net, Gate);
        var newer = new ByteBuffer();
        newer.WriteByte(7);
        Assert.True(net.SendDataToGateServer(502, newer));

        var packets = gate.Receive(net, 2);
        // Commands 500 and 501 were refused without being cached, so just the ping (10) and the
        // newer packet (502) arrive, oldest first.
        Assert.Equal([10, 502], packets.Select(p => (int)p.Header.GetCmd()));
        Assert.Equal("082A", Convert.ToHexString(packets[0].Body));
        Assert.Equal(0, gate.Settle(net));
    }

    [Fact]
    public void After_a_break_the_gate_reconnects_and_the_cached_packet_leaves_before_newer_ones()
    {
        gate.Connect(net, Gate);
        var closes = new List<SessionCloseFlag>();
        Gate.RegisterClosedEvent((_, flag) => closes.Add(flag));
        gate.Drop(net, Gate);
        Assert.Equal([SessionCloseFlag.CLOSE_FLAG_PEER_CLOSE], closes);

        // The client has already noticed the close, so this packet goes to the cache. It stays
        // there across the reconnect until the next send takes it along, ahead of that send's own
        // packet.
        Assert.False(net.SendDataToGateServer_CacheWhenDisconnected(600, new PingLogicServer { ClientTick = 1 }));
        gate.Connect(net, Gate);
        Assert.True(net.SendDataToGateServer(601));

        Assert.Equal([600, 601], gate.Receive(net, 2).Select(p => (int)p.Header.GetCmd()));
    }

    /// <summary>
    /// A frame must stay smaller than the block, not merely fit it. A body of 49143 plus 8 header
    /// bytes gives 49151 and passes; 49144 plus 8 gives exactly 49152 and is refused.
    /// </summary>
    [Theory]
    [InlineData(49143, true)]
    [InlineData(49144, false)]
    public void The_largest_body_that_frames_into_an_empty_block_is_49143_bytes(int bodySize, bool fits)
    {
        using var log = new LogCapture();
        var body = new ByteBuffer();
        body.WriteBytes(new byte[bodySize]);
        var block = new byte[49152];
        // Starting at -1 shows that a refusal really writes 0 into the argument instead of leaving
        // it alone.
        var writeSize = -1;

        Assert.Equal(fits, net.MakeSendData(900, body, block, block.Length, 0, ref writeSize));

        Assert.Equal(fits ? 8 + bodySize : 0, writeSize);
        // The log quotes the size the frame would have needed, while the ref argument reports 0
        // for the same refusal.
        Assert.Equal(!fits, log.Contains(LogLevel.Error,
            $"MakeSendData Failed For Command900, offset:0, writeSize:{8 + bodySize}, buffSize:49152"));
    }

    [Fact]
    public void A_largest_body_crosses_the_wire_whole_and_an_oversized_one_sends_nothing()
    {
        login.Connect(net, Login);
        var body = new byte[49143];
        // A fixed seed keeps the bytes the same on every run, and mixed content exposes shifted or
        // lost pieces that a body of zeros would hide.
        new Random(3).NextBytes(body);
        var big = new ByteBuffer();
        big.WriteBytes(body);
        var tooBig = new ByteBuffer();
        tooBig.WriteBytes(new byte[49144]);

        // The oversized body goes first, so anything it left behind would reach the peer ahead of
        // command 902 or raise the byte count above 49151.
        Assert.False(net.SendDataToLoginServer(901, tooBig));
        Assert.True(net.SendDataToLoginServer(902, big));

        var (header, wireBody) = Assert.Single(login.Receive(net, 1));
        Assert.Equal(902, header.GetCmd());
        Assert.Equal(body, wireBody);
        Assert.Equal(49151ul, net.UpNetWorkFlow);
    }

    [Fact]
    public void A_full_gate_cache_refuses_further_packets_and_keeps_what_it_holds()
    {
        using var log = new LogCapture();
        // Each packet takes 8000 + 8 = 8008 bytes, so six fill 48048 of the 49152. A seventh would
        // need 56056.
        for (var i = 0; i < 6; i++)
        {
            var body = new ByteBuffer();
            body.WriteBytes(new byte[8000]);
            // The return value is false even though the packet is cached, since it reports
            // sending. Only the log and the later arrival tell a cached packet from a refused one.
            Assert.True(!net.SendDataToGateServer_CacheWhenDisconnected((ushort)(700 + i), body));
        }
        var overflow = new ByteBuffer();
        overflow.WriteBytes(new byte[8000]);
        Assert.False(net.SendDataToGateServer_CacheWhenDisconnected(706, overflow));
        Assert.True(log.Contains(LogLevel.Error, "MakeSendData Failed For Command706, offset:48048, writeSize:8008, buffSize:49152"));

        gate.Connect(net, Gate);
        // Without arguments the call just flushes the cache, which is enough to deliver the six
        // packets held from before the connect.
        Assert.True(net.SendDataToGateServer());

        Assert.Equal([700, 701, 702, 703, 704, 705], gate.Receive(net, 6).Select(p => (int)p.Header.GetCmd()));
    }

    [Fact]
    public void Packets_with_a_native_handler_never_reach_the_scripts_and_the_others_do_in_order()
    {
        using var log = new LogCapture();
        var lua = UseScripts();
        login.Connect(net, Login);
        var ping = new PingRsp { CurrentmsTime = 1_000_000 }.ToByteArray();
        // The delta is static, so it is cleared first; a value left by another test could
        // otherwise satisfy the check at the end.
        AppConst.timestampDelta = TimeSpan.Zero;

        // Commands 2, 4, 6 and 37 have native handlers; 3 and 500 don't and so go on to the
        // scripts. The last packet sent is one the scripts see, so once it is recorded the earlier
        // ones have been dealt with too.
        login.Send(2, ping);
        login.Send(3, [3, 0xEE]);
        login.Send(4, [4, 0xEE]);
        login.Send(6, ping);
        login.Send(37, [37, 0xEE]);
        login.Send(3, [3, 0xEE]);
        login.Send(500, [0xF4, 0xEE]);
        GameServerPeer.PumpUntil(net, () => SeenByScripts(lua) == "3,3,500", "not every packet was dispatched");
        net.PollAndDispatch();

        Assert.Equal("3:2,3:2,500:2", (string?)lua.DoString("return table.concat(Network.bodies, ',')")![0]);
        Assert.DoesNotContain(log.Entries, e => e.Level == LogLevel.Error);
        // The ping replies took the server's clock, 1000 s after 1970, as the reference.
        var expected = DateTime.Now - new DateTime(1970, 1, 1).AddSeconds(1000);
        // A minute of tolerance covers the time that passes between handling the ping and reading
        // the clock here.
        Assert.True((expected - AppConst.timestampDelta).Duration() < TimeSpan.FromMinutes(1));
    }

    [Fact]
    public void A_failing_native_handler_is_logged_by_command_name_and_dispatch_goes_on()
    {
        using var log = new LogCapture();
        var lua = UseScripts();
        // Command 8 has no name in the server's enumeration, so its log line falls back to the
        // number, while command 2 is logged by name.
        net.HandlerTable!.RegistNetPackHandle(8, (_, _) => throw new InvalidOperationException("bad"));
        gate.Connect(net, Gate);

        // 0xFF announces a further varint byte that never comes, so parsing the ping fails. Its
        // message comes from the parser, so the check below compares only the prefix.
        gate.Send(2, [0xFF]);
        gate.Send(8, []);
        gate.Send(3, []);
        GameServerPeer.PumpUntil(net, () => SeenByScripts(lua) == "3", "the packet after the failures was not dispatched");

        Assert.True(log.ContainsPrefix(LogLevel.Error, "c# handle net pack command:SERVER_TO_CLIENT_PING Error:"));
        Assert.True(log.Contains(LogLevel.Error, "c# handle net pack command:8 Error:bad"));
    }

    [Fact]
    public void Compressed_bodies_are_counted_as_sent_and_delivered_decompressed_and_a_bad_one_is_dropped()
    {
        using var log = new LogCapture();
        var lua = UseScripts();
        var codec = new LzfCodec();
        var plain = new byte[3000];
        for (var i = 0; i < plain.Length; i++)
        {
            plain[i] = (byte)(i % 7);
        }
        var packed = new byte[3100];
        var packedSize = codec.Compress(plain, packed);
        // One byte more than the 49152-byte block. The zeros pack into a small valid stream, so
        // this packet fails for its unpacked size and not for damaged data.
        var oversized = new byte[49153];
        var packedOversized = new byte[2000];
        var oversizedSize = codec.Compress(oversized, packedOversized);
        gate.Connect(net, Gate);

        gate.Send(100, packed.AsSpan(0, packedSize), compressed: true);
        // In LZF these three bytes are a back reference to 256 bytes earlier, but no output exists
        // yet, so decompression has to fail.
        gate.Send(101, [0xE0, 0xFF, 0xFF], compressed: true);
        gate.Send(102, packedOversized.AsSpan(0, oversizedSize), compressed: true);
        gate.Send(103, [1, 2, 3]);
        GameServerPeer.PumpUntil(net, () => SeenByScripts(lua) == "100,103", "the packets around the bad ones were not dispatched");

        Assert.Equal("100:3000,103:3", (string?)lua.DoString("return table.concat(Network.bodies, ',')")![0]);
        Assert.True(log.Contains(LogLevel.Error, "handle net pack command:101 decompress error"));
        Assert.True(log.Contains(LogLevel.Error, "handle net pack command:102 decompress error"));
        // The downward count adds up bodies as they came over the wire, still packed, without
        // headers and with the dropped ones included. The upward count does include headers.
        Assert.Equal((ulong)(packedSize + 3 + oversizedSize + 3), net.DownNetWorkFlow);
        Assert.True(Gate.IsConnected());
    }

    [Fact]
    public void A_received_buffer_kept_past_its_call_fails_in_later_calls_and_never_reads_another_packet()
    {
        var lua = UseScripts();
        // The first call keeps its buffer in Network.kept and reads 1 and then the little-endian
        // short 2 from the body 1, 2, 0. Later calls try the kept buffer under pcall and record
        // the outcome together with the length of their own body.
        lua.DoString("""
            Network.kept, Network.later = nil, {}
            function Network.OnSocket(cmd, buffer)
              if Network.kept == nil then
                Network.kept = buffer
                Network.first = buffer:ReadByte() .. "," .. buffer:ReadShort()
                return
              end
              local ok, err = pcall(Network.kept.ReadBuffer, Network.kept)
              Network.later[#Network.later + 1] = tostring(ok) .. ":" .. tostring(err):match("the object is missing") .. ":" .. #buffer:ReadBuffer()
            end
            """);
        gate.Connect(net, Gate);
        var queued = new ByteBuffer([7, 7]);

        gate.Send(3, [1, 2, 0]);
        gate.Send(500, [9, 9, 9, 9]);
        // Lua numbers come back as doubles, so the pattern must be 1.0; an integer pattern would
        // never match and the wait would time out.
        GameServerPeer.PumpUntil(net, () => lua.DoString("return #Network.later")![0] is 1.0, "the second packet");
        // This buffer enters through the queue and not the socket. The kept one must fail in this
        // call as well, which adds the second entry, ending in 2 for the two queued bytes.
        net.EnqueueNetHandle(501, queued);
        net.PollAndDispatch();

        Assert.Equal("1,2", (string?)lua.DoString("return Network.first")![0]);
        Assert.Equal("false:the object is missing:4,false:the object is missing:2", (string?)lua.DoString("return table.concat(Network.later, ',')")![0]);
        Assert.Equal([false, "the object is missing"], lua.DoString("""
            local ok, err = pcall(Network.kept.ReadByte, Network.kept)
            return ok, err:match("the object is missing")
            """));
        // A buffer queued by the host is handed over as it is.
        Assert.Equal([7, 7], queued.ReadBuffer());
    }

    [Fact]
    public void A_handler_put_in_place_by_a_script_takes_the_next_frames_packets_and_a_missing_one_is_logged()
    {
        using var log = new LogCapture();
        var lua = UseScripts();
        // The handler replaces itself while it runs. A dispatcher that held on to the first
        // function would record a500 instead of b500.
        lua.DoString("""
            Network.by = {}
            function Network.OnSocket(cmd, buffer)
              Network.by[#Network.by + 1] = "a" .. cmd
              Network.OnSocket = function(c) Network.by[#Network.by + 1] = "b" .. c end
            end
            """);
        gate.Connect(net, Gate);

        gate.Send(3, [1]);
        // Waiting here puts the second packet in a later frame than the replacement, which is the
        // case under test.
        GameServerPeer.PumpUntil(net, () => lua.DoString("return #Network.by")![0] is 1.0, "the first packet");
        gate.Send(500, [2]);
        GameServerPeer.PumpUntil(net, () => lua.DoString("return #Network.by")![0] is 2.0, "the second packet");
        lua.DoString("Network.OnSocket = nil");
        gate.Send(501, [3]);
        // With the handler gone, a warning is the only trace of packet 501; dispatch goes on and
        // Network.by stays as it was.
        GameServerPeer.PumpUntil(net, () => log.Contains(LogLevel.Warning, "script function not found: Network.OnSocket"), "the missing handler was not logged");

        Assert.Equal("a3,b500", (string?)lua.DoString("return table.concat(Network.by, ',')")![0]);
    }

    [Fact]
    public void A_flood_of_identical_packet_errors_logs_the_first_in_full_and_then_a_count()
    {
        using var log = new LogCapture();
        var lua = UseScripts();
        gate.Connect(net, Gate);

        // Header-only packets whose command no table has, then bodies that do not decompress.
        for (var i = 0; i < 2000; i++)
        {
            gate.Send(5000, []);
        }
        for (var i = 0; i < 500; i++)
        {
            gate.Send(101, [0xE0, 0xFF, 0xFF], compressed: true);
        }
        gate.Send(3, []);
        GameServerPeer.PumpUntil(net, () => SeenByScripts(lua)!.EndsWith(",3", StringComparison.Ordinal), "the packet after the flood was not dispatched");
        // The log is read only after the client has shut down, when the repeat counts must be in
        // it. Dispose calls UnInit again, so a second call has to be harmless.
        net.UnInit();

        string[] expected =
        [
            "command:5000 out of range 4000",
            "handle net pack command:101 decompress error",
            "command:5000 out of range 4000 (repeated 1999 more times)",
            "handle net pack command:101 decompress error (repeated 499 more times)",
        ];
        // Both sides are sorted, so the check doesn't fix the order of the messages. The counts
        // leave out the first occurrence: 1 + 1999 = 2000 and 1 + 499 = 500.
        Assert.Equal(expected.Order(), log.Entries.Where(e => e.Level == LogLevel.Error).Select(e => e.Message).Order());
        // An out-of-range command is logged but still reaches the scripts, giving 2000 entries
        // plus the closing 3. The 500 bodies that fail to decompress are dropped before that.
        Assert.Equal(2001, SeenByScripts(lua)!.Split(',').Length);
    }

    [Fact]
    public void Network_calls_reach_the_scripts_by_name()
    {
        var lua = UseScripts();

        net.OnInit();
        // CallMethod prefixes the name with the Network table, so this runs Network.Add. OnInit
        // and Unload reach Network.Start and Network.Unload.
        var results = net.CallMethod("Add", 2, 3);
        net.Unload();

        Assert.Equal(5.0, Assert.Single(results!));
        Assert.Equal("start,unload", (string?)lua.DoString("return table.concat(Network.calls, ',')")![0]);
    }

    [Fact]
    public void Scripts_frame_and_send_their_own_bodies_through_the_bound_client()
    {
        var lua = UseScripts();
        gate.Connect(net, Gate);
        // Lua's \8\7 are two decimal escapes, the bytes 08 and 07, and 513 is 0x0201, written low
        // byte first as 01 02. The frames take 8 + 4 and 8 bytes, so the count is 20; LuaJIT
        // prints an unsigned 64-bit value with the suffix ULL.
        lua.DoString("""
            function Network.Send(net)
              local body = Ostrel.ByteBuffer()
              body:WriteBuffer("\8\7")
              body:WriteShort(513)
              return net:SendDataToGateServer(19, body), net:SendDataToGateServer(10), net:SendDataToGateServer(),
                net:CanSendToGate(0), net:GetGateServerConnection():IsConnected(), tostring(net.UpNetWorkFlow)
            end
            """);

        var results = lua.CallFunction("Network.Send", net)!;

        Assert.Equal([true, true, true, true, true, "20ULL"], results);
        var packets = gate.Receive(net, 2);
        Assert.Equal((19, 1, "08070102"), (packets[0].Header.GetCmd(), packets[0].Header.GetModule(), Convert.ToHexString(packets[0].Body)));
        Assert.Equal((10, 0, 8u), (packets[1].Header.GetCmd(), packets[1].Header.GetModule(), packets[1].Header.GetLength()));
    }

    // A stand-in for the game's network script: records each packet's command and body length.
    private LuaState UseScripts()
    {
        var lua = new LuaState();
        LuaBinders.Register(lua);
        lua.DoString("""
            Network = { seen = {}, bodies = {}, calls = {} }
            function Network.OnSocket(cmd, buffer)
              Network.seen[#Network.seen + 1] = cmd
              Network.bodies[#Network.bodies + 1] = cmd .. ":" .. #buffer:ReadBuffer()
            end
            function Network.Start() Network.calls[#Network.calls + 1] = "start" end
            function Network.Unload() Network.calls[#Network.calls + 1] = "unload" end
            function Network.Add(a, b) return a + b end
            """);
        // Dispose frees the state through this property, so tests must not dispose the returned
        // one themselves.
        net.Scripts = lua;
        GameEx.Init(lua);
        // Connects the dispatch notification to SocketCommand, through which received packets get
        // to Network.OnSocket. Dispose removes it again.
        AppFacade.Instance.RegisterCommand(NotiConst.DISPATCH_MESSAGE, typeof(SocketCommand));
        return lua;
    }

    /// <summary>
    /// Gives the recorded commands in order of arrival, such as 3,3,500, or an empty string before
    /// the first. It runs in the same Lua state as the handlers, so a wait can call it between
    /// polls.
    /// </summary>
    private static string? SeenByScripts(LuaState lua) => (string?)lua.DoString("return table.concat(Network.seen, ',')")![0];
}
