/*
 * Checks how a material takes its starting state and how its properties are addressed. A new
 * material must report the blend and queue that belong to its shader, and a copy must carry the
 * values set on the source material. The second test shows that a property's name and its integer
 * id from Shader.PropertyId reach the same stored value.
 */
using System.Numerics;
using Engine;

namespace Engine.Tests;

public sealed class MaterialPropertyTests
{
    /// <summary>
    /// The last row uses a name outside the built-in constants: the lookup must still give a usable
    /// shader, with alpha blend and queue 2000.
    /// </summary>
    [Theory]
    [InlineData(BuiltInShaders.TintedAdditive, MaterialBlend.Additive, 3000)]
    [InlineData(BuiltInShaders.Multiply, MaterialBlend.Multiply, 3000)]
    [InlineData(BuiltInShaders.UnlitTexture, MaterialBlend.Opaque, 2000)]
    [InlineData(BuiltInShaders.UnlitVertexColor, MaterialBlend.Alpha, 2000)]
    [InlineData("Bundled/Something Else", MaterialBlend.Alpha, 2000)]
    public void ANewMaterialTakesItsShadersBlendAndQueue(string shader, MaterialBlend blend, int queue)
    {
        var material = new Material(Shader.Find(shader));
        Assert.Equal(blend, material.blend);
        Assert.Equal(queue, material.renderQueue);

        // No row expects 2450, so a copy that went back to its shader's defaults would fail on the
        // queue even where the shader is already opaque.
        material.blend = MaterialBlend.Opaque;
        material.renderQueue = 2450;
        var copy = new Material(material);
        Assert.Equal(MaterialBlend.Opaque, copy.blend);
        Assert.Equal(2450, copy.renderQueue);
    }

    [Fact]
    public void PropertiesSetByIdReadBackByNameAndTheOtherWay()
    {
        var tint = Shader.PropertyId("_TintColor");
        var gloss = Shader.PropertyId("_RimGloss");
        Assert.Equal(tint, Shader.PropertyId("_TintColor"));
        Assert.NotEqual(tint, gloss);
        Assert.Equal("_RimGloss", Shader.PropertyName(gloss));

        var material = new Material(Shader.Default);
        material.SetColor(tint, new Color(0.1f, 0.2f, 0.3f, 0.4f));
        material.SetFloat("_RimGloss", 2.5f);
        Assert.Equal(new Color(0.1f, 0.2f, 0.3f, 0.4f), material.GetColor("_TintColor"));
        Assert.Equal(2.5f, material.GetFloat(gloss));
        Assert.True(material.HasProperty(tint));
        // Asking for an id registers nothing on the material, so a property with an id but no
        // value counts as absent.
        Assert.False(material.HasProperty(Shader.PropertyId("_NeverSet")));
        material.SetVector(Shader.PropertyId("_NOR_ST"), new Vector4(1, 2, 3, 4));
        Assert.Equal(new Vector4(1, 2, 3, 4), material.GetVector("_NOR_ST"));

        Assert.Throws<ArgumentOutOfRangeException>(() => Shader.PropertyName(-1));
        Assert.Throws<ArgumentOutOfRangeException>(() => Shader.PropertyName(int.MaxValue));
    }
}
