/*
 * Drives the "protobuf.c" functions from a small Lua wrapper and holds the results against
 * protoc's encoding of the same message. The constructor opens the module, hands over the sample
 * schema and runs the wrapper, which leaves encode, decode, hex, binding and env as globals for
 * the test scripts. xUnit builds a new instance for each test, so no registration or pending error
 * passes from one test to the next. The Lua table in Sample and the protobuf text in SampleText
 * describe the same message and must be changed together.
 */
namespace Lua.Tests;

/// <summary>
/// The functions of pbc's Lua binding in "protobuf.c", driven the way a wrapper written for that
/// binding drives them: an environment of its own, one writing call a member chosen by the type
/// code _env_type reports, decoding through _decode with a callback for nested messages, reading
/// through _rmessage_*, patterns. The test wrapper below is written from the binding's contract.
/// </summary>
public sealed class PbcBindingTests : IDisposable
{
    private const string Person = "pbctest.Person";

    /// <summary>
    /// A type code of 128 or more marks a repeated member and the rest is its kind: 134 is 128 + 6,
    /// a list of nested messages. A single value is wrapped in a one-element list so that one loop
    /// serves both cases. For kind 6, write recurses into the message _wmessage_message returns,
    /// using the type name in sub. While decoding, nested passes itself on as the callback, so
    /// deeper messages build their tables the same way; a failure there raises an error, whereas
    /// the outer decode returns false and the last error.
    /// </summary>
    private const string TestWrapper = """
        local c = require "protobuf.c"
        local P = c._env_new()
        c._env_register(P, samples)

        local function write(m, typename, t)
          for key, value in pairs(t) do
            local code, sub = c._env_type(P, typename, key)
            local kind = code % 128
            for _, v in ipairs(code >= 128 and value or { value }) do
              if kind == 6 then write(c._wmessage_message(m, key), sub, v)
              elseif kind == 1 then c._wmessage_integer(m, key, v)
              elseif kind == 2 then c._wmessage_real(m, key, v)
              elseif kind == 3 then c._wmessage_integer(m, key, v and 1 or 0)
              elseif kind == 4 or kind == 5 or kind == 9 then c._wmessage_string(m, key, v)
              elseif kind == 7 then c._wmessage_int64(m, key, v)
              elseif kind == 8 then c._wmessage_int32(m, key, v)
              elseif kind == 10 then c._wmessage_int52(m, key, v)
              elseif kind == 11 then c._wmessage_uint52(m, key, v)
              else error("no writer for " .. key) end
            end
          end
        end

        function encode(typename, t)
          local m = assert(c._wmessage_new(P, typename), typename)
          write(m, typename, t)
          local bytes = c._wmessage_buffer_string(m)
          local same, length = c._wmessage_buffer(m)
          c._wmessage_delete(m)
          assert(same == bytes and length == #bytes)
          return bytes
        end

        local function nested(typename, bytes)
          local t = {}
          assert(c._decode(P, nested, t, typename, bytes), typename)
          return t
        end

        function decode(typename, bytes)
          local t = {}
          if not c._decode(P, nested, t, typename, bytes) then return false, c._last_error(P) end
          return t
        end

        function hex(s) return (s:gsub('.', function(ch) return string.format('%02X', ch:byte()) end)) end
        binding, env = c, P
        """;

    /// <summary>
    /// The large values sit where a double fails: 9007199254740993 is 2^53 + 1 and would round to
    /// 9007199254740992. The LL and ULL suffixes make LuaJIT keep them as 64-bit integers. The
    /// second phone has no type, so tests can tell an absent member from a set one.
    /// </summary>
    private const string Sample =
        "{ name = 'Alice', id = 7, phone = { { number = '1', type = 'WORK' }, { number = '2' } }, account = 9007199254740993LL," +
        " balance = 18446744073709551615ULL, history = { -1, 9223372036854775807LL }, home = { zip = 1, parent = { city = 'Lyon' } }," +
        " stamp = 5, vip = true, ratio = 0.5, scores = { 300, 1 } }";

    private const string SampleText =
        "name: 'Alice' id: 7 phone { number: '1' type: WORK } phone { number: '2' } account: 9007199254740993 balance: 18446744073709551615" +
        " history: [-1, 9223372036854775807] home { zip: 1 parent { city: 'Lyon' } } vip: true scores: [300, 1] stamp: 5 ratio: 0.5";

    private readonly LuaState lua = new();

    public PbcBindingTests()
    {
        // The order matters: the wrapper requires "protobuf.c" and registers samples as soon as it
        // runs, so the module must be open and the global set by then. The null check stops a
        // broken wrapper here, before a test can fail on a missing encode.
        ProtobufModule.Open(lua);
        lua.SetGlobal("samples", File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "pbc_samples.pb")));
        Assert.NotNull(lua.DoString(TestWrapper, "=test wrapper"));
    }

    public void Dispose() => lua.Dispose();

    [Fact]
    public void ANestedMessageWithRepeatedAndSixtyFourBitMembersEncodesAsProtocDoes()
    {
        // The wrapper writes members in the order pairs yields them, which Lua leaves unspecified,
        // so matching bytes also show that the output does not follow the order of the writing
        // calls.
        Assert.Equal([Protoc.Hex(Person, SampleText)], lua.DoString($"return hex(encode('{Person}', {Sample}))"));
    }

    [Fact]
    public void ProtocBytesDecodeThroughTheCallbackWithEveryMemberExact()
    {
        lua.SetGlobal("bytes", Protoc.Encode(Person, SampleText));

        // This wrapper adds no defaults, so the second phone's type and the email come back nil.
        // Values beyond 2^53 are compared through tostring, since as doubles they could match a
        // rounded neighbour. The last result encodes the decoded table again and expects the bytes
        // it came from.
        var results = lua.DoString("""
            local t = decode('pbctest.Person', bytes)
            return t.name, t.id, #t.phone, t.phone[1].number, t.phone[1].type, t.phone[2].type, tostring(t.account), tostring(t.balance),
              t.history[1], tostring(t.history[2]), t.home.zip, t.home.parent.city, t.stamp, t.vip, t.ratio, t.scores[1], t.scores[2],
              t.email, hex(encode('pbctest.Person', t)) == hex(bytes)
            """);

        Assert.Equal(["Alice", 7.0, 2.0, "1", "WORK", null, "9007199254740993LL", "18446744073709551615ULL", -1.0, "9223372036854775807LL",
            1.0, "Lyon", 5.0, true, 0.5, 300.0, 1.0, null, true], results);
    }

    [Fact]
    public void ReadMessagesAnswerEveryMemberWithAbsentOnesAtTheirDefaults()
    {
        lua.SetGlobal("bytes", Protoc.Encode(Person, SampleText));

        // Positions given to the _rmessage functions count from 0, unlike the decoded tables. The
        // sample's inner parent has no parent of its own, yet asking for one gives a message that
        // can be read, whose city is the default Paris. An enumeration reads as a name or a
        // number, here WORK or 2. The lone byte 255 announces a further byte that never comes, so
        // no message is made.
        var results = lua.DoString("""
            local c, P = binding, env
            local r = c._rmessage_new(P, 'pbctest.Person', bytes)
            local first, second = c._rmessage_message(r, 'phone', 0), c._rmessage_message(r, 'phone', 1)
            local parent = c._rmessage_message(c._rmessage_message(r, 'home', 0), 'parent', 0)
            local absent = c._rmessage_message(parent, 'parent', 0)
            return c._rmessage_string(r, 'name', 0), c._rmessage_integer(r, 'id', 0), c._rmessage_size(r, 'phone'),
              c._rmessage_string(first, 'type', 0), c._rmessage_integer(first, 'type', 0), c._rmessage_string(second, 'type', 0),
              tostring(c._rmessage_int52(r, 'account', 0)), tostring(c._rmessage_uint52(r, 'balance', 0)), c._rmessage_size(r, 'history'),
              c._rmessage_int52(r, 'history', 0), c._rmessage_string(parent, 'city', 0), c._rmessage_string(absent, 'city', 0),
              c._rmessage_integer(r, 'vip', 0), c._rmessage_real(r, 'ratio', 0), c._rmessage_string(r, 'email', 0),
              c._rmessage_size(r, 'email'), c._rmessage_int64(r, 'stamp', 0), c._rmessage_new(P, 'pbctest.Person', '\255') == nil
            """);

        Assert.Equal(["Alice", 7.0, 2.0, "WORK", 2.0, "HOME", "9007199254740993LL", "18446744073709551615ULL", 2.0, -1.0, "Lyon", "Paris",
            1.0, 0.5, "", 0.0, 5.0, true], results);
    }

    [Fact]
    public void TheEnvironmentReportsPbcsTypeCodesAndKeepsItsOwnTypes()
    {
        // A call in the middle of an argument list gives one value, so the long codes call gathers
        // bare codes, while the calls for phone and favourite stand last and also show the type
        // name. An unknown member has code 0. Without a member, _env_type tells whether the type
        // is known, which is false in the second environment because only P had the samples
        // registered. An unknown enumeration name returns no value at all, hence the count of 0.
        var results = lua.DoString("""
            local c, P = binding, env
            local function codes(...) local out = {} for i = 1, select('#', ...) do out[i] = tostring((select(i, ...))) end return table.concat(out, ' ') end
            local other = c._env_new()
            return type(P), codes(c._env_type(P, 'pbctest.Person', 'phone')), codes(c._env_type(P, 'pbctest.Person', 'favourite')),
              codes(c._env_type(P, 'pbctest.Person', 'id'), c._env_type(P, 'pbctest.Person', 'ratio'), c._env_type(P, 'pbctest.Person', 'vip'),
                c._env_type(P, 'pbctest.Person', 'name'), c._env_type(P, 'pbctest.Person', 'home'), c._env_type(P, 'pbctest.Person', 'stamp'),
                c._env_type(P, 'pbctest.Person', 'account'), c._env_type(P, 'pbctest.Person', 'balance'), c._env_type(P, 'pbctest.Person', 'history'),
                c._env_type(P, 'pbctest.Person', 'nope')),
              c._env_type(P, 'pbctest.Person'), c._env_type(other, 'pbctest.Person'), c._env_enum_id(P, 'pbctest.Person.PhoneType', 'WORK'),
              select('#', c._env_enum_id(P, 'pbctest.Person.PhoneType', 'NOPE')), pcall(c._env_register, P, 'garbage')
            """);

        Assert.Equal(["userdata", "134 pbctest.Person.PhoneNumber", "4 pbctest.Person.PhoneType", "1 2 3 5 6 7 10 11 138 0", true, false, 2.0, 0.0,
            false, "register fail"], results);
    }

    [Fact]
    public void FailedDecodesReportOnceThroughLastError()
    {
        // Byte 8 is a field tag with no value after it, so decoding fails. The wrapper's decode
        // already reads _last_error on failure, and that read clears it, so the later direct call
        // gets an empty string.
        var results = lua.DoString("""
            local ok, err = decode('pbctest.Person', '\8')
            local unknown, why = decode('pbctest.Nope', '')
            return ok, err ~= '', binding._last_error(env), unknown, why
            """);

        Assert.Equal([false, true, "", false, "unknown message type pbctest.Nope"], results);
    }

    [Fact]
    public void PatternsPackAndUnpackByTheirFormatLetters()
    {
        // Each format letter stands for the member at the same place in the pattern, and the size,
        // 156 here, is the sum over the five letters. Nested messages travel as pairs of bytes and
        // length: a phone with number '5' takes 3 bytes, for tag, length and character. A pattern
        // naming an unknown member raises an error, so it is called through pcall.
        var results = lua.DoString("""
            local c, P = binding, env
            local pat = c._pattern_new(P, 'pbctest.Person', '@name %s id %d phone %a account %D scores %a')
            local format = 'siMdI'
            local size = c._pattern_size(format)
            local phone = encode('pbctest.Person.PhoneNumber', { number = '5' })
            local bytes = c._pattern_pack(pat, format, size, 'Bob', 3, { { phone, #phone } }, 9007199254740993LL, { 1, 300 })
            local name, id, phones, account, scores = c._pattern_unpack(pat, format, size, bytes)
            local failed = pcall(c._pattern_new, P, 'pbctest.Person', '@nope %d')
            return size, hex(bytes), name, id, hex(phones[1][1]), phones[1][2], tostring(account), scores[2], failed
            """);

        Assert.Equal([4.0 + 16 + 64 + 8 + 64, Protoc.Hex(Person, "name: 'Bob' id: 3 phone { number: '5' } account: 9007199254740993 scores: [1, 300]"),
            "Bob", 3.0, Protoc.Hex("pbctest.Person.PhoneNumber", "number: '5'"), 3.0, "9007199254740993LL", 300.0, false], results);
    }
}
