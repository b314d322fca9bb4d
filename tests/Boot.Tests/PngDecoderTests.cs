/*
 * Compares PngDecoder's output with pictures whose pixels can be computed again from a formula, so
 * no reference bitmap is stored. PNG files hold the top row first while the decoder returns the
 * bottom row first, hence the flipped row index in the comparisons. Damaged inputs are derived
 * from a good fixture and must end in InvalidDataException.
 */
using Engine;
using Ostrel;

namespace Boot.Tests;

/// <summary>Pictures written by another encoder (Pillow; one by hand with the average filter), decoded and compared pixel by pixel.</summary>
public sealed class PngDecoderTests
{
    private const int Width = 7;
    private const int Height = 5;

    /// <summary>
    /// The formulas give the colour at column x and row y counted from the top. In palette.png, x =
    /// 5 and y = 4 give (80, 100, 0, 255); in grey16.png, x = 6 and y = 4 give 66000 % 65536 = 464,
    /// whose high byte is 1.
    /// </summary>
    public static TheoryData<string, Func<int, int, Color32>> Pictures => new()
    {
        { "rgba8.png", (x, y) => new Color32((byte)(x * 30), (byte)(y * 50), (byte)(x * y * 13 % 256), (byte)(255 - (x * 10))) },
        { "palette.png", (x, y) => new Color32((byte)(x % 4 * 80), (byte)(y % 3 * 100), 0, 255) },
        { "grey16.png", (x, y) => Grey((byte)(((x * 9000) + (y * 3000)) % 65536 >> 8)) },
    };

    [Theory]
    [MemberData(nameof(Pictures))]
    public void DecodesEachColourTypeBottomRowFirst(string file, Func<int, int, Color32> expected)
    {
        var (width, height, pixels) = PngDecoder.Decode(Fixture(file));

        Assert.Equal((Width, Height), (width, height));
        for (var y = 0; y < Height; y++)
        {
            for (var x = 0; x < Width; x++)
            {
                // Row 0 of the formula is the last row of the array: for y = 0 the index starts at
                // 4 * 7 = 28.
                Assert.Equal(expected(x, y), pixels[((Height - 1 - y) * Width) + x]);
            }
        }
    }

    [Fact]
    public void UndoesEveryRowFilter()
    {
        // filters.png uses the none, sub, up and Paeth filters; average.png the average filter.
        var (width, height, pixels) = PngDecoder.Decode(Fixture("filters.png"));
        var expected = FiltersPattern(width, height);
        for (var y = 0; y < height; y++)
        {
            for (var x = 0; x < width; x++)
            {
                Assert.Equal(expected[x, y], pixels[((height - 1 - y) * width) + x]);
            }
        }

        var average = PngDecoder.Decode(Fixture("average.png"));
        Assert.Equal((9, 4), (average.Width, average.Height));
        for (var y = 0; y < 4; y++)
        {
            for (var x = 0; x < 9; x++)
            {
                Assert.Equal(new Color32(Noise(x, y, 0), Noise(x, y, 1), Noise(x, y, 2), 255), average.Pixels[((3 - y) * 9) + x]);
            }
        }
    }

    [Theory]
    [InlineData("not a picture")]
    [InlineData("truncated")]
    [InlineData("oversized")]
    [InlineData("short data")]
    public void BrokenPicturesAreRefused(string damage)
    {
        var png = Fixture("rgba8.png");
        // The 40-byte cut ends inside the header of the second chunk, since the signature and the
        // IHDR chunk take 33 bytes. The oversized picture claims 4.9 billion pixels, more than an
        // int can count, and the last case claims 20 rows where the data holds 5.
        var bytes = damage switch
        {
            "not a picture" => "GIF89a......"u8.ToArray(),
            "truncated" => png[..40],
            "oversized" => WithSize(png, 70000, 70000),
            _ => WithSize(png, Width, Height * 4),
        };

        Assert.Throws<InvalidDataException>(() => PngDecoder.Decode(bytes));
    }

    internal static byte[] Fixture(string name) => File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "Fixtures", name));

    private static Color32 Grey(byte value) => new(value, value, value, 255);

    /// <summary>
    /// Keeps the low 8 bits of the mixed products, so the result is repeatable: Noise(1, 0, 0) is
    /// 93 and Noise(1, 1, 0) is 93 ^ 159 = 194.
    /// </summary>
    private static byte Noise(int x, int y, int c) => (byte)(((x * 73856093) ^ (y * 19349663) ^ (c * 83492791)) & 255);

    /// <summary>The generator of filters.png: noise rows, copies of the row above, running averages and ramps.</summary>
    private static Color32[,] FiltersPattern(int width, int height)
    {
        var values = new byte[width, height, 3];
        for (var y = 0; y < height; y++)
        {
            for (var x = 0; x < width; x++)
            {
                for (var c = 0; c < 3; c++)
                {
                    // Rows 1 and 2 of each group of four read the row above, and row 2 also the
                    // pixel to its left, so rows and columns must be filled in ascending order.
                    // Row 0 needs no predecessor, which keeps y - 1 in range. The byte cast wraps:
                    // an average of 255 plus 3 becomes 2.
                    values[x, y, c] = (y % 4) switch
                    {
                        0 => Noise(x, y, c),
                        1 => values[x, y - 1, c],
                        2 => (byte)((((x > 0 ? values[x - 1, y, c] : 0) + values[x, y - 1, c]) / 2) + 3),
                        _ => (byte)(((x * 7) + (c * 50)) % 256),
                    };
                }
            }
        }

        var pixels = new Color32[width, height];
        for (var y = 0; y < height; y++)
        {
            for (var x = 0; x < width; x++)
            {
                pixels[x, y] = new Color32(values[x, y, 0], values[x, y, 1], values[x, y, 2], 255);
            }
        }

        return pixels;
    }

    /// <summary>The picture with another size in its header: the image data no longer matches.</summary>
    private static byte[] WithSize(byte[] png, int width, int height)
    {
        var copy = (byte[])png.Clone();
        // Width and height are big-endian at offsets 16 and 20, after the 8-byte signature and the
        // chunk's length and type.
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(copy.AsSpan(16), width);
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(copy.AsSpan(20), height);
        return copy;
    }
}
