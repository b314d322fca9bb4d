/*
 * Pins the exact bytes ProtoEncoding writes for the login, ping and gate records, and checks that
 * they read back. The Encodings table feeds one theory that compares ToBytes with expected hex and
 * then WriteTo against two kinds of stream. Other tests cover allocation on the memory stream
 * path, parsing from a stream's current position, and the presence flags Normalize leaves behind.
 * The last ones use the generated parsers directly to show that unnamed codes and unread members
 * survive.
 */
using Google.Protobuf;
using Ostrel;

namespace GameNet.Tests.Protocol;

public class ProtoEncodingTests
{
    /// <summary>
    /// Each row holds a label for failure messages, the record and its expected bytes. A tag byte
    /// is the field number times 8 plus the wire type, so 08 is field 1 as a varint and 12 is field
    /// 2 with a length. In the ping reply 300 becomes AC 02, which is 44 + 2 * 128, and no 10 00
    /// follows because the optional Queuereducenum of 0 is left out.
    /// </summary>
    public static TheoryData<string, Google.Protobuf.IMessage, string> Encodings => new()
    {
        // An empty optional string is not written.
        { "login with empty device", new ClientLoginReq { ChannelId = 7, SdkString = "abc", Device = "" }, "08 07 12 03 61 62 63" },
        { "login with device", new ClientLoginReq { ChannelId = 7, SdkString = "abc", Device = "d" }, "08 07 12 03 61 62 63 1A 01 64" },
        // Required members are written at their default, set or not.
        { "ping never set", new PingLogicServer(), "08 00" },
        { "ping set to 0", new PingLogicServer { ClientTick = 0 }, "08 00" },
        { "ping reply", new PingRsp { CurrentmsTime = 300, Queuereducenum = 0 }, "08 AC 02" },
        { "log info, one member", new ClientToLogInfoProto { GroupId = 2, OsName = "", Port = 0, Imei = "" }, "58 02" },
        // Negative 32-bit values are ten-byte varints, not zig-zag.
        { "negative int32", new ClientToLogInfoProto { GroupId = -1 }, "58 FF FF FF FF FF FF FF FF FF 01" },
        // Repeated integers one field per element, never packed; required members around them.
        { "repeated zone ids", RspWithZoneIds(1, 2), "10 00 18 00 40 01 40 02 48 00 52 00" },
        // A present nested record is written even when empty; its own required members inside.
        { "gate login with empty loginfo", new ClientLoginGateReq { Loginfo = new ClientToLogInfoProto() }, "08 00 10 00 1A 00 20 00 28 00 4A 00" },
        { "nested zone", RspWithZone(new ClientLoginRsp.Types.ChannelZone { Zid = 3, ZState = 0 }), "0A 02 08 03 10 00 18 00 48 00 52 00" },
        { "reconnect", new ClientReConnectReq { Uid = 1, Cid = 1UL << 40, Token = "t" }, "08 01 10 80 80 80 80 80 20 1A 01 74" },
    };

    [Theory]
    [MemberData(nameof(Encodings))]
    public void Encodes_by_the_wire_rules(string name, Google.Protobuf.IMessage message, string expectedHex)
    {
        var bytes = ProtoEncoding.ToBytes(message);
        Assert.True(expectedHex.Replace(" ", "", StringComparison.Ordinal) == Convert.ToHexString(bytes), $"{name}: {Convert.ToHexString(bytes)}");

        // After what the stream holds already: in place into a memory stream, or through any stream.
        using var stream = new MemoryStream();
        // The leading byte proves that writing starts at the stream's position and leaves earlier
        // content alone.
        stream.WriteByte(0xEE);
        ProtoEncoding.WriteTo(message, stream);
        using var copy = new MemoryStream();
        // A BufferedStream is not a MemoryStream, so it takes the general path. Disposing it
        // flushes the bytes into copy and closes copy, whose ToArray still works afterwards.
        using (var piped = new BufferedStream(copy, 16))
        {
            piped.WriteByte(0xEE);
            ProtoEncoding.WriteTo(message, piped);
        }

        Assert.Equal([0xEE, .. bytes], stream.ToArray());
        Assert.Equal(stream.ToArray(), copy.ToArray());
        // The position must end after the record, or a following write would overwrite it.
        Assert.Equal(stream.Length, stream.Position);
    }

    [Fact]
    public void Writes_into_a_kept_memory_stream_without_a_stream_buffer()
    {
        var reply = new PingRsp { CurrentmsTime = 300 };
        using var stream = new MemoryStream(64);
        // The first write gets one-time setup out of the way, so that the measured one shows only
        // the steady cost.
        ProtoEncoding.WriteTo(reply, stream);
        // Truncating to zero also moves the position back to 0 and keeps the capacity, so the
        // second write needs no new array.
        stream.SetLength(0);
        // The counter is per thread, so tests running in parallel do not disturb it.
        var allocated = GC.GetAllocatedBytesForCurrentThread();
        ProtoEncoding.WriteTo(reply, stream);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - allocated);
        Assert.Equal(ProtoEncoding.ToBytes(reply), stream.ToArray());
    }

    [Fact]
    public void Parses_the_rest_of_a_body_in_place_or_from_any_stream()
    {
        // Two bytes already read, then the reply: the rest is the record, wherever it lies.
        byte[] body = [0xEE, 0xEE, 0x08, 0xAC, 0x02, 0x10, 0x05];
        var packet = new ByteBuffer(body);
        // Reading the short moves the packet past the two EE bytes, leaving the record to start at
        // offset 2.
        packet.ReadShort();
        var lent = packet.ToMemStream()!;
        var inPlace = ProtoEncoding.ParseRest(PingRsp.Parser, lent);
        Assert.Equal(new PingRsp { CurrentmsTime = 300, Queuereducenum = 5 }, inPlace);
        Assert.Equal(lent.Length, lent.Position);

        // This constructor does not expose the underlying array, so the parser cannot borrow the
        // buffer and has to read through the stream. It covers the same five record bytes.
        using var hidden = new MemoryStream(body, 2, 5, writable: false);
        using var piped = new BufferedStream(new MemoryStream(body[2..]));
        Assert.Equal(inPlace, ProtoEncoding.ParseRest(PingRsp.Parser, hidden));
        Assert.Equal(inPlace, ProtoEncoding.ParseRest(PingRsp.Parser, piped));

        var allocated = GC.GetAllocatedBytesForCurrentThread();
        // Parsing left the position at the end, so it goes back to the record's first byte before
        // the measured run.
        lent.Position = 2;
        ProtoEncoding.ParseRest(PingRsp.Parser, lent);
        // The record itself, not the 4 KiB a stream reader takes.
        Assert.InRange(GC.GetAllocatedBytesForCurrentThread() - allocated, 1, 200);
    }

    [Fact]
    public void Normalizing_keeps_the_values_the_record_reports()
    {
        var request = new ClientLoginReq { ChannelId = 0, Device = "" };
        ProtoEncoding.Normalize(request);

        // The unset SdkString gains presence and the empty Device loses it, yet all three members
        // still read as their defaults below.
        Assert.True(request.HasChannelId && request.HasSdkString);
        Assert.False(request.HasDevice);
        Assert.Equal((0u, "", ""), (request.ChannelId, request.SdkString, request.Device));
    }

    [Fact]
    public void A_full_record_is_written_in_ascending_tag_order_and_reads_back()
    {
        var reply = new ClientLoginRsp
        {
            Uid = 5, Err = ERetCode.RetFail, LoginTimeStamp = 6, ZoneTime = -7, SdkRspString = "s", TokenTime = 9,
            Token = "tok", SrvSdkString = "v", ForbiddenTime = 12, IsLoadReward = true, DeleteAccountTime = 14,
        };
        reply.Zones.Add(new ClientLoginRsp.Types.ChannelZone { Zid = 1, ZState = 2 });
        reply.Zones.Add(new ClientLoginRsp.Types.ChannelZone { Zid = 3 });
        reply.Characters.Add(new AccountCharacter { Sex = 1, Prof = 2, Race = 3, Level = 4, Zid = 5 });
        reply.RecommendZoneIds.Add([8, 9]);

        var bytes = ProtoEncoding.ToBytes(reply);

        var tags = new List<int>();
        var input = new CodedInputStream(bytes);
        // ReadTag returns 0 at the end of the input. SkipLastField passes over the value after
        // each tag, so a nested record counts once and its inner tags are not listed.
        for (uint tag; (tag = input.ReadTag()) != 0; input.SkipLastField())
        {
            tags.Add(WireFormat.GetTagFieldNumber(tag));
        }
        // Fields 1 and 8 appear twice because each holds two elements and the integers are not
        // packed.
        Assert.Equal([1, 1, 2, 3, 4, 5, 6, 7, 8, 8, 9, 10, 11, 12, 13, 14], tags);
        Assert.Equal(reply, ClientLoginRsp.Parser.ParseFrom(bytes));
    }

    [Fact]
    public void A_result_code_the_host_does_not_name_arrives_intact()
    {
        var reply = ClientLoginRsp.Parser.ParseFrom(Convert.FromHexString("18B527"));

        // The bytes B5 27 decode as 53 + 39 * 128 = 5045.
        Assert.Equal(5045, (int)reply.Err);
    }

    [Fact]
    public void Character_summaries_the_host_does_not_read_are_carried_unchanged()
    {
        // ret 0, then one summary holding members 1 (varint 9) and 2 (string "ab").
        var wire = Convert.FromHexString("0800" + "1206" + "0809" + "12026162");

        var reply = ClientLoginGateRsp.Parser.ParseFrom(wire);

        Assert.Single(reply.CharInfoList);
        Assert.Equal(wire, reply.ToByteArray());
    }

    /// <summary>
    /// Leaves the required members unset, so the expected bytes show them written as zeros around
    /// the ids.
    /// </summary>
    private static ClientLoginRsp RspWithZoneIds(params uint[] ids)
    {
        var reply = new ClientLoginRsp();
        reply.RecommendZoneIds.Add(ids);
        return reply;
    }

    private static ClientLoginRsp RspWithZone(ClientLoginRsp.Types.ChannelZone zone)
    {
        var reply = new ClientLoginRsp();
        reply.Zones.Add(zone);
        return reply;
    }
}
