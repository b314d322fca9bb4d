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

    [Fact]
    public void TextQueuedBeforeTheAtlasChangesInTheSameFrameStillDrawsItsGlyphs()
    {
        // The line on the later canvas adds glyphs every frame, after the letter's draw was queued.
        using var shot = Screenshot.Take("--frames", "5", "--scene", ShowcaseScenes.Text);
        var area = TextScene.LetterRect;
        int left = int.MaxValue, right = -1, bottom = int.MaxValue, top = -1;
        for (var y = (int)area.yMin; y < (int)area.yMax; y++)
        {
            for (var x = (int)area.xMin; x < (int)area.xMax; x++)
            {
                if (!shot.IsNear(TextScene.Background, x, y, tolerance: 12))
                {
                    (left, right, bottom, top) = (Math.Min(left, x), Math.Max(right, x), Math.Min(bottom, y), Math.Max(top, y));
                }
            }
        }

        Assert.True(right > left && top > bottom, "the letter is not drawn");
        // An "H" inks about half of the box around it, white, and leaves the rest background; a
        // glyph quad sampling a texture that is gone fills its whole box with one colour.
        int width = right - left + 1, height = top - bottom + 1;
        var white = shot.CountFromTop(left, shot.Height - 1 - top, width, height, p => p.R > 200 && p.G > 200 && p.B > 200);
        Engine.ByteColor backdrop = TextScene.Background;
        var background = shot.CountFromTop(left, shot.Height - 1 - top, width, height, p => Math.Abs(p.R - backdrop.r) < 12 && Math.Abs(p.G - backdrop.g) < 12 && Math.Abs(p.B - backdrop.b) < 12);
        var box = width * height;
        Assert.True(white > box / 4 && background > box / 4, $"the letter's {width}x{height} box is {white} white and {background} background pixels: not a glyph");
    }

    [Fact]
    public void AnAdditiveParticleBrightensTheBackdropBehindIt()
    {
        using var shot = Screenshot.Take("--frames", "3", "--scene", ShowcaseScenes.Particles);
        var glow = ParticleScene.GlowPixel;
        var expected = ParticleScene.Backdrop + (ParticleScene.GlowTint * 2f);
        shot.AssertNear(expected with { a = 1f }, (int)glow.X, (int)glow.Y, "glow particle");
        shot.AssertNear(ParticleScene.Backdrop, (int)glow.X - 100, (int)glow.Y, "backdrop beside it");
    }

    [Fact]
    public void ATrailFadesFromItsHeadToItsTail()
    {
        using var shot = Screenshot.Take("--frames", "60", "--scene", ShowcaseScenes.Trails);
        var row = (int)TrailScene.LineRow;
        Engine.ByteColor background = TrailScene.Background;
        var lit = Enumerable.Range(0, shot.Width).Where(x => shot.Pixel(x, row).R > background.r + 12).ToList();
        Assert.True(lit.Count > 100, $"only {lit.Count} trail pixels on row {row}");
        int tail = lit.Min(), head = lit.Max();
        Assert.True(head > TrailScene.LineStartPixel + 100, $"the head at {head} has not moved on");
        var nearHead = shot.Pixel(head - 5, row).R;
        var middle = shot.Pixel((head + tail) / 2, row).R;
        var nearTail = shot.Pixel(tail + 5, row).R;
        Assert.True(nearHead > 230, $"the head is {nearHead}, not white");
        Assert.True(nearHead > middle + 40 && middle > nearTail + 40, $"no fade: head {nearHead}, middle {middle}, tail {nearTail}");
    }

    [Fact]
    public void TheBloomSpreadsABrightSquareIntoTheDarkAroundIt()
    {
        using var shot = Screenshot.Take("--frames", "3", "--scene", ShowcaseScenes.PostEffects);
        var half = PostEffectScene.SquarePixels / 2;
        var bloomCentre = new System.Numerics.Vector2(shot.Width * 0.25f, shot.Height * 0.5f);
        var plainCentre = new System.Numerics.Vector2(shot.Width * 0.75f, shot.Height * 0.5f);

        // Both cameras see the same square in white; only the left one's picture blooms.
        shot.AssertNear(Engine.Color.white, (int)bloomCentre.X, (int)bloomCentre.Y, "bloomed square");
        shot.AssertNear(Engine.Color.white, (int)plainCentre.X, (int)plainCentre.Y, "plain square");
        foreach (var (dx, dy) in new[] { (0, half + 6), (-half - 6, 0), (half + 6, 0) })
        {
            var bloomed = shot.Pixel((int)bloomCentre.X + dx, (int)bloomCentre.Y + dy);
            var plain = shot.Pixel((int)plainCentre.X + dx, (int)plainCentre.Y + dy);
            Assert.True(bloomed.R > plain.R + 20, $"at ({dx}, {dy}) from the square: bloomed {bloomed}, plain {plain}");
        }
    }
}
