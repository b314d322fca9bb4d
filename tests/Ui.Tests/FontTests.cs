/*
 * Checks font reading at three levels: the parsed face, the rasterised glyph metrics, and text
 * laid out from a face with a fallback. The tests read the system Latin and CJK faces, so both
 * files must exist and differ in coverage as asserted. The last two tests damage copies of the
 * Latin file, by cutting it short or overwriting bytes, and watch how loading and lookup respond.
 */
using System.Numerics;
using Engine;
using Engine.UI;

namespace Ui.Tests;

public class FontTests
{
    [Fact]
    public void AFaceReadsItsMetricsAndCharacterMap()
    {
        var face = FontFace.FromFile(Font.SystemLatinPath);
        Assert.Equal(2048, face.unitsPerEm);
        Assert.True(face.ascent > 0 && face.descent < 0);
        Assert.True(face.HasGlyph('A'));
        Assert.NotEqual(face.GlyphIndex('A'), face.GlyphIndex('B'));
        Assert.False(face.HasGlyph(0x4E2D));

        var cjk = FontFace.FromFile(Font.SystemCjkPath);
        Assert.True(cjk.HasGlyph(0x4E2D));
        Assert.False(cjk.HasGlyph('A'));
    }

    [Fact]
    public void AdvancesAreWholePixelsAtTheAskedSize()
    {
        var glyphs = FontGlyphs.For(Font.Default);
        glyphs.RasteriseGlyphs("Wi中", 24);
        Assert.True(glyphs.GetGlyphMetrics('W', out var w, 24));
        Assert.True(glyphs.GetGlyphMetrics('i', out var i, 24));
        Assert.True(glyphs.GetGlyphMetrics(0x4E2D, out var zhong, 24));
        Assert.True(w.advance > i.advance);
        Assert.InRange(zhong.advance, 22, 26);
        Assert.True(glyphs.GetGlyphMetrics('W', out var big, 48));
        // Advances are rounded separately at 24 and 48, so the doubled value may miss by a pixel
        // or two.
        Assert.InRange(big.advance, (2 * w.advance) - 2, (2 * w.advance) + 2);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(11)]
    [InlineData(300)]
    public void ADamagedFontIsLoggedAndItsTextsFallBackToTheOtherFaces(int keep)
    {
        using var log = new LogCapture();
        var good = File.ReadAllBytes(Font.SystemLatinPath);
        var damaged = Font.FromBytes("damaged" + keep, good[..keep]);
        damaged.fallback = Font.FromFile(Font.SystemCjkPath);

        var generator = new TextLayout();
        Assert.True(generator.Populate("a中", new TextLayoutSettings
        {
            font = damaged,
            fontSize = 20,
            generationExtents = new Vector2(200, 50),
        }));
        Assert.Equal(8, generator.verts.Count);
        // Four vertices per character put the CJK glyph at 4 to 7. Its first vertex lying above
        // its last means the quad has height, so a glyph was found.
        Assert.True(generator.verts[4].position.Y > generator.verts[7].position.Y, "the CJK glyph comes from the fallback");
        Assert.True(log.ContainsPrefix(LogLevel.Error, "font damaged" + keep + ": "));
    }

    [Fact]
    public void GarbageTablesMakeCharactersMissingRatherThanFailing()
    {
        var bytes = File.ReadAllBytes(Font.SystemLatinPath);
        var random = new Random(7);
        for (var round = 0; round < 20; round++)
        {
            var copy = (byte[])bytes.Clone();
            for (var k = 0; k < 200; k++)
            {
                // Damage starts at byte 12, after the font's leading table-directory header, and
                // the fixed seed makes a failing round repeatable.
                copy[random.Next(12, Math.Min(copy.Length, 4096))] = (byte)random.Next(256);
            }

            var failure = Record.Exception(() =>
            {
                var face = new FontFace(copy);
                for (var c = 0; c < 0x3000; c += 7)
                {
                    _ = face.GlyphIndex(c);
                }
            });

            // Refusing the file at load is fine; anything else thrown is a fault.
            Assert.True(failure is null or InvalidDataException, failure?.ToString());
        }
    }
}
