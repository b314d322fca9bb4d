/*
 * Checks materials described as JSON at both ends: loading them from a bundle and building them
 * into one. The first test writes a bundle by hand, so it can include a material with a broken
 * texture reference. The second runs the content builder on a small folder and expects it to
 * refuse the same kind of mistake.
 */
using Engine;

namespace Assets.Tests;

public sealed class MaterialAssetTests : AssetsTest
{
    [Fact]
    public void A_material_entry_loads_with_its_shader_queue_properties_and_texture_of_the_same_bundle()
    {
        var writer = new AssetBundleWriter();
        writer.Add("glow", AssetKind.Texture, TestPng.Solid(2, 2, 255, 200, 100));
        writer.Add("mat_glow", AssetKind.Material, """
            {"shader": "Particles/Additive Tinted", "renderQueue": 3100,
             "colors": {"_TintColor": [1, 0.5, 0.25, 0.5]}, "floats": {"_Speed": 2},
             "textures": {"_MainTex": "glow"}, "textureScales": {"_MainTex": [0.25, 0.5]}}
            """);
        // The bundle has no entry called "nowhere", so this material must fail to load while its
        // neighbour still works.
        writer.Add("mat_lost", AssetKind.Material, """{"shader": "Unlit/Texture", "textures": {"_MainTex": "nowhere"}}""");
        var path = Path.Combine(TempFolder, "fx.bundle");
        writer.Write(path);
        var bundle = AssetBundle.LoadFromFile(path)!;

        var material = bundle.LoadAsset<Material>("mat_glow")!;
        Assert.Equal("mat_glow", material.name);
        Assert.Equal(BuiltInShaders.TintedAdditive, material.shader.name);
        // The JSON has no blend setting; the blend follows from the shader.
        Assert.Equal(MaterialBlend.Additive, material.blend);
        Assert.Equal(3100, material.renderQueue);
        Assert.Equal(new Color(1f, 0.5f, 0.25f, 0.5f), material.GetColor("_TintColor"));
        Assert.Equal(2f, material.GetFloat("_Speed"));
        // The texture reference resolves to the same object the bundle returns for "glow", not to
        // a second copy.
        Assert.Same(bundle.LoadAsset<Texture2D>("glow"), material.mainTexture);
        Assert.Equal(new System.Numerics.Vector2(0.25f, 0.5f), material.mainTextureScale);

        // One unresolved texture makes the whole material null and logs an error naming the entry.
        Assert.Null(bundle.LoadAsset<Material>("mat_lost"));
        Assert.True(Log.ContainsPrefix(LogLevel.Error, "The material data 'mat_lost'"));
    }

    [Fact]
    public void The_content_builder_refuses_a_material_naming_a_texture_the_bundle_lacks()
    {
        var content = Path.Combine(TempFolder, "content");
        Directory.CreateDirectory(Path.Combine(content, "fx"));
        File.WriteAllText(Path.Combine(content, "bundles.json"), """{"bundles": [{"name": "fx/effects.bundle", "sources": ["fx"]}]}""");
        // The fx folder is the bundle's only source and holds nothing but this file, so "glow"
        // cannot be resolved. The error has to name both the material file and the texture, so
        // that an author can find the mistake.
        File.WriteAllText(Path.Combine(content, "fx", "mat_glow.mat.json"), """{"shader": "Unlit/Texture", "textures": {"_MainTex": "glow"}}""");
        var error = Assert.Throws<InvalidDataException>(() => ContentBuilder.ContentLayout.BuildPackaged(content, Path.Combine(TempFolder, "out"), minimum: false));
        Assert.Contains("mat_glow.mat.json", error.Message, StringComparison.Ordinal);
        Assert.Contains("\"glow\"", error.Message, StringComparison.Ordinal);
    }
}
