using ContentBuilder;

namespace Assets.Tests;

/// <summary>
/// A small content folder built by the content builder: a UI texture bundle with an atlas (and
/// the fallback icon), a shader bundle, a chain ui/top.bundle → mid.bundle → base.bundle (top
/// names mid; mid's template references base's texture, which makes the second dependency),
/// a scene bundle, and a UI bundle with a login panel.
/// </summary>
internal static class TestContent
{
    public const string BundlesJson = """
        {"bundles": [
          {"name": "permanentui_texture.bundle", "sources": ["textures"]},
          {"name": "permanent_shader.bundle", "sources": ["shaders"]},
          {"name": "base.bundle", "sources": ["base"]},
          {"name": "mid.bundle", "sources": ["mid"]},
          {"name": "ui/top.bundle", "sources": ["top"], "dependencies": ["mid.bundle"]},
          {"name": "scenes/arena.bundle", "sources": ["scenes"]},
          {"name": "ui/login.bundle", "sources": ["login"]}
        ]}
        """;

    /// <summary>Writes the content under <paramref name="folder"/>/content and builds it into <paramref name="output"/>.</summary>
    public static BuildReport Build(string folder, string output)
    {
        var content = Path.Combine(folder, "content");
        Write(content, "bundles.json", BundlesJson);
        Write(content, "textures/ui.png", TestPng.Solid(8, 8, 200, 40, 40));
        Write(content, "textures/uiatlas.atlas.json", """{"texture": "ui", "sprites": [{"name": "icon_que", "rect": [0, 0, 4, 4]}, {"name": "star", "rect": [4, 4, 4, 4]}]}""");
        Write(content, "shaders/Gray.shader", "tk2d/BlendVertexColor(Gray)");
        Write(content, "base/dot.png", TestPng.Solid(2, 2, 255, 255, 255));
        Write(content, "mid/Widget.prefab.json", Template("Widget", "dot"));
        Write(content, "top/HeroPanel.prefab.json", Template("HeroPanel", "dot"));
        Write(content, "top/Badge.prefab.json", """{"name": "Badge", "components": [{"type": "Ostrel.AssetName", "fields": {"mAssetName": "stale"}}]}""");
        Write(content, "top/notes.txt", "hello bundle");
        Write(content, "scenes/Arena.scene.json", """{"name": "ignored", "objects": [{"name": "ArenaRoot"}]}""");
        Write(content, "login/LoginPanel.prefab.json", """
            {"name": "LoginPanel", "components": [
              {"type": "RectangleTransform", "fields": {"anchorMin": [0, 0], "anchorMax": [1, 1], "offsetMin": [10, 20], "offsetMax": [-10, -20]}},
              {"type": "Image", "fields": {"sprite": {"$asset": "dot"}}}],
             "scale": [2, 2, 2]}
            """);
        return BundleBuilder.Build(content, output);
    }

    public static string Template(string name, string sprite) =>
        "{\"name\": \"" + name + "\", \"components\": [{\"type\": \"RectangleTransform\"}, {\"type\": \"Image\", \"fields\": {\"sprite\": {\"$asset\": \"" + sprite + "\"}}}],"
        + " \"children\": [{\"name\": \"Label\"}]}";

    public static void Write(string folder, string relative, string text) => Write(folder, relative, System.Text.Encoding.UTF8.GetBytes(text));

    public static void Write(string folder, string relative, byte[] bytes)
    {
        var path = Path.Combine(folder, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
    }
}
