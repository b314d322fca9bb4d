/*
 * Checks the Lua protobuf library against Google.Protobuf, which supplies expected bytes for
 * encoding and input bytes for decoding. The constructor prepares a Lua state with pb bound to
 * 'protobuf.c', two registered descriptor sets and a hex helper; the scripts then hand their
 * results back as an array of values for the asserts. Encoding tests compare exact hex, so member
 * order, packing and omitted defaults all count. Failures take two forms: bad arguments raise Lua
 * errors, while malformed message bytes make pb.decode return false and a message.
 */
using Google.Protobuf;
using Lua.Tests.Messages;
using Ostrel;
using IMessage = Google.Protobuf.IMessage;

namespace Lua.Tests;

public sealed class ProtobufModuleTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so types registered and globals set in this
    /// state by one case do not reach the next.
    /// </summary>
    private readonly LuaState lua = new();

    public ProtobufModuleTests()
    {
        // The module has to be open before the script below can require 'protobuf.c'.
        ProtobufModule.Open(lua);
        // The descriptor sets are passed as globals because registration happens in script;
        // hostDescriptors is read again by the test that registers its types twice.
        lua.SetGlobal("hostDescriptors", HostMessageDescriptors.ToDescriptorSet());
        lua.SetGlobal("sampleDescriptors", File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "module_samples.pb")));
        // The parentheses around gsub drop its second result, the match count; with it, hex would
        // return two values and fail comparison with a one-element array. The %02X format gives
        // upper-case digits, as Convert.ToHexString does.
        lua.DoString("""
            pb = require('protobuf.c')
            pb.register(hostDescriptors)
            pb.register(sampleDescriptors)
            function hex(s) return (s:gsub('.', function(c) return string.format('%02X', c:byte()) end)) end
            """);
    }

    public void Dispose() => lua.Dispose();

    /// <summary>
    /// Each row pairs the source of a Lua table with the message whose bytes it must produce. An
    /// empty PingLogicServer table still yields clientTick 0, whereas device = '' and port = 0 have
    /// no counterpart in the message. Enum members are given by name or by number, and ULL or LL
    /// literals carry 64-bit values a double cannot hold. For withDefault, 7 is the declared
    /// default and stays unset in the expected message, while 0 differs from it and is set there.
    /// </summary>
    public static TheoryData<string, IMessage> Encodings() => new()
    {
        { "{ channelId = 7, sdkString = 'abc', device = '' }", new ClientLoginReq { ChannelId = 7, SdkString = "abc" } },
        { "{ clientTick = 0 }", new PingLogicServer { ClientTick = 0 } },
        { "{}", new PingLogicServer { ClientTick = 0 } },
        { "{ group_id = 2, os_name = '', port = 0 }", new ClientToLogInfoProto { GroupId = 2 } },
        {
            "{ uid = 9, err = 'RET_FAIL', recommendZoneIds = { 1, 2 }, zoneTime = -1, tokenTime = 18446744073709551615ULL, token = 't'," +
            " zones = { { zid = 3 }, { zid = 4, zState = 1 } }, characters = { { sex = 1, prof = 2, race = 3, level = 60, zid = 4 } }, isLoadReward = true }",
            new ClientLoginRsp
            {
                Uid = 9, Err = ERetCode.RetFail, RecommendZoneIds = { 1, 2 }, ZoneTime = -1, TokenTime = ulong.MaxValue, Token = "t",
                Zones = { new ClientLoginRsp.Types.ChannelZone { Zid = 3 }, new ClientLoginRsp.Types.ChannelZone { Zid = 4, ZState = 1 } },
                Characters = { new AccountCharacter { Sex = 1, Prof = 2, Race = 3, Level = 60, Zid = 4 } }, IsLoadReward = true,
            }
        },
        { "{ uid = 1, err = 0, tokenTime = 0, token = '' }", new ClientLoginRsp { Uid = 1, Err = ERetCode.RetSuccess, TokenTime = 0, Token = "" } },
        {
            "{ uid = 5, channelId = 6, token = 'tok', loginTimeStamp = 1700000000123, gateId = 2, version = 3, loginfo = { group_id = 2, udid = 'u-1' } }",
            new ClientLoginGateReq { Uid = 5, ChannelId = 6, Token = "tok", LoginTimeStamp = 1700000000123, GateId = 2, Version = 3, Loginfo = new ClientToLogInfoProto { GroupId = 2, Udid = "u-1" } }
        },
        { "{ uid = 1, cid = 9223372036854775807LL, token = 'x' }", new ClientReConnectReq { Uid = 1, Cid = long.MaxValue, Token = "x" } },
        {
            "{ speed = 1.5, packedList = { 1, -2, 300 }, zig = -3, blob = '\\0\\1', ratio = 0.25, stamp = 5, big = -7, offset = -9, withDefault = 7 }",
            new ScalarSample { Speed = 1.5f, PackedList = { 1, -2, 300 }, Zig = -3, Blob = ByteString.CopyFrom(0, 1), Ratio = 0.25, Stamp = 5, Big = -7, Offset = -9 }
        },
        { "{ withDefault = 0, speed = 0 }", new ScalarSample { WithDefault = 0 } },
    };

    /// <summary>
    /// The message's own descriptor names the type to encode, so a row cannot pair a table with the
    /// wrong type name.
    /// </summary>
    [Theory]
    [MemberData(nameof(Encodings))]
    public void EncodesLikeTheHostSerializer(string table, IMessage expected)
    {
        var results = lua.DoString($"return hex(pb.encode('{expected.Descriptor.Name}', {table}))");

        Assert.Equal([Convert.ToHexString(expected.ToByteArray())], results);
    }

    /// <summary>
    /// These bytes are spelled out, so they do not depend on the host serializer. In the fourth
    /// row, 1000 and 1800 are uid and err, 40014002 is the list with its tag repeated per element
    /// (not packed), 4800 is tokenTime and 5200 the empty token. In the last row, zoneTime -1 is
    /// sign-extended to 64 bits and takes ten varint bytes after tag 30.
    /// </summary>
    [Theory]
    [InlineData("ClientLoginReq", "{ channelId = 7, sdkString = 'abc', device = '' }", "08071203616263")]
    [InlineData("PingLogicServer", "{ clientTick = 0 }", "0800")]
    [InlineData("ClientToLogInfoProto", "{ group_id = 2 }", "5802")]
    [InlineData("ClientLoginRsp", "{ recommendZoneIds = { 1, 2 }, uid = 0, err = 0, tokenTime = 0, token = '' }", "100018004001400248005200")]
    [InlineData("ClientLoginRsp", "{ zoneTime = -1, uid = 0, err = 0, tokenTime = 0, token = '' }", "1000180030FFFFFFFFFFFFFFFFFF0148005200")]
    public void WritesTheDocumentedBytes(string type, string table, string hex)
    {
        var results = lua.DoString($"return hex(pb.encode('{type}', {table}))");

        Assert.Equal([hex], results);
    }

    /// <summary>
    /// Lua numbers arrive as doubles, which is why the expected values are written 77.0 and so on.
    /// The maximum uint64 is compared through tostring, whose ULL suffix shows that it did not
    /// become a double. Members absent from the bytes read as an empty table, an empty string or
    /// false, and enum values come back as names. An unknown enum name gives nil.
    /// </summary>
    [Fact]
    public void DecodesHostBytesIntoTables()
    {
        var rsp = new ClientLoginRsp
        {
            Uid = 77, Err = ERetCode.RetFail, TokenTime = ulong.MaxValue, Token = "tok", LoginTimeStamp = 1700000000123,
            Zones = { new ClientLoginRsp.Types.ChannelZone { Zid = 3, ZState = 2 } }, RecommendZoneIds = { 5, 6 }, ZoneTime = -8,
        };
        lua.SetGlobal("bytes", rsp.ToByteArray());

        var results = lua.DoString("""
            local t = pb.decode('ClientLoginRsp', bytes)
            return t.uid, t.err, tostring(t.tokenTime), t.token, t.loginTimeStamp, #t.zones, t.zones[1].zid, t.zones[1].zState,
              t.recommendZoneIds[1] + t.recommendZoneIds[2], t.zoneTime, #t.characters, t.sdkRspString, t.isLoadReward,
              pb.enum_id('ERetCode', 'RET_FAIL'), pb.enum_name('ERetCode', 1), pb.enum_id('ERetCode', 'NOPE')
            """);

        Assert.Equal([77.0, "RET_FAIL", "18446744073709551615ULL", "tok", 1700000000123.0, 1.0, 3.0, 2.0, 11.0, -8.0, 0.0, "", false, 1.0, "RET_FAIL", null], results);
    }

    /// <summary>
    /// The extremes of both 64-bit kinds must survive, hence tostring with its ULL and LL suffixes.
    /// The sample leaves WithDefault and Blob unset, so 7 and the empty string come from the
    /// decoder. Speed -2.25 is exact in single precision and can be compared without a tolerance.
    /// </summary>
    [Fact]
    public void DecodesScalarsPackedListsAndDeclaredDefaults()
    {
        var sample = new ScalarSample { Speed = -2.25f, PackedList = { 5, -6 }, Zig = -100, Ratio = 1e-3, Stamp = ulong.MaxValue, Big = long.MinValue, Offset = -1 };
        lua.SetGlobal("bytes", sample.ToByteArray());

        var results = lua.DoString("""
            local t = pb.decode('ScalarSample', bytes)
            return t.speed, #t.packedList, t.packedList[2], t.zig, t.ratio, tostring(t.stamp), tostring(t.big), t.offset, t.withDefault, t.blob
            """);

        Assert.Equal([-2.25, 2.0, -6.0, -100.0, 1e-3, "18446744073709551615ULL", "-9223372036854775808LL", -1.0, 7.0, ""], results);
    }

    /// <summary>
    /// The script encodes and decodes by itself and also returns the bytes as hex, so that the host
    /// parser can read the same message. The ö makes the string lengths in bytes and in characters
    /// differ.
    /// </summary>
    [Fact]
    public void RoundTripsThroughTheHostParser()
    {
        var results = lua.DoString("""
            local bytes = pb.encode('ClientLoginGateReq', { uid = 5, channelId = 6, token = 'tök', loginTimeStamp = 1, gateId = 2,
              loginfo = { os_name = 'linux', port = 8080, channel_id = -3 } })
            local back = pb.decode('ClientLoginGateReq', bytes)
            return hex(bytes), back.loginfo.os_name, back.loginfo.channel_id, back.token
            """);

        var parsed = ClientLoginGateReq.Parser.ParseFrom(Convert.FromHexString((string)results![0]!));
        Assert.Equal("tök", parsed.Token);
        Assert.Equal(8080u, parsed.Loginfo.Port);
        Assert.Equal(-3, parsed.Loginfo.ChannelId);
        // The first result is the hex text already parsed above, so the comparison starts at the
        // second.
        Assert.Equal(["linux", -3.0, "tök"], results[1..]);
    }

    /// <summary>
    /// Wrong arguments, unknown names and a broken descriptor set are raised as Lua errors, unlike
    /// malformed message bytes, which decode reports through its return values.
    /// </summary>
    [Theory]
    [InlineData("pb.encode('Nope', {})", "unknown message type Nope")]
    [InlineData("pb.encode('ClientLoginReq', { channelId = 'x' })", "member channelId expects a number, got string")]
    [InlineData("pb.encode('ClientLoginRsp', { err = 'RET_NOPE' })", "RET_NOPE is not a value of ERetCode")]
    [InlineData("pb.encode('ClientLoginRsp', { zones = 5 })", "repeated member zones expects a table, got number")]
    [InlineData("pb.register('garbage')", "bad descriptor set")]
    [InlineData("pb.decode('PingRsp', 5)", "bad argument #2 (string or byte buffer expected, got number)")]
    [InlineData("pb.decode('PingRsp', {})", "bad argument #2 (string or byte buffer expected, got table)")]
    public void BadInputRaisesScriptErrors(string call, string message)
    {
        // The call sits inside a function so that its error is raised under pcall, which turns it
        // into false and the message.
        var results = lua.DoString($"return pcall(function() return {call} end)");

        Assert.Equal(false, results![0]);
        Assert.Contains(message, (string)results[1]!);
    }

    /// <summary>
    /// Several rows end in the middle of a value: 08 and 10 are tags with nothing after them, and
    /// 42 05 01 02 announces five packed bytes but brings two. Others carry lengths far beyond the
    /// buffer: 80 80 80 80 08 is 8 times 2^28, or 2^31, with two bytes left.
    /// </summary>
    [Theory]
    [InlineData("\x08")]
    [InlineData("\x12\x05ab")]
    [InlineData("\x0a\x03\x08")]
    [InlineData("\x08\xff\xff\xff\xff\xff\xff\xff\xff\xff\xff\x01")]
    [InlineData("\x0a\xff\xff\xff\xff\x0f")]
    [InlineData("\x0a\x80\x80\x80\x80\x08\x08\x01")]
    [InlineData("\x0a\xff\xff\xff\xff\xff\xff\xff\xff\xff\x01")]
    [InlineData("\x42\x05\x01\x02")]
    [InlineData("\x10")]
    public void MalformedBytesDecodeToFalseAndAMessage(string bytes)
    {
        // Each char is narrowed to its low eight bits, so one char of the row gives one byte of
        // input.
        lua.SetGlobal("bytes", bytes.Select(c => (byte)c).ToArray());

        // There is no pcall here: if decode raised an error instead of returning false, the script
        // itself would fail.
        var results = lua.DoString("return pb.decode('ClientLoginRsp', bytes)");

        Assert.Equal(false, results![0]);
        Assert.StartsWith("ClientLoginRsp: ", (string)results[1]!);
    }

    /// <summary>
    /// The limit lies between the two rows: 60 levels below the root decode, 70 are refused with a
    /// message instead of a table.
    /// </summary>
    [Theory]
    [InlineData(60, true)]
    [InlineData(70, false)]
    public void DeeplyNestedMessagesRoundTripUpToTheDepthLimit(int depth, bool decodes)
    {
        var root = new TreeNode();
        var node = root;
        // The root keeps depth 0 and the nodes below it are numbered from 1, so the innermost one
        // carries the requested depth.
        for (var i = 1; i <= depth; i++)
        {
            node.Child = new TreeNode { Depth = (uint)i };
            node = node.Child;
        }

        lua.SetGlobal("bytes", root.ToByteArray());
        // An unset child message reads as nil, which ends the walk at the innermost node. Encoding
        // the decoded table again must give the input bytes back.
        var results = lua.DoString("""
            local t, err = pb.decode('TreeNode', bytes)
            if not t then return false, err end
            local deepest = t
            while deepest.child do deepest = deepest.child end
            return deepest.depth, hex(pb.encode('TreeNode', t))
            """);

        if (decodes)
        {
            Assert.Equal([(double)depth, Convert.ToHexString(root.ToByteArray())], results);
        }
        else
        {
            Assert.Equal(false, results![0]);
            Assert.Contains("nesting too deep", (string)results[1]!);
        }
    }

    /// <summary>
    /// Unlike pb.encode, protobuf.encode hands bytes, length and the extra argument to a callback,
    /// which must have run before the script returns. The third argument of protobuf.decode limits
    /// the input: with 4, only 8 7 16 1 are read, giving 7 and 1, and the trailing \99\99 is left
    /// out. A default table holds the first enum name, empty strings, empty lists and zeros.
    /// </summary>
    [Fact]
    public void TheProtobufModuleWrapsTheNativeOne()
    {
        var results = lua.DoString("""
            local protobuf = require("protobuf")
            local sent
            protobuf.encode("PingLogicServer", { clientTick = 5 }, function(bytes, length, tag) sent = tag .. length .. ":" .. hex(bytes) end, "ping:")
            local t = protobuf.decode("PingRsp", "\8\7\16\1\99\99", 4)
            local d = protobuf.default("ClientLoginRsp")
            return sent, t.currentmsTime, t.queuereducenum, protobuf.check("PingRsp"), protobuf.check("Nope"), d.err, d.token, #d.zones, d.uid
            """);

        Assert.Equal(["ping:2:0805", 7.0, 1.0, true, false, "RET_SUCCESS", "", 0.0, 0.0], results);
    }

    /// <summary>
    /// Whatever the bytes, decode has to answer with a table alone or with false and a message.
    /// </summary>
    [Theory]
    [InlineData("ClientLoginRsp")]
    [InlineData("TreeNode")]
    [InlineData("ScalarSample")]
    public void RandomBytesNeverBreakTheDecoder(string type)
    {
        // The fixed seed repeats the same sequence of inputs on each run, so a failure can be
        // reproduced.
        var random = new Random(4711);
        var valid = new ClientLoginRsp { Uid = 1, Token = "t", Zones = { new ClientLoginRsp.Types.ChannelZone { Zid = 2 } } }.ToByteArray();
        // Compiling once with '...' lets the loop pass new bytes to the same chunk instead of
        // parsing the script 2000 times. Returning type names makes nil visible as the string
        // "nil".
        using var decode = lua.Compile($"local ok, err = pb.decode('{type}', ...) return type(ok), type(err)")!;
        for (var i = 0; i < 2000; i++)
        {
            // Even rounds use random buffers of 0 to 39 bytes; odd rounds overwrite one byte of a
            // valid message, which gets further into the decoder. The clone keeps the valid
            // message intact for later rounds.
            var bytes = i % 2 == 0 ? new byte[random.Next(0, 40)] : (byte[])valid.Clone();
            if (i % 2 == 0)
            {
                random.NextBytes(bytes);
            }
            else
            {
                bytes[random.Next(bytes.Length)] = (byte)random.Next(256);
            }

            var results = decode.Invoke(bytes);
            Assert.NotNull(results);
            Assert.True(results is ["table", "nil"] or ["boolean", "string"], string.Join(",", results));
        }

        // A trivial script shows that the state still runs after the whole series.
        Assert.Equal([3.0], lua.DoString("return 1 + 2"));
    }

    /// <summary>
    /// The same descriptor set is registered a second time between two decodes of the same bytes.
    /// The nested loginfo must still resolve, and the table decoded afterwards must encode to
    /// identical bytes.
    /// </summary>
    [Fact]
    public void TypesRegisteredAgainDecodeAndEncodeAsBefore()
    {
        var results = lua.DoString("""
            local bytes = pb.encode('ClientLoginGateReq', { uid = 5, channelId = 6, token = 't', loginTimeStamp = 1, gateId = 2, loginfo = { udid = 'u' } })
            local before = pb.decode('ClientLoginGateReq', bytes)
            pb.register(hostDescriptors)
            local after = pb.decode('ClientLoginGateReq', bytes)
            return before.loginfo.udid, after.loginfo.udid, after.uid, after.token, hex(pb.encode('ClientLoginGateReq', after)) == hex(bytes)
            """);

        Assert.Equal(["u", "u", 5.0, "t", true], results);
    }

    [Fact]
    public void UnknownMembersAreSkipped()
    {
        // F8 06 decodes to 888, which is field 111 with wire type 0, and 01 is its value. It
        // stands between the two known members, so reading 3 for the second proves that the
        // decoder skipped exactly those three bytes.
        lua.SetGlobal("bytes", new byte[] { 0x08, 0x05, 0xF8, 0x06, 0x01, 0x10, 0x03 });

        var results = lua.DoString("local t = pb.decode('PingRsp', bytes) return t.currentmsTime, t.queuereducenum");

        Assert.Equal([5.0, 3.0], results);
    }
}
