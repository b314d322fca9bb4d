/*
 * Builds an image, converts it to the format under test, exports it as a PNG to a temporary file,
 * then decodes that file twice, with Engine.ImageDecoder and with raylib, and compares every
 * pixel. Raylib's reading is the reference, so the test shows agreement between the two decoders
 * rather than equality with the generated picture.
 */
using Raylib_cs;

namespace Desktop.Tests;

/// <summary>
/// The engine's image decoder reads PNG files written by raylib's encoder (which picks a row filter
/// per row) exactly as raylib's own decoder reads them.
/// </summary>
public sealed class ImageDecoderAgainstRaylibTests
{
    [Theory]
    [InlineData(PixelFormat.UncompressedGrayscale)]
    [InlineData(PixelFormat.UncompressedGrayAlpha)]
    [InlineData(PixelFormat.UncompressedR8G8B8)]
    [InlineData(PixelFormat.UncompressedR8G8B8A8)]
    public unsafe void DecodesWhatRaylibWritesAsRaylibReadsIt(PixelFormat format)
    {
        const int width = 37, height = 23;
        var path = Path.Combine(Path.GetTempPath(), $"ostrel-png-{Guid.NewGuid():N}.png");
        var source = Raylib.GenImageGradientLinear(width, height, 45, Color.Orange, Color.SkyBlue);
        try
        {
            // Noise on the left half gives rows that no filter predicts; the gradient on the right rows that filters do.
            var random = new Random(7);
            for (var y = 0; y < height; y++)
            {
                for (var x = 0; x < width / 2; x++)
                {
                    Raylib.ImageDrawPixel(ref source, x, y, new Color((byte)random.Next(256), (byte)random.Next(256), (byte)random.Next(256), (byte)random.Next(256)));
                }
            }

            // Converting after the drawing lets all four formats start from the same picture; what
            // a format cannot hold, such as colour in grayscale, is lost before the export.
            Raylib.ImageFormat(ref source, format);
            Assert.True(Raylib.ExportImage(source, path));

            var decoded = Engine.ImageDecoder.Decode(File.ReadAllBytes(path), out var error);
            Assert.Null(error);
            var (w, h, pixels) = decoded!.Value;
            Assert.Equal((width, height), (w, h));

            var reread = Raylib.LoadImage(path);
            Raylib.ImageFormat(ref reread, PixelFormat.UncompressedR8G8B8A8);
            var expected = Raylib.LoadImageColors(reread);
            try
            {
                for (var y = 0; y < height; y++)
                {
                    for (var x = 0; x < width; x++)
                    {
                        var e = expected[(y * width) + x];
                        // Raylib's rows start at the top and the decoder's at the bottom, so y = 0
                        // is compared with decoder row 22, which starts at index 22 * 37 = 814.
                        var actual = pixels[((height - 1 - y) * width) + x];
                        Assert.True(
                            (e.R, e.G, e.B, e.A) == (actual.r, actual.g, actual.b, actual.a),
                            $"pixel ({x}, {y}): raylib {e}, decoder {actual}");
                    }
                }
            }
            finally
            {
                // These live in native memory that the garbage collector does not free, so they
                // are released even when a pixel differs.
                Raylib.UnloadImageColors(expected);
                Raylib.UnloadImage(reread);
            }
        }
        finally
        {
            Raylib.UnloadImage(source);
            // File.Delete does not throw when the file is missing, so a failed export still
            // reports its own assertion.
            File.Delete(path);
        }
    }
}
