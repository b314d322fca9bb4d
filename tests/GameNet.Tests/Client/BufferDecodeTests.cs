/*
 * Checks that scripts can decode a protobuf body straight from the buffer they are handed, with
 * the same outcome as from a string of the same bytes. Each test has its own Lua state, with the
 * module opened and the message descriptors registered by the constructor. One test sends real
 * packets from a server peer through the network client to a script handler. The others use
 * Handle, which lends a buffer to a compiled chunk and brings its results back. A lent buffer is
 * valid only during the call, so results are turned into plain values or text before it ends.
 */
using Engine;
using Google.Protobuf;
using Lua;
using Lua.Generated;
using NetBase;
using Ostrel;

namespace GameNet.Tests.Client;

/// <summary>The scripts' protobuf module decoding a received packet's buffer in place: <c>pb.decode(type, buffer)</c>.</summary>
public sealed class BufferDecodeTests : IDisposable
{
    private readonly LuaState lua = new();

    public BufferDecodeTests()
    {
        ProtobufModule.Open(lua);
        LuaBinders.Register(lua);
        // The descriptors must be a global before the chunk below runs, because it registers them
        // by that name. Without them decode would not know the message types.
        lua.SetGlobal("descriptors", HostMessageDescriptors.ToDescriptorSet());
        // The dump function writes each value with its Lua type and sorts table keys, since pairs
        // has no fixed order. Two equal tables thus give equal text and can be compared as
        // strings.
        lua.DoString("""
            pb = require('protobuf.c')
            pb.register(descriptors)
            function dump(v)
              if type(v) ~= 'table' then return type(v) .. ':' .. tostring(v) end
              local keys, parts = {}, {}
              for k in pairs(v) do keys[#keys + 1] = k end
              table.sort(keys, function(a, b) return tostring(a) < tostring(b) end)
              for _, k in ipairs(keys) do parts[#parts + 1] = tostring(k) .. '=' .. dump(v[k]) end
              return '{' .. table.concat(parts, ',') .. '}'
            end
            """);
    }

    public void Dispose() => lua.Dispose();

    [Fact]
    public void EachReceivedBufferDecodesToItsOwnBodyAndAKeptOneIsRefused()
    {
        var net = new GameNetWork();
        using var login = new GameServerPeer();
        Assert.True(net.Init());
        try
        {
            // The handler keeps the first buffer and tries to decode it again on the second and
            // third packets, so three packets give three times but two refusals. The pcall turns
            // each refusal into text that can be compared.
            lua.DoString("""
                Network = { times = {}, later = {} }
                function Network.OnSocket(cmd, buffer)
                  local ping = pb.decode('PingRsp', buffer)
                  Network.times[#Network.times + 1] = ping.currentmsTime .. '/' .. ping.queuereducenum
                  if Network.kept == nil then
                    Network.kept = buffer
                  else
                    local ok, err = pcall(pb.decode, 'PingRsp', Network.kept)
                    Network.later[#Network.later + 1] = tostring(ok) .. ':' .. err
                  end
                end
                """);
            // The scripts, the script host and the dispatch command are all set up before the
            // connection, so that no packet arrives without a handler.
            net.Scripts = lua;
            GameEx.Init(lua);
            AppFacade.Instance.RegisterCommand(NotiConst.DISPATCH_MESSAGE, typeof(SocketCommand));
            login.Connect(net, net.GetLoginServerConnection()!);

            // Sent together, so that the bodies sit side by side in the client's body block: a
            // decode that read past its body would take the next one's members.
            login.Send(3, new PingRsp { CurrentmsTime = 1001, Queuereducenum = 1 }.ToByteArray());
            // The second field is left at its default, which is not written to the wire. It must
            // therefore read as 0, which gives 1002/0, and not as the 1 or 3 of its neighbours.
            login.Send(3, new PingRsp { CurrentmsTime = 1002 }.ToByteArray());
            login.Send(3, new PingRsp { CurrentmsTime = 1003, Queuereducenum = 3 }.ToByteArray());
            // Lua numbers arrive as doubles, so the count is matched against 3.0; an integer
            // pattern would never match.
            GameServerPeer.PumpUntil(net, () => lua.DoString("return #Network.times")![0] is 3.0, "not every ping reached the scripts");

            Assert.Equal("1001/1,1002/0,1003/3", (string?)lua.DoString("return table.concat(Network.times, ',')")![0]);
            Assert.Equal(
                "false:bad argument #2 (string or byte buffer expected, got userdata),false:bad argument #2 (string or byte buffer expected, got userdata)",
                (string?)lua.DoString("return table.concat(Network.later, ',')")![0]);
        }
        finally
        {
            // The facade is one shared instance, so the command is removed even when a check
            // fails; otherwise it would stay registered for later tests.
            net.UnInit();
            GameEx.Dispose();
            AppFacade.Instance.RemoveCommand(NotiConst.DISPATCH_MESSAGE);
        }
    }

    [Fact]
    public void ALentBufferDecodesAsItsBytesDoInEveryForm()
    {
        // The values cover the cases that could differ between the two paths: an unsigned 64-bit
        // maximum that a Lua number cannot hold, a negative number, text outside ASCII, repeated
        // fields and a nested message with a field left unset.
        var rsp = new ClientLoginRsp
        {
            Uid = 77, Err = ERetCode.RetFail, TokenTime = ulong.MaxValue, Token = "tök", LoginTimeStamp = 1700000000123,
            Zones = { new ClientLoginRsp.Types.ChannelZone { Zid = 3, ZState = 2 }, new ClientLoginRsp.Types.ChannelZone { Zid = 4 } },
            RecommendZoneIds = { 5, 6 }, ZoneTime = -8, Characters = { new AccountCharacter { Sex = 1, Level = 60 } },
        };

        var results = Handle(rsp.ToByteArray(), """
            -- Reads made before do not matter: the whole body is decoded, as ReadBuffer gives it.
            buffer:ReadByte()
            local wrapper = require('protobuf').decode('ClientLoginRsp', buffer)
            return dump(pb.decode('ClientLoginRsp', buffer)), dump(pb.decode('ClientLoginRsp', buffer:ReadBuffer())),
              wrapper.uid, wrapper.zones[2].zid, wrapper.zones[2].zState, wrapper.token
            """);

        // The first result comes from the lent buffer and the second from its string, so this is
        // the comparison itself; the lines after it pin the actual contents.
        Assert.Equal(results[1], results[0]);
        Assert.Contains("tokenTime=cdata:18446744073709551615ULL", (string)results[0]!, StringComparison.Ordinal);
        Assert.Contains("zones={1={zState=number:2,zid=number:3},2={zState=number:0,zid=number:4}}", (string)results[0]!, StringComparison.Ordinal);
        // The wrapper's own four results follow the two dumps. Its zones count from 1, so zones[2]
        // is the one with id 4, whose unset state reads as 0.
        Assert.Equal([77.0, 4.0, 0.0, "tök"], results[2..]);
    }

    [Fact]
    public void PbcsDecodeTakesALentBufferWithALength()
    {
        // Field 1 holds 7 and field 2 holds 1 in the first four bytes. The two bytes of 99 lie
        // past the given length and must not be read.
        var results = Handle([8, 7, 16, 1, 99, 99], """
            local t = require('protobuf').decode('PingRsp', buffer, 4)
            return t.currentmsTime, t.queuereducenum
            """);

        Assert.Equal([7.0, 1.0], results);
    }

    [Theory]
    [InlineData("")]
    [InlineData("08")]
    [InlineData("0A0308")]
    [InlineData("0AFFFFFFFF0F")]
    [InlineData("0A808080800808")]
    [InlineData("0AFFFFFFFFFFFFFFFFFF01")]
    [InlineData("15FFFFFFFF")]
    [InlineData("4205010203")]
    public void ABufferOfBadBytesDecodesToWhatItsStringDoes(string hex)
    {
        // Bad bytes do not raise an error: decode returns false and a message. Both are taken from
        // each form, so the buffer path must fail with the same words as the string path.
        var results = Handle(Convert.FromHexString(hex), """
            local ok, err = pb.decode('ClientLoginRsp', buffer)
            local fromString, stringErr = pb.decode('ClientLoginRsp', buffer:ReadBuffer())
            return dump(ok), err, dump(fromString), stringErr
            """);

        Assert.Equal(results[2..], results[..2]);
        // An empty body is only compared with its string form; every other row must be refused
        // with a message that starts with the type name.
        if (hex.Length > 0)
        {
            Assert.Equal("boolean:false", results[0]);
            Assert.StartsWith("ClientLoginRsp: ", (string)results[1]!, StringComparison.Ordinal);
        }
    }

    [Theory]
    [InlineData("Ostrel.ByteBuffer('\\8\\1')", "true:1")]
    [InlineData("Ostrel.ByteBuffer()", "false:InvalidOperationException: the ByteBuffer is a write buffer")]
    [InlineData("(function() local b = Ostrel.ByteBuffer('\\8\\1') b:Close() return b end)()", "false:InvalidOperationException: the ByteBuffer is closed")]
    public void AScriptsOwnBufferDecodesWhileItIsAReadBuffer(string buffer, string expected)
    {
        // The buffer expression is pasted into the script as source. Using a buffer in the wrong
        // state raises an error, unlike bad bytes, so pcall is needed to turn it into text.
        var results = lua.DoString($"""
            local ok, v = pcall(function() return pb.decode('PingRsp', {buffer}).currentmsTime end)
            return tostring(ok) .. ':' .. tostring(v)
            """);

        Assert.Equal([expected], results);
    }

    /// <summary>Runs <paramref name="body"/> as a handler given the bytes in a lent buffer, as received packets are.</summary>
    private object?[] Handle(byte[] bytes, string body)
    {
        // The body is pasted into an inner function so that it can use return. It must not end in
        // a Lua comment, which would swallow the closing text after it. The count n is stored
        // beside the results because a nil among them would make the table's length unreliable.
        using var handler = lua.Compile($"local _, buffer = ... Results = (function(...) return {{ n = select('#', ...), ... }} end)((function() {body} end)())")!;
        using var log = new LogCapture();
        lua.CallLending(handler, 0, new ByteBuffer(bytes));
        // An error in the handler would show up in the log, so an empty log is required before the
        // results are read.
        Assert.Empty(log.Entries);
        // Unpacking up to the stored count keeps nil results in their places, so a missing error
        // message still takes up its position in the array.
        return lua.DoString("return unpack(Results, 1, Results.n)")!;
    }
}
