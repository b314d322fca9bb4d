/*
 * Exercises the "protobuf" module from Lua scripts and compares what it encodes and decodes with
 * protoc's bytes or with expected values. The constructor registers the sample schema in the
 * shared state and leaves pb and hex as globals. Tests that need a module without that schema, or
 * one not yet required, make their own state through NewState. Two behaviours recur: absent
 * members read as defaults without being stored in the table, which is why scripts use rawget to
 * see what was really sent, and failed decodes return false with a message instead of raising an
 * error.
 */
namespace Lua.Tests;

/// <summary>
/// The preloaded "protobuf" module used as scripts written for pbc's Lua wrapper use it (pbc's
/// documented API: register, encode with a callback, decode, pack/unpack patterns, check,
/// default, enum_id, lasterror), with protoc's encoding of the same message as the reference.
/// </summary>
public sealed class PbcWrapperTests : IDisposable
{
    private const string Person = "pbctest.Person";

    private static readonly byte[] Samples = File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "pbc_samples.pb"));

    /// <summary>
    /// Field initializers run before the constructor body, so the module is already open when the
    /// constructor requires it.
    /// </summary>
    private readonly LuaState lua = NewState();

    public PbcWrapperTests()
    {
        lua.SetGlobal("samples", Samples);
        lua.DoString("""
            pb = require "protobuf"
            pb.register(samples)
            function hex(s) return (s:gsub('.', function(c) return string.format('%02X', c:byte()) end)) end
            """);
    }

    public void Dispose() => lua.Dispose();

    /// <summary>
    /// Opens the module but registers nothing, which the descriptor, register_file and
    /// shipped-module tests depend on.
    /// </summary>
    private static LuaState NewState()
    {
        var state = new LuaState();
        ProtobufModule.Open(state);
        return state;
    }

    /// <summary>
    /// Pairs a Lua table with the protobuf text that must give the same bytes. Values set
    /// explicitly are sent even when they equal a default, as with id = 0 or an empty name. Numeric
    /// strings are converted, and '9007199254740993' stays exact. A list ends at its first nil, so
    /// { 1, 2, nil, 4 } sends 1 and 2. Zero is true in Lua, so vip = 0 is sent as true.
    /// Enumerations go by name or number: 2 is WORK and 0 is MOBILE.
    /// </summary>
    public static TheoryData<string, string> Encodings() => new()
    {
        {
            "{ name = 'Alice', id = 12345, phone = { { number = '87654321' }, { number = '1', type = 'WORK' } } }",
            "name: 'Alice' id: 12345 phone { number: '87654321' } phone { number: '1' type: WORK }"
        },
        { "{ name = '', id = 0, email = '', ratio = 0.5, vip = false }", "name: '' id: 0 email: '' vip: false ratio: 0.5" },
        { "{ name = 'n', id = '42', account = '9007199254740993', ratio = '0.25' }", "name: 'n' id: 42 account: 9007199254740993 ratio: 0.25" },
        {
            "{ name = 'h', id = 1, history = { 1, 2, nil, 4 }, phone = { { number = 'x' }, nil, { number = 'y' } } }",
            "name: 'h' id: 1 phone { number: 'x' } history: 1 history: 2"
        },
        { "{ name = 'b', id = 1, vip = 0 }", "name: 'b' id: 1 vip: true" },
        {
            "{ name = 'w', id = -1, account = -9007199254740993LL, balance = 18446744073709551615ULL, history = { 9223372036854775807LL, -1 }," +
            " delta = -9007199254740993LL, stamp = 18446744073709551615ULL }",
            "name: 'w' id: -1 account: -9007199254740993 balance: 18446744073709551615 history: 9223372036854775807 history: -1" +
            " delta: -9007199254740993 stamp: 18446744073709551615"
        },
        { "{ name = 'e', id = 1, favourite = 2, kinds = { 'HOME', 0 } }", "name: 'e' id: 1 favourite: WORK kinds: HOME kinds: MOBILE" },
        { "{ name = 'p', id = 1, scores = { 300, 70000, 1 } }", "name: 'p' id: 1 scores: [300, 70000, 1]" },
        { "{ name = 'a', id = 1, home = { zip = 75001, parent = { city = 'Lyon' } } }", "name: 'a' id: 1 home { zip: 75001 parent { city: 'Lyon' } }" },
    };

    [Theory]
    [MemberData(nameof(Encodings))]
    public void EncodesWhatTheTableHoldsAsProtocDoes(string table, string text)
    {
        // The table is pasted into the script as Lua source, so each case must be a valid table
        // constructor.
        var results = lua.DoString($"return hex(pb.encode('{Person}', {table}))");

        Assert.Equal([Protoc.Hex(Person, text)], results);
    }

    [Fact]
    public void DecodedMessagesHoldWhatWasSentAndReadTheRestAsDefaults()
    {
        lua.SetGlobal("bytes", Protoc.Encode(Person, "name: 'Alice' id: 7 phone { number: '1' } scores: [5, 1]"));

        // The keys and the rawget checks are taken before a default is read, so they show the
        // table as decoding left it. Defaults go on through absent messages: home.parent.parent is
        // not in the bytes, yet its city reads as Paris. An absent list reads as an empty one.
        var results = lua.DoString("""
            local t = pb.decode('pbctest.Person', bytes)
            local keys = {}
            for k in pairs(t) do keys[#keys + 1] = k end
            table.sort(keys)
            local absent = rawget(t, 'email') == nil and rawget(t, 'home') == nil and rawget(t.phone[1], 'type') == nil
            return table.concat(keys, ','), absent, t.name, t.email, t.ratio, t.vip, t.favourite, t.home.city, t.home.zip,
              t.home.parent.parent.city, #t.history, t.phone[1].type, t.scores[2]
            """);

        Assert.Equal(["id,name,phone,scores", true, "Alice", "", 0.5, false, "MOBILE", "Paris", 0.0, "Paris", 0.0, "HOME", 1.0], results);
    }

    [Fact]
    public void WritingIntoADefaultChangesNoOtherMessageAndDefaultsAreNotEncoded()
    {
        lua.SetGlobal("bytes", Protoc.Encode(Person, "name: 'a' id: 1"));

        // Both writes go into defaults, since the bytes hold neither history nor home. The second
        // decode must still see an empty list and a zip of 0, which would fail if messages shared
        // one default table. Encoding t must give the original bytes, without the 5 and the 3.
        var results = lua.DoString("""
            local t = pb.decode('pbctest.Person', bytes)
            t.history[1] = 5
            t.home.zip = 3
            local u = pb.decode('pbctest.Person', bytes)
            return #u.history, u.home.zip, hex(pb.encode('pbctest.Person', t)) == hex(bytes)
            """);

        Assert.Equal([0.0, 0.0, true], results);
    }

    [Fact]
    public void SixtyFourBitMembersStayExactAboveTwoToTheFiftyThree()
    {
        lua.SetGlobal("bytes", Protoc.Encode(Person,
            "name: '' id: 1 account: 9007199254740993 balance: 18446744073709551615 history: [-9007199254740993, 5] delta: -9223372036854775808 stamp: 18446744073709551615"));

        // A value is a plain number when small, like the 5 in history, and a 64-bit cdata when a
        // double could not hold it. LuaJIT compares such cdata by value with == but looks up table
        // keys by object identity, so byIdentity finds nothing for an equal literal. A string made
        // with string.format is the key that works.
        var results = lua.DoString("""
            local t = pb.decode('pbctest.Person', bytes)
            local byKey = { [string.format('%d', t.account)] = 'found', [string.format('%d', t.history[2])] = 'small' }
            local byIdentity = { [t.account] = 'found' }
            return tostring(t.account), t.account == 9007199254740993LL, tostring(t.balance), tostring(t.history[1]), type(t.history[2]),
              tostring(t.delta), tostring(t.stamp), byKey['9007199254740993'], byKey['5'], byIdentity[9007199254740993LL], string.format('%d', t.account), string.format('%u', t.balance), t.balance == 18446744073709551615ULL,
              hex(pb.encode('pbctest.Person', t)) == hex(bytes)
            """);

        Assert.Equal(["9007199254740993LL", true, "18446744073709551615ULL", "-9007199254740993LL", "number", "-9223372036854775808LL",
            "18446744073709551615ULL", "found", "small", null, "9007199254740993", "18446744073709551615", true, true], results);
    }

    [Fact]
    public void EnumerationNumbersTheSchemaLacksReadAsTheDefaultName()
    {
        // favourite = 7 and kinds = [9]: numbers no value of PhoneType has.
        lua.SetGlobal("bytes", Protoc.Encode(Person, "name: 'a' id: 1").Concat(new byte[] { 0x58, 0x07, 0x78, 0x09 }).ToArray());

        // A single member with an unknown number is not stored, so rawget gives nil and the name
        // comes from the default. A list element keeps its place and holds the default name
        // itself.
        var results = lua.DoString("""
            local t = pb.decode('pbctest.Person', bytes)
            return t.favourite, rawget(t, 'favourite'), t.kinds[1]
            """);

        Assert.Equal(["MOBILE", null, "MOBILE"], results);
    }

    /// <summary>
    /// The values cover varints of different lengths: 127 is the largest that fits one byte, while
    /// 128, 16384 and 2097152 are the smallest that need two, three and four. The string is both
    /// the protobuf text and the expected table.concat output, so keep the comma and space.
    /// </summary>
    [Theory]
    [InlineData("300, 1")]
    [InlineData("1")]
    [InlineData("128, 16384, 2097152, 1")]
    [InlineData("5, 6, 7, 8, 9, 10, 11, 12, 13, 14, 15, 16, 127")]
    public void PackedListsDecodeWhateverTheirLastValue(string scores)
    {
        // A member after the packed run shows that the run ends where its length says.
        lua.SetGlobal("bytes", Protoc.Encode(Person, $"name: 'p' id: 1 scores: [{scores}] favourite: WORK"));

        // The register and decode functions of "protobuf.c" itself are checked beside the
        // wrapper's, so both ways of decoding must find the end of the run.
        var results = lua.DoString("""
            local c = require 'protobuf.c'
            c.register(samples)
            local t, plain = pb.decode('pbctest.Person', bytes), c.decode('pbctest.Person', bytes)
            return table.concat(t.scores, ', '), t.favourite, table.concat(plain.scores, ', '), plain.favourite
            """);

        Assert.Equal([scores, "WORK", scores, "WORK"], results);
    }

    /// <summary>
    /// The two depths bracket the limit: 60 levels must decode and 70 must not, so a limit moved
    /// outside that span fails one of the cases.
    /// </summary>
    [Theory]
    [InlineData(60, true)]
    [InlineData(70, false)]
    public void NestingDecodesUpToTheDepthLimitAndFailsBeyondIt(int depth, bool decodes)
    {
        lua.SetGlobal("bytes", Protoc.Encode("pbctest.Address", string.Concat(Enumerable.Repeat("parent { ", depth)) + "zip: 9" + new string('}', depth)));

        // The walk tests with rawget because a plain t.parent answers with a default message even
        // at the innermost level, which would carry the loop past what was sent.
        var results = lua.DoString("""
            local t, err = pb.decode('pbctest.Address', bytes)
            if not t then return false, err end
            local n = 0
            while rawget(t, 'parent') do t, n = t.parent, n + 1 end
            return n, t.zip
            """);

        if (decodes)
        {
            Assert.Equal([(double)depth, 9.0], results);
        }
        else
        {
            Assert.Equal(false, results![0]);
            Assert.Contains("nesting too deep", (string)results[1]!);
        }
    }

    [Fact]
    public void RandomBytesDecodeToATableOrFalseAndAMessage()
    {
        // The fixed seed makes a failing input come up again on the next run.
        var random = new Random(1907);
        var valid = Protoc.Encode(Person, "name: 'a' id: 1 phone { number: '1' } home { parent { zip: 2 } } scores: [1, 300]");
        // Compiled once and invoked for each input, with the bytes arriving as the chunk's
        // varargs.
        using var decode = lua.Compile("local ok, err = pb.decode('pbctest.Person', ...) return type(ok), type(err)")!;
        for (var i = 0; i < 2000; i++)
        {
            // Damage is done to a copy, so each round starts from the valid message with one byte
            // overwritten. The new byte may equal the old one, in which case decoding simply
            // succeeds.
            var bytes = (byte[])valid.Clone();
            bytes[random.Next(bytes.Length)] = (byte)random.Next(256);
            // One round in four also cuts the message to a shorter prefix, possibly an empty one,
            // to reach members that stop halfway. Success must give a table and no error, and
            // failure a boolean and a string.
            var results = decode.Invoke(i % 4 == 0 ? bytes[..random.Next(bytes.Length)] : bytes);
            Assert.True(results is ["table", "nil"] or ["boolean", "string"], string.Join(",", results ?? []));
        }
    }

    [Fact]
    public void TheDocumentedFunctionsAnswerAsPbcs()
    {
        // With a callback, encode returns what the callback returns, and arguments after it are
        // handed on as extra. The address becomes the two bytes 10 01, a tag and the value 1.
        // default returns the very table it was given and reaches the phones inside it, yet rawget
        // still finds no email. The failing enum_id calls stand mid-list, so they read as nil
        // whether they return nil or nothing.
        var results = lua.DoString("""
            local t = { home = { zip = 1 }, phone = { { number = 'x' } } }
            local filled = pb.default('pbctest.Person', t)
            local sent = { pb.encode('pbctest.Address', { zip = 1 }, function(bytes, length, extra) return hex(bytes), length, extra end, 'x') }
            local unknown, why = pb.decode('pbctest.Nope', '')
            local bad, problem = pb.decode('pbctest.Person', '\255')
            return rawequal(protobuf, pb), pb.check('pbctest.Person'), pb.check('pbctest.Nope'), pb.check('pbctest.Person', 'phone'),
              pb.check('pbctest.Person', 'nope'), pb.enum_id('pbctest.Person.PhoneType', 'WORK'), pb.enum_id('pbctest.Nope', 'X'),
              pb.enum_id('pbctest.Person.PhoneType', 'NOPE'), filled == t, t.email, t.home.city, t.phone[1].type, rawget(t, 'email'),
              sent[1], sent[2], sent[3], unknown, why, bad, type(problem), pb.extract(t) == t
            """);

        Assert.Equal([true, true, false, true, false, 2.0, null, null, true, "", "Paris", "HOME", null, "1001", 2.0, "x",
            false, "unknown message type pbctest.Nope", false, "string", true], results);
    }

    [Fact]
    public void LastErrorTellsWhyAPatternFailedOnce()
    {
        // A failed unpack returns no values, hence the count of 0. Lua evaluates the return list
        // from left to right, so the first lasterror call takes the message and the second finds
        // it empty.
        var results = lua.DoString("""
            local n = select('#', pb.unpack('pbctest.Address city', '\255'))
            return n, pb.lasterror() ~= '', pb.lasterror()
            """);

        Assert.Equal([0.0, true, ""], results);
    }

    [Fact]
    public void PatternsPackAsProtocEncodesAndUnpackInTheOrderGiven()
    {
        // Patterns handle enumerations as numbers, and pack leaves out a member equal to its
        // default: type 1 is HOME, so atDefault holds just the number. encode differs, as it sends
        // such values when they are set. Nested messages go in as a list of byte strings but come
        // out as pairs of bytes and length, which is why phones[1] is spread with unpack into the
        // next call. The absent email unpacks as an empty string.
        var results = lua.DoString("""
            local typed = pb.pack('pbctest.Person.PhoneNumber number type', '123', 2)
            local atDefault = pb.pack('pbctest.Person.PhoneNumber number type', '123', 1)
            local phone = pb.pack('pbctest.Person.PhoneNumber number', '87654321')
            local person = pb.pack('pbctest.Person name id phone account', 'Alice', 123, { phone }, 9007199254740993LL)
            local name, id, phones, account, email = pb.unpack('pbctest.Person name id phone account email', person)
            local number, kind = pb.unpack('pbctest.Person.PhoneNumber number type', unpack(phones[1]))
            return hex(typed), hex(atDefault), hex(person), name, id, #phones, tostring(account), email, number, kind
            """);

        Assert.Equal([Protoc.Hex("pbctest.Person.PhoneNumber", "number: '123' type: WORK"), Protoc.Hex("pbctest.Person.PhoneNumber", "number: '123'"),
            Protoc.Hex(Person, "name: 'Alice' id: 123 phone { number: '87654321' } account: 9007199254740993"),
            "Alice", 123.0, 1.0, "9007199254740993LL", "", "87654321", 1.0], results);
    }

    [Fact]
    public void ADescriptorSetDecodesBeforeAnythingIsRegistered()
    {
        // The shared state has the samples registered, so a fresh one is needed to show that the
        // descriptor types are known without that. The sample file is itself a serialized
        // FileDescriptorSet.
        using var fresh = NewState();
        fresh.SetGlobal("samples", Samples);

        var results = fresh.DoString("""
            local set = require('protobuf').decode('google.protobuf.FileDescriptorSet', samples)
            local file = set.file[1]
            return file.name, file.package, file.message_type[1].name, file.message_type[1].field[1].label, file.message_type[1].field[1].type
            """);

        Assert.Equal(["protos/pbc_samples.proto", "pbctest", "Person", "LABEL_REQUIRED", "TYPE_STRING"], results);
    }

    [Fact]
    public void RegisterFileReadsFromTheScriptFilesAndFromThePathGiven()
    {
        var folder = Directory.CreateTempSubdirectory("pbc-register-");
        try
        {
            File.WriteAllBytes(Path.Combine(folder.FullName, "samples.pb"), Samples);
            // The states are declared inside the try, so they are disposed before the finally
            // block deletes the folder.
            using var byName = NewState();
            byName.Loader.AddSearchPath(folder.FullName);
            // This state gets no search path, so register_file can find the samples only through
            // the full path. A file that is not there raises an error, which pcall turns into
            // false.
            using var byPath = NewState();

            var named = byName.DoString("local pb = require 'protobuf' pb.register_file('samples.pb') return pb.check('pbctest.Person')");
            var pathed = byPath.DoString($"local pb = require 'protobuf' pb.register_file('{Path.Combine(folder.FullName, "samples.pb")}') return pb.check('pbctest.Address')");
            var missing = byPath.DoString("return pcall(require('protobuf').register_file, 'none.pb')");

            Assert.Equal([true], named);
            Assert.Equal([true], pathed);
            Assert.Equal(false, missing![0]);
        }
        finally
        {
            folder.Delete(true);
        }
    }

    [Fact]
    public void AProtobufModuleTheScriptsShipIsTheOneRequired()
    {
        var folder = Directory.CreateTempSubdirectory("pbc-shipped-");
        try
        {
            // The shipped module requires "protobuf.c" in turn, so a script's own wrapper must
            // still reach the native binding.
            File.WriteAllText(Path.Combine(folder.FullName, "protobuf.lua"), "return { shipped = require('protobuf.c')._env_new ~= nil }");
            // A new state is required because the constructor's has already loaded "protobuf", and
            // require would return that cached module without searching again.
            using var shipped = NewState();
            shipped.Loader.AddSearchPath(folder.FullName);

            Assert.Equal([true], shipped.DoString("return require('protobuf').shipped"));
        }
        finally
        {
            folder.Delete(true);
        }
    }
}
