/*
 * Builds the packaged content into a temporary folder, starts the Lua script manager on it and
 * checks the game.pb descriptor set from both sides. The constructor prepares the global engine
 * state, the manager and its bundles, and Run executes Lua chunks in that one manager. Messages
 * cross between Lua and the generated C# classes as hex text, in both directions. A second test
 * reads the set directly to pin its file order and the loader's name lookup.
 */
using DevServer.Game;
using Engine;
using Google.Protobuf;
using Ostrel;

namespace GateFlow.Tests;

/// <summary>
/// The scripts' descriptor set as the content build makes it from the sample content: read by
/// the script manager's loader out of "lua/lua_protobuf.bundle" with the very call the scripts
/// make, registered in the real LuaJIT, and speaking the same bytes as the dev server.
/// </summary>
[Collection(GateFlowWorld.Collection)]
public sealed class GameDescriptorSetTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("ostrel-descriptors-").FullName;
    private readonly LuaManager scripts;

    public GameDescriptorSetTests()
    {
        // The engine loop and the facade are global, so what an earlier test left there is cleared
        // before the manager is added, and again in Dispose.
        EngineLoop.Reset();
        AppFacade.Reset();
        var packaged = Path.Combine(folder, "packaged");
        ContentBuilder.ContentLayout.BuildPackaged(Path.Combine(RepositoryRoot(), "content"), packaged, minimum: false);
        _ = new SceneObject("GameManager");
        scripts = AppFacade.Instance.AddManager<LuaManager>(ManagerName.Lua);
        // The reader is put in place first and the bundles are added next, so that ReadFile and
        // require can find scripts once a test starts.
        scripts.loader!.BundleReader = new ScriptBundleReader(new PackagedContent(Path.Combine(folder, "data") + "/", packaged + "/"));
        foreach (var bundle in LuaManager.ScriptBundles)
        {
            scripts.loader.AddBundle(bundle);
        }
    }

    public void Dispose()
    {
        // The script manager is closed while the engine state and the folder still exist; the
        // folder goes last.
        scripts.Close();
        EngineLoop.Reset();
        AppFacade.Reset();
        Directory.Delete(folder, recursive: true);
    }

    /// <summary>
    /// DoString gives null when a chunk fails, and the captured log messages then become the
    /// assertion text. A chunk that returns nothing yields null, otherwise the first result is
    /// returned.
    /// </summary>
    private object? Run(string chunk)
    {
        using var log = new LogCapture();
        var results = scripts.DoString(chunk);
        Assert.True(results is not null, string.Join("\n", log.Entries.Select(e => e.Message)));
        return results.Length > 0 ? results[0] : null;
    }

    [Fact]
    public void The_scripts_read_game_pb_and_encode_and_decode_the_scene_messages_as_the_dev_server_does()
    {
        // The names set here are Lua globals, so later Run calls in this test can use pb, hex,
        // unhex and describe. The outer parentheses in hex and unhex drop gsub's second result,
        // the replacement count.
        Run("""
            pb = require('protobuf.c')
            local bytes = Ostrel.LuaHelper.GetLuaManager().loader:ReadFile('game.pb')
            pb.register(bytes)
            function hex(s) return (s:gsub('.', function(c) return string.format('%02X', c:byte()) end)) end
            function unhex(h) return (h:gsub('..', function(b) return string.char(tonumber(b, 16)) end)) end
            function describe(m)
              return string.format('%d %s %.2f %.2f %.2f > %.2f %.2f %.2f @ %.2f', m.id, m.name, m.pos.x, m.pos.y, m.pos.z, m.target.x, m.target.y, m.target.z, m.speed)
            end
            """);
        // The fractions, such as 12.5 and -3.25, are exact in binary, so equality and the
        // two-decimal text hold without rounding.
        var move = new BroadMove { Id = 1003, Name = "npc3", Pos = new ScenePos { X = 12.5f, Y = 0, Z = -3.25f }, Target = new ScenePos { X = 55, Y = 0.5f, Z = 35 }, Speed = 3.5f };
        const string described = "1003 npc3 12.50 0.00 -3.25 > 55.00 0.50 35.00 @ 3.50";

        // Lua encodes, decodes its own bytes, and decodes the dev server's.
        Assert.Equal(described, Run("return describe(pb.decode('BroadMove', pb.encode('BroadMove', { id = 1003, name = 'npc3', pos = { x = 12.5, y = 0, z = -3.25 }, target = { x = 55, y = 0.5, z = 35 }, speed = 3.5 })))"));
        Assert.Equal(described, Run($"return describe(pb.decode('BroadMove', unhex('{Convert.ToHexString(move.ToByteArray())}')))"));
        // The dev server reads what Lua writes.
        var written = (string)Run("return hex(pb.encode('BroadMove', { id = 1003, name = 'npc3', pos = { x = 12.5, y = 0, z = -3.25 }, target = { x = 55, y = 0.5, z = 35 }, speed = 3.5 }))")!;
        Assert.Equal(move, BroadMove.Parser.ParseFrom(Convert.FromHexString(written)));

        // The same set holds the host's messages and the other scene messages.
        var enter = new EnterSceneNotify { Map = "field", Pos = new ScenePos { X = 3, Y = 0, Z = 3 }, CharId = 10001 };
        Assert.Equal("field 3.0 10001", Run($"local m = pb.decode('EnterSceneNotify', unhex('{Convert.ToHexString(enter.ToByteArray())}')) return string.format('%s %.1f %d', m.map, m.pos.x, m.charId)"));
        // Lua numbers arrive as doubles, hence 7.0 for an integer member.
        Assert.Equal(7.0, Run($"return pb.decode('ClientLoginGateRsp', unhex('{Convert.ToHexString(new ClientLoginGateRsp { Ret = 7 }.ToByteArray())}')).ret"));
        var moveReq = MoveReq.Parser.ParseFrom(Convert.FromHexString((string)Run("return hex(pb.encode('MoveReq', { pos = { x = 1, y = 0, z = 2 }, target = { x = 4, y = 0, z = 8 } }))")!));
        Assert.Equal((1f, 2f, 4f, 8f), (moveReq.Pos.X, moveReq.Pos.Z, moveReq.Target.X, moveReq.Target.Z));
    }

    [Fact]
    public void The_set_holds_the_host_files_then_the_game_files_and_a_script_name_still_finds_its_script()
    {
        var bytes = scripts.loader!.ReadFile("game.pb")!;
        var set = Google.Protobuf.Reflection.FileDescriptorSet.Parser.ParseFrom(bytes);
        // The order matters to the next check, which takes the scene messages from index 3.
        Assert.Equal(["login.proto", "ping.proto", "gate.proto", "scene.proto"], set.File.Select(f => f.Name));
        Assert.Equal(["ScenePos", "EnterSceneNotify", "MoveReq", "BroadMove", "ChatNotify", "ChatReq"], set.File[3].MessageType.Select(m => m.Name));
        Assert.NotNull(scripts.loader.ReadFile("Main"));
        Assert.Equal(scripts.loader.ReadFile("Main"), scripts.loader.ReadFile("Main.lua"));
        // A bare name is looked up as a script, so "game" must not fall through to "game.pb",
        // while "Main" and "Main.lua" give the same script.
        Assert.Null(scripts.loader.ReadFile("game"));
    }

    /// <summary>The checkout this test runs from: the folder that holds Ostrel.slnx.</summary>
    public static string RepositoryRoot()
    {
        // Climbs from the test binaries' folder to the drive root, where Parent is null and the
        // loop ends.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Ostrel.slnx")))
            {
                return dir.FullName;
            }
        }
        throw new InvalidOperationException("no Ostrel.slnx above " + AppContext.BaseDirectory);
    }
}
