/*
 * Checks how images with custom materials reach the draw backend, by putting one sprite on three
 * images and reading the screen mesh commands left by a single Step. The images differ in their
 * material, so they cannot share a batch, and the commands come in the order the images were
 * created.
 */
using System.Numerics;
using Engine;
using Engine.UI;

namespace Ui.Tests;

public class CustomMaterialDrawTests : UiTest
{
    public CustomMaterialDrawTests() => CanvasGo = CreateCanvas().Go;

    private SceneObject CanvasGo { get; }

    [Fact]
    public void ACustomMaterialWithoutATextureDrawsTheGraphicsTextureThroughItsShader()
    {
        var texture = new Texture2D(2, 2) { name = "sprite" };
        var sprite = Sprite.Create(texture, new Rect(0, 0, 2, 2), new Vector2(0.5f, 0.5f));
        var grey = new Material(Shader.Find(BuiltInShaders.UiGrey));
        grey.SetFloat("_Amount", 0.75f);
        var image = CreateGraphic<Image>(CanvasGo, "Grey", new Vector2(20, 20));
        image.sprite = sprite;
        image.material = grey;
        var textured = new Texture2D(2, 2) { name = "own" };
        var withTexture = new Material(Shader.Find(BuiltInShaders.UiGrey)) { mainTexture = textured };
        var other = CreateGraphic<Image>(CanvasGo, "Own Texture", new Vector2(20, 20), new Vector2(100, 0));
        other.sprite = sprite;
        other.material = withTexture;
        var plain = CreateGraphic<Image>(CanvasGo, "Plain", new Vector2(20, 20), new Vector2(200, 0));
        plain.sprite = sprite;
        Step();

        var drawn = Backend.Commands.Where(c => c.kind == DrawCommandKind.ScreenMesh).Select(c => c.material!).ToList();
        // One command per image: the grey material without a texture, the one with its own, then
        // the default.
        Assert.Equal(3, drawn.Count);
        Assert.Equal(BuiltInShaders.UiGrey, drawn[0].shader.name);
        Assert.Same(texture, drawn[0].mainTexture);
        Assert.Equal(0.75f, drawn[0].GetFloat("_Amount"));
        Assert.Equal(MaterialBlend.Alpha, drawn[0].blend);
        // The sprite's texture was drawn but is not on the caller's material, so drawing must use
        // a separate material that carries over the shader and _Amount.
        Assert.Null(grey.mainTexture);
        Assert.Same(textured, drawn[1].mainTexture);
        Assert.Equal(BuiltInShaders.UiDefault, drawn[2].shader.name);
        Assert.Same(texture, drawn[2].mainTexture);
    }
}
