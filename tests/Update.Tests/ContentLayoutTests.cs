/*
 * Writes a small content tree with an update folder inside it, has ContentLayout build a packaged
 * folder and a server folder from it, and compares the two. Manifest reads a folder's files.txt,
 * checks the listed files against the disk and returns their hashes by name, so the test can
 * compare both file sets and single bundles. Each test case works in its own temporary folder,
 * which Dispose deletes.
 */
using ContentBuilder;

namespace Update.Tests;

/// <summary>The packaged content and the server copy the content builder writes.</summary>
public sealed class ContentLayoutTests : IDisposable
{
    private readonly string root = Directory.CreateTempSubdirectory("ostrel-layout-").FullName;

    public void Dispose() => Directory.Delete(root, recursive: true);

    private string Content => Path.Combine(root, "content");

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void PackagedAndServerManifestsListEveryFileWithItsMd5AndTheServerCopyHasTheUpdate(bool minimum)
    {
        Write("bundles.json", """{"bundles": [{"name": "lua/lua.bundle", "sources": ["lua"], "keepPaths": true}, {"name": "ui/login.bundle", "sources": ["ui"]}]}""");
        Write("lua/Main.lua", "function Main() end");
        Write("ui/login.prefab.json", """{"name": "Login"}""");
        Write("bundlever.txt", "1.0.0\n");
        Write("update/lua/Main.lua", "function Main() Updated = true end");
        Write("update/bundlever.txt", "1.0.1");
        // The update's bundle list adds ui/extra.bundle and still names ui/login.bundle, although
        // the update folder holds no ui sources; those have to come from the base content.
        Write("update/bundles.json", """{"bundles": [{"name": "lua/lua.bundle", "sources": ["lua"], "keepPaths": true}, {"name": "ui/login.bundle", "sources": ["ui"]}, {"name": "ui/extra.bundle", "sources": ["extra"]}]}""");
        Write("update/extra/extra.prefab.json", """{"name": "Extra"}""");
        var packaged = Path.Combine(root, "packaged");
        var server = Path.Combine(root, "server");

        ContentLayout.BuildPackaged(Content, packaged, minimum);
        ContentLayout.BuildServer(Content, server);

        var pack = Manifest(packaged);
        var serve = Manifest(server);
        // A minimum package leaves ui/login.bundle out, and all.min says which kind was built. The
        // keys come in ordinal order, so the capital S sorts first.
        Assert.Equal(minimum
            ? ["StreamingAssets", "all.min", "bundlever.txt", "lua/lua.bundle"]
            : ["StreamingAssets", "all.min", "bundlever.txt", "lua/lua.bundle", "ui/login.bundle"], pack.Keys);
        Assert.Equal(minimum ? "min" : "all", File.ReadAllText(Path.Combine(packaged, "all.min")));
        Assert.False(File.Exists(Path.Combine(packaged, "ui", "login.bundle")) && minimum);
        Assert.Equal(["StreamingAssets", "bundlever.txt", "lua/lua.bundle", "ui/extra.bundle", "ui/login.bundle"], serve.Keys);
        Assert.Equal("1.0.1", File.ReadAllText(Path.Combine(server, "bundlever.txt")));
        // The update replaces Main.lua, so the Lua bundle's hash must change. The login sources
        // are the same in both builds, so packing them twice must give identical bytes.
        Assert.NotEqual(pack["lua/lua.bundle"], serve["lua/lua.bundle"]);
        if (!minimum)
        {
            Assert.Equal(pack["ui/login.bundle"], serve["ui/login.bundle"]);
        }
    }

    private void Write(string name, string text)
    {
        var path = Path.Combine(Content, name);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
    }

    /// <summary>The manifest's md5 by name, checked against the bytes and sizes on disk.</summary>
    private static SortedDictionary<string, string> Manifest(string folder)
    {
        var entries = new SortedDictionary<string, string>(StringComparer.Ordinal);
        foreach (var line in File.ReadAllLines(Path.Combine(folder, "files.txt")))
        {
            var fields = line.Split('|');
            var bytes = File.ReadAllBytes(Path.Combine(folder, fields[0]));
            // Lines have the form name|md5|size|0. A listed file that is missing on disk already
            // fails in the read above.
            Assert.Equal((ContentTree.Md5(bytes), bytes.Length.ToString(System.Globalization.CultureInfo.InvariantCulture), "0"), (fields[1], fields[2], fields[3]));
            entries[fields[0]] = fields[1];
        }

        return entries;
    }
}
