/*
 * Checks how Material keeps shader properties by name, and that Shader.Find hands out shared
 * shader objects. Values set through convenience properties are read back by shader name, then a
 * copy is changed to show the source keeps its own values.
 */
using System.Numerics;

namespace Engine.Tests.Rendering;

public sealed class MaterialTests
{
    [Fact]
    public void ColourAndMainTextureAreNamedPropertiesAndCopiesAreIndependent()
    {
        var texture = new Texture2D(2, 2);
        var material = new Material(Shader.Find("Custom/Water")) { color = Color.red, mainTexture = texture };
        material.SetFloat("_intensity", 0.75f);
        material.SetTextureOffset("_MainTex", new Vector2(0.25f, 0.5f));

        Assert.Equal(Color.red, material.GetColor("_Color"));
        Assert.Same(texture, material.GetTexture("_MainTex"));
        Assert.True(material.HasProperty("_intensity"));
        Assert.False(material.HasProperty("_Missing"));
        // Nothing set a scale for this texture, so the default of one is read.
        Assert.Equal(Vector2.One, material.GetTextureScale("_BumpMap"));

        var copy = new Material(material);
        copy.SetFloat("_intensity", 2f);
        copy.color = Color.blue;
        Assert.Equal(0.75f, material.GetFloat("_intensity"));
        Assert.Equal(Color.red, material.color);
        Assert.Equal(new Vector2(0.25f, 0.5f), copy.mainTextureOffset);
        Assert.Same(material.shader, copy.shader);
    }

    [Fact]
    public void ShadersAreOneObjectAName()
    {
        // Lookup is by exact name: a repeat gives the same object, while a change of case gives
        // another.
        Assert.Same(Shader.Find("tk2d/BlendVertexColor(Gray)"), Shader.Find("tk2d/BlendVertexColor(Gray)"));
        Assert.NotSame(Shader.Find("A"), Shader.Find("a"));
    }
}
