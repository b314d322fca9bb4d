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
        TestContent.Write(Content, "bundles.json", """{"bundles": [{"name": "lua/lua.bundle", "sources": ["lua"], "keepPaths": true}, {"name": "lua/lua_logic.bundle", "sources": ["logic"], "keepPaths": true}]}""");
        TestContent.Write(Content, "lua/Main.lua", "function Main() end");
        TestContent.Write(Content, "lua/common/define.lua", "X = 1");
        TestContent.Write(Content, "logic/common/define.lua", "Y = 2");

        var report = BundleBuilder.Build(Content, Output);

        Assert.Equal(["lua/lua.bundle", "lua/lua_logic.bundle", "StreamingAssets"], report.files);
        var scripts = AssetBundle.LoadFromFile(Path.Combine(Output, "lua", "lua.bundle"))!;
        Assert.Equal(["Main.lua", "common/define.lua"], scripts.GetAllAssetNames());
        Assert.Equal("X = 1", scripts.LoadAsset<TextAsset>("common/define.lua")!.text);
        var manifest = AssetBundle.LoadFromFile(Path.Combine(Output, "StreamingAssets"))!.LoadAsset<AssetBundleManifest>(AssetBundleManifest.AssetName)!;
        Assert.Equal(["lua/lua.bundle", "lua/lua_logic.bundle"], manifest.GetAllAssetBundles());
    }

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
        TestContent.Write(Content, "a/one.txt", "1");
        TestContent.Write(Content, "b/two.txt", "2");
        if (badFile.EndsWith(".prefab.json", StringComparison.Ordinal))
        {
            TestContent.Write(Content, badFile, "{ not json");
        }
        else if (badFile.Length > 0)
        {
            TestContent.Write(Content, badFile, """{"texture": "absent", "sprites": []}""");
        }

        var error = Assert.Throws<InvalidDataException>(() => BundleBuilder.Build(Content, Output));
        Assert.Contains(message, error.Message, StringComparison.Ordinal);
        Assert.False(File.Exists(Path.Combine(Output, "StreamingAssets")));
    }
}
