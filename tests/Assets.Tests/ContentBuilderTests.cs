/*
 * Runs the content build on small source folders and checks the bundles, manifest and errors that
 * come out. A test writes bundles.json and its sources under Content, builds into Output or the
 * engine's streaming folder, then opens the results with AssetBundle or with the game's own script
 * reader and managers. Sources must be in place before the build runs, since it reads them from
 * disk. Other tests cover the stamp that tells whether a finished build still matches its inputs
 * and outputs.
 */
using ContentBuilder;
using Engine;

namespace Assets.Tests;

public sealed class ContentBuilderTests : AssetsTest
{
    private string Content => Path.Combine(TempFolder, "content");

    private string Output => Path.Combine(TempFolder, "out");

    [Fact]
    public void Script_bundles_keep_paths_and_every_bundle_lands_in_the_manifest()
    {
        // With keepPaths an asset is named by its path below the source folder. Both bundles
        // therefore hold a "common/define.lua", and the build accepts this, unlike the repeated
        // names among the Mistakes rows.
        TestContent.Write(Content, "bundles.json", """{"bundles": [{"name": "lua/lua.bundle", "sources": ["lua"], "keepPaths": true}, {"name": "lua/lua_logic.bundle", "sources": ["logic"], "keepPaths": true}]}""");
        TestContent.Write(Content, "lua/Main.lua", "function Main() end");
        TestContent.Write(Content, "lua/common/define.lua", "X = 1");
        TestContent.Write(Content, "logic/common/define.lua", "Y = 2");

        var report = BundleBuilder.Build(Content, Output);

        // The manifest is a bundle file too and is reported last, but it does not list itself
        // among the bundles it describes.
        Assert.Equal(["lua/lua.bundle", "lua/lua_logic.bundle", "StreamingAssets"], report.files);
        var scripts = AssetBundle.LoadFromFile(Path.Combine(Output, "lua", "lua.bundle"))!;
        Assert.Equal(["Main.lua", "common/define.lua"], scripts.GetAllAssetNames());
        Assert.Equal("X = 1", scripts.LoadAsset<TextAsset>("common/define.lua")!.text);
        var manifest = AssetBundle.LoadFromFile(Path.Combine(Output, "StreamingAssets"))!.LoadAsset<AssetBundleManifest>(AssetBundleManifest.AssetName)!;
        Assert.Equal(["lua/lua.bundle", "lua/lua_logic.bundle"], manifest.GetAllAssetBundles());
    }

    [Fact]
    public void A_descriptor_set_bundle_compiles_its_protos_after_the_host_protocol_and_keeps_its_other_files()
    {
        TestContent.Write(Content, "bundles.json", """{"bundles": [{"name": "lua/lua_protobuf.bundle", "sources": ["proto"], "keepPaths": true, "descriptorSet": "game.pb"}]}""");
        // Imports login.proto, which the content folder does not contain, so it compiles only
        // because the build supplies the host's own protocol files.
        TestContent.Write(Content, "proto/chat.proto", "syntax = \"proto2\";\nimport \"login.proto\";\nmessage Chat { required string text = 1; optional ClientLoginReq from = 2; }\n");
        TestContent.Write(Content, "proto/world/scene.proto", "syntax = \"proto2\";\nmessage Here { required float x = 1; }\n");
        TestContent.Write(Content, "proto/notes.txt", "not a proto");

        BundleBuilder.Build(Content, Output);

        var bundle = AssetBundle.LoadFromFile(Path.Combine(Output, "lua", "lua_protobuf.bundle"))!;
        // The .proto sources are replaced by the one descriptor set, while notes.txt remains an
        // ordinary entry. Sorting keeps the check independent of the order of entries.
        Assert.Equal(["game.pb", "notes.txt"], bundle.GetAllAssetNames().Order(StringComparer.Ordinal));
        var set = Google.Protobuf.Reflection.FileDescriptorSet.Parser.ParseFrom(bundle.LoadAsset<TextAsset>("game.pb")!.bytes);
        // The three host files come first, so chat.proto, at index 3, follows the login.proto that
        // it depends on.
        Assert.Equal(["login.proto", "ping.proto", "gate.proto", "chat.proto", "world/scene.proto"], set.File.Select(f => f.Name));
        Assert.Equal(["login.proto"], set.File[3].Dependency);
    }

    [Fact]
    public void A_proto_that_does_not_compile_stops_the_build_with_protocs_message()
    {
        TestContent.Write(Content, "bundles.json", """{"bundles": [{"name": "lua/lua_protobuf.bundle", "sources": ["proto"], "descriptorSet": "game.pb"}]}""");
        // The syntax is valid but the type Missing is declared nowhere, so the error has to name
        // both the file and the type. No bundle may be left behind for a later step to pick up.
        TestContent.Write(Content, "proto/broken.proto", "syntax = \"proto2\";\nmessage Broken { required Missing m = 1; }\n");

        var error = Assert.Throws<InvalidDataException>(() => BundleBuilder.Build(Content, Output));
        Assert.Contains("broken.proto", error.Message, StringComparison.Ordinal);
        Assert.Contains("Missing", error.Message, StringComparison.Ordinal);
        Assert.False(File.Exists(Path.Combine(Output, "lua", "lua_protobuf.bundle")));
    }

    [Fact]
    public void The_script_reader_prefers_downloaded_bundles_and_reads_scripts_by_path()
    {
        TestContent.Write(Content, "bundles.json", """{"bundles": [{"name": "lua/lua.bundle", "sources": ["lua"], "keepPaths": true}]}""");
        TestContent.Write(Content, "lua/Main.lua", "packaged");
        BundleBuilder.Build(Content, Path.Combine(Output, "packaged"));
        // Overwrites the script between two builds of one content folder, so the two output trees
        // hold the same bundle name with different text. The text that a reader returns then shows
        // which tree it used.
        TestContent.Write(Content, "lua/Main.lua", "downloaded");
        BundleBuilder.Build(Content, Path.Combine(Output, "data"));

        var packaged = new Ostrel.ScriptBundleReader(new Ostrel.PackagedContent(Path.Combine(Output, "data") + "/", Path.Combine(Output, "packaged") + "/"));
        Assert.Equal("packaged"u8.ToArray(), packaged.Read("lua/lua.bundle", "Main.lua"));
        Assert.Null(packaged.Read("lua/lua.bundle", "Other.lua"));
        // A script bundle the content does not ship is skipped quietly; a damaged one is an error.
        Assert.Null(packaged.Read("lua/lua_missing.bundle", "Main.lua"));
        Assert.False(Logged(LogLevel.Error, "lua_missing.bundle"));
        File.WriteAllText(Path.Combine(Output, "packaged", "lua", "lua_damaged.bundle"), "not a bundle");
        Assert.Null(packaged.Read("lua/lua_damaged.bundle", "Main.lua"));
        Assert.True(Logged(LogLevel.Error, "lua_damaged.bundle' can't be opened"));
        packaged.Close();

        // The same two folders are passed, but this directory claims that every bundle has been
        // downloaded, which moves the reader from the packaged tree to the data tree.
        var downloaded = new Ostrel.ScriptBundleReader(new DownloadedEverything(Path.Combine(Output, "data") + "/", Path.Combine(Output, "packaged") + "/"));
        Assert.Equal("downloaded"u8.ToArray(), downloaded.Read("lua/lua.bundle", "Main.lua"));
    }

    [Fact]
    public void The_script_manager_runs_main_out_of_the_script_bundle_once_the_manifest_is_read()
    {
        TestContent.Write(Content, "bundles.json", """{"bundles": [{"name": "lua/lua.bundle", "sources": ["lua"], "keepPaths": true}]}""");
        TestContent.Write(Content, "lua/Main.lua", "require('game.setup') function Main() started = answer end");
        TestContent.Write(Content, "lua/game/setup.lua", "answer = 42");
        // Builds into the engine's streaming folder instead of Output, because the managers below
        // are given no path and must find the content by themselves.
        BundleBuilder.Build(Content, Application.streamingAssetsPath);
        var host = new SceneObject("GameManager");
        var scripts = host.AddComponent<Ostrel.LuaManager>();
        var resources = host.AddComponent<Ostrel.ResourceManager>();
        var ready = false;
        resources.Initialize(Ostrel.ResourceManager.ManifestName, () => ready = true);
        // The manifest is read over several frames, and the callback marks its end. Only after
        // that does the test expect the script loader to hold the resource manager's bundle
        // reader, which InitStart needs to find Main.lua.
        RunUntil(() => ready);

        Assert.Same(resources.scriptBundleReader, scripts.loader!.BundleReader);
        scripts.InitStart();
        // Main.lua first requires game.setup, which is found as game/setup.lua in the bundle and
        // sets answer to 42. Main then copies it to started, so this value proves that both files
        // came out of the bundle and that Main ran.
        Assert.Equal(42.0, scripts.lua!.GetGlobal("started"));
    }

    [Fact]
    public void A_build_is_current_only_while_its_inputs_outputs_tool_and_arguments_stay_as_it_left_them()
    {
        TestContent.Write(Content, "bundles.json", """{"bundles": [{"name": "lua/lua.bundle", "sources": ["lua"], "keepPaths": true}]}""");
        TestContent.Write(Content, "lua/Main.lua", "function Main() end");
        string[] outputs = [Output];
        ContentLayout.BuildPackaged(Content, Output, minimum: false);
        // The build alone does not make itself current; that takes the stamp written next. The
        // stamp also records the arguments, so a stamp for "all" does not count for "min".
        Assert.False(BuildStamp.IsCurrent(Content, outputs, "all"));
        BuildStamp.Write(Content, outputs, "all");
        Assert.True(BuildStamp.IsCurrent(Content, outputs, "all"));
        Assert.False(BuildStamp.IsCurrent(Content, outputs, "min"));

        var script = Path.Combine(Content, "lua", "Main.lua");
        // Moves the time forward explicitly, so the change is seen even when the file system
        // stores times coarsely. The text stays the same: a newer time alone makes the build
        // stale.
        File.SetLastWriteTimeUtc(script, File.GetLastWriteTimeUtc(script).AddSeconds(1));
        Assert.False(BuildStamp.IsCurrent(Content, outputs, "all"));
        BuildStamp.Write(Content, outputs, "all");

        TestContent.Write(Content, "lua/New.lua", "x = 1");
        Assert.False(BuildStamp.IsCurrent(Content, outputs, "all"));
        File.Delete(Path.Combine(Content, "lua", "New.lua"));
        // Deleting the added file restores the recorded set of inputs, and the build is current
        // again without a new stamp.
        Assert.True(BuildStamp.IsCurrent(Content, outputs, "all"));

        // Here the inputs still match, so it is the missing output that makes the build stale.
        File.Delete(Path.Combine(Output, ContentLayout.ManifestName));
        Assert.False(BuildStamp.IsCurrent(Content, outputs, "all"));
        BuildStamp.Clear(Output);
        Assert.False(File.Exists(BuildStamp.PathFor(Output)));
    }

    /// <summary>
    /// Stands in for a content directory where everything has been downloaded: both queries answer
    /// true for any name, and first-load notes are dropped.
    /// </summary>
    private sealed class DownloadedEverything(string dataPath, string appContentPath) : Ostrel.IContentDirectory
    {
        public string DataPath => dataPath;

        public string AppContentPath => appContentPath;

        public bool IsExistedFile(string name) => true;

        public bool HaveAb(string abname) => true;

        public void AddFirstLoad(string abname)
        {
        }
    }

    /// <summary>
    /// Each row holds the bundles.json text, an extra bad file to write (empty when the mistake is
    /// in bundles.json itself), and a part of the expected error. In the second row a needs b and b
    /// needs a, so no build order exists.
    /// </summary>
    public static TheoryData<string, string, string> Mistakes => new()
    {
        { """{"bundles": [{"name": "a.bundle", "sources": ["a"], "dependencies": ["b.bundle"]}]}""", "", "which bundles.json does not define" },
        { """{"bundles": [{"name": "a.bundle", "sources": ["a"], "dependencies": ["b.bundle"]}, {"name": "b.bundle", "sources": ["b"], "dependencies": ["a.bundle"]}]}""", "", "depends on itself" },
        { """{"bundles": [{"name": "A.bundle", "sources": ["a"]}]}""", "", "must be a lower-case relative path" },
        { """{"bundles": [{"name": "../a.bundle", "sources": ["a"]}]}""", "", "must be a lower-case relative path" },
        { """{"bundles": [{"name": "a.bundle", "sources": ["a"]}, {"name": "b.bundle", "sources": ["a"]}]}""", "", "asset names must be unique" },
        { """{"bundles": [{"name": "a.bundle", "sources": ["nowhere"]}]}""", "", "which is not in" },
        { """{"bundles": [{"name": "a.bundle", "sources": ["a"]}]}""", "a/Bad.prefab.json", "Bad.prefab.json" },
        { """{"bundles": [{"name": "a.bundle", "sources": ["a"]}]}""", "a/x.atlas.json", "is not a texture of the same bundle" },
    };

    [Theory]
    [MemberData(nameof(Mistakes))]
    public void Content_mistakes_stop_the_build_naming_the_problem(string bundlesJson, string badFile, string message)
    {
        TestContent.Write(Content, "bundles.json", bundlesJson);
        // Folders a and b exist in each case, so a row fails through its own mistake and not
        // through a missing source.
        TestContent.Write(Content, "a/one.txt", "1");
        TestContent.Write(Content, "b/two.txt", "2");
        if (badFile.EndsWith(".prefab.json", StringComparison.Ordinal))
        {
            TestContent.Write(Content, badFile, "{ not json");
        }
        else if (badFile.Length > 0)
        {
            // This JSON is well formed; the mistake is that it names a texture which its bundle
            // does not contain.
            TestContent.Write(Content, badFile, """{"texture": "absent", "sprites": []}""");
        }

        var error = Assert.Throws<InvalidDataException>(() => BundleBuilder.Build(Content, Output));
        Assert.Contains(message, error.Message, StringComparison.Ordinal);
        // A failed build must not leave a manifest, since one would present the output as a
        // finished set of bundles.
        Assert.False(File.Exists(Path.Combine(Output, "StreamingAssets")));
    }
}
