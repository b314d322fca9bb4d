using Desktop.Showcase;

namespace Desktop.Tests;

/// <summary>The scene layer's drawing families in a real window, read back from the pixels.</summary>
[Collection(WindowCollection.Name)]
public sealed class ShowcaseWindowTests
{
    [Fact]
    public void BlendModesAndTheGreyImageComeOutAsTheirShadersSay()
    {
        using var shot = Screenshot.Take("--frames", "3", "--scene", ShowcaseScenes.Shaders);
        var backdrop = ShaderScene.Backdrop;

        // Additive: the backdrop plus twice the tint, so it is brighter than the backdrop in every channel.
        var added = backdrop + (ShaderScene.AdditiveTint * 2f);
        shot.AssertNear(added with { a = 1f }, (int)ShaderScene.AdditiveRect.center.X, (int)ShaderScene.AdditiveRect.center.Y, "additive");
        shot.AssertNear(backdrop, (int)ShaderScene.AdditiveRect.xMin - 20, (int)ShaderScene.AdditiveRect.center.Y, "backdrop");

        shot.AssertNear(backdrop * ShaderScene.MultiplyColour, (int)ShaderScene.MultiplyRect.center.X, (int)ShaderScene.MultiplyRect.center.Y, "multiply");

        // Opaque ignores the colour's low alpha.
        shot.AssertNear(ShaderScene.OpaqueColour with { a = 1f }, (int)ShaderScene.OpaqueRect.center.X, (int)ShaderScene.OpaqueRect.center.Y, "opaque");

        var a = ShaderScene.AlphaColour.a;
        var mixed = (ShaderScene.AlphaColour * a) + (backdrop * (1f - a));
        shot.AssertNear(mixed with { a = 1f }, (int)ShaderScene.AlphaRect.center.X, (int)ShaderScene.AlphaRect.center.Y, "alpha");

        // The grey-out material has no texture of its own: it greys the sprite and does not blank it.
        Engine.Color sprite = ShaderScene.SpriteColour;
        var grey = (0.299f * sprite.r) + (0.587f * sprite.g) + (0.114f * sprite.b);
        shot.AssertNear(new Engine.Color(grey, grey, grey), (int)ShaderScene.GreyImageRect.center.X, (int)ShaderScene.GreyImageRect.center.Y, "grey image");
        shot.AssertNear(sprite, (int)ShaderScene.ColourImageRect.center.X, (int)ShaderScene.ColourImageRect.center.Y, "colour image");
    }
}
