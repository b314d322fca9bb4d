/*
 * Checks ImageDecoder, and Texture2D.LoadImage on top of it, with good and damaged PNG and JPEG
 * files. Good files are compared with colours computed from pixel positions, bearing in mind that
 * files run from the top row down while decoded pixels start at the bottom row. Damaged ones must
 * give a null image and a reason, leaving the texture as it was. The helpers at the end build the
 * inputs, by encoding a JPEG or patching a PNG's bytes, and DecodeOrGiveUp runs the decoder on a
 * thread of its own, to bound its time and count its allocations.
 */
using System.Buffers.Binary;

namespace Engine.Tests.Rendering;

public sealed class ImageDecoderTests
{
    /// <summary>
    /// Each case pairs an encoded PNG and its size with a function giving the expected colour at x,
    /// y, where y counts from the file's top row. Samples of 16 bits keep their high byte: in the
    /// keyed grey image, x = 1 and y = 1 give 17384 &gt;&gt; 8 = 67. Its pixel at 0, 0 matches the
    /// transparent key and so has alpha 0.
    /// </summary>
    public static TheoryData<string, int, int, Func<int, int, ByteColor>> Forms => new()
    {
        { PngFixtures.Palette2Bit, 5, 3, (x, y) => PaletteColour((x + y) % 4) },
        { PngFixtures.Grey16Keyed, 4, 2, (x, y) => Grey((byte)(((x * 16384) + (y * 1000)) >> 8), x == 0 && y == 0 ? (byte)0 : (byte)255) },
        { PngFixtures.Grey1Bit, 3, 5, (x, y) => Grey((x + y) % 2 == 0 ? (byte)0 : (byte)255, 255) },
        { PngFixtures.RgbaInterlaced, 11, 9, (x, y) => new ByteColor((byte)(x * 20), (byte)(y * 25), (byte)(x * y % 256), (byte)(255 - x - y)) },
        { PngFixtures.Rgb16, 6, 4, (x, y) => new ByteColor((byte)((x * 10000) >> 8), (byte)((y * 20000) >> 8), (byte)((65535 - (x * y * 1000)) >> 8), 255) },
        { PngFixtures.GreyAlpha, 3, 3, (x, y) => Grey((byte)(x * 100), (byte)(y * 100)) },
    };

    [Theory]
    [MemberData(nameof(Forms))]
    public void DecodesEveryFormBottomRowFirst(string base64, int width, int height, Func<int, int, ByteColor> expected)
    {
        var image = ImageDecoder.Decode(Convert.FromBase64String(base64), out var error);
        Assert.Null(error);
        var (w, h, pixels) = image!.Value;
        Assert.Equal((width, height), (w, h));
        for (var y = 0; y < height; y++)
        {
            for (var x = 0; x < width; x++)
            {
                // Row y of the file is stored at row height - 1 - y: in the 5 by 3 image, x = 1 of
                // the top row is at 2 · 5 + 1 = 11.
                Assert.Equal(expected(x, y), pixels[((height - 1 - y) * width) + x]);
            }
        }
    }

    [Fact]
    public void LoadImageResizesTheTextureAndBumpsItsVersion()
    {
        var texture = new Texture2D(1, 1) { name = "login" };
        var before = texture.version;
        Assert.True(texture.LoadImage(Convert.FromBase64String(PngFixtures.RgbaInterlaced)));
        Assert.Equal((11, 9), (texture.width, texture.height));
        Assert.True(texture.version > before);
        // Pixel 10, 8 of the 11 by 9 texture is the file's x = 10, y = 0, so red is 10 · 20 = 200
        // and alpha is 255 - 10 = 245.
        Assert.Equal(new ByteColor(200, 0, 0, 245), (ByteColor)texture.GetPixel(10, 8));
    }

    [Fact]
    public void JpegDecodesBottomRowFirst()
    {
        var image = ImageDecoder.Decode(Jpeg(16, 16), out var error);
        Assert.Null(error);
        var (w, h, pixels) = image!.Value;
        Assert.Equal((16, 16), (w, h));
        // The file's top half is red and its bottom half blue; the texture's first row is the bottom.
        AssertNear(new ByteColor(0, 0, 255, 255), pixels[(2 * 16) + 3]);
        AssertNear(new ByteColor(255, 0, 0, 255), pixels[(13 * 16) + 3]);
    }

    [Fact]
    public void DamagedFilesAreRefusedWithAReasonAndLeaveTheTextureAlone()
    {
        var damaged = MalformedImages.All(Convert.FromBase64String(PngFixtures.Rgb16), Jpeg(16, 16));
        // PNG defines filters 0 to 4 only. The data is compressed again properly, so the refusal
        // has to come from the filter value and not from a broken zlib stream.
        damaged["png row of filter 9"] = WithFirstFilter(Convert.FromBase64String(PngFixtures.Grey1Bit), 9);
        foreach (var (name, bytes) in damaged)
        {
            Assert.True(ImageDecoder.Decode(bytes, out var error) is null, name);
            Assert.False(string.IsNullOrEmpty(error), name);

            // A new capture for each file keeps an earlier file's warning from satisfying the
            // check below.
            using var log = new LogCapture();
            var texture = new Texture2D(2, 2) { name = "t" };
            Assert.False(texture.LoadImage(bytes), name);
            Assert.Equal((2, 2), (texture.width, texture.height));
            Assert.True(log.ContainsPrefix(LogLevel.Warning, "Texture 't' could not load the image: "), name);
        }
    }

    [Fact]
    public void TheSizeLimitIsCheckedFromTheHeaderBeforeDecoding()
    {
        var good = Convert.FromBase64String(PngFixtures.Rgb16);

        // Only the header is changed, to 4097 · 4096 = 16,781,312 pixels; the image data still
        // belongs to the small picture, so the size in the message can only come from the header.
        Assert.Null(ImageDecoder.Decode(WithSize(good, 4097, 4096), out var error));
        Assert.Equal($"the PNG is 4097x4096, over the limit of {ImageDecoder.MaxPixels} pixels", error);
    }

    [Fact]
    public void AShortHeaderChunkIsRefusedAsADamagedFile()
    {
        Assert.Null(ImageDecoder.Decode(MalformedImages.ShortHeaderPng, out var error));
        Assert.StartsWith("not a readable PNG: ", error, StringComparison.Ordinal);
    }

    [Theory]
    // A picture whose data chunk claims 721 MB (found by the fuzzer).
    [InlineData("iVBORw0KGgoAAAANSUhEUgAAAQMAAAAFAQAAAACoCmsPKwAAEklEQVR42mNwYFzAtIC5gWUBAAwSAqvOLqcKAAAAAElFTkSuQmCC", 33)]
    // The same claim in the last chunk header of a file that ends four bytes later.
    [InlineData("iVBORw0KGgoAAAANSUhEUgAAAAEAAAABCAAAAAA6fptVf////0lEQVQ=", 33)]
    // A chunk length of 2^32 - 12, which the decoder took as a step back onto itself for good (found by the fuzzer).
    [InlineData("iVBORw0KGgoAAAANSUhEUgAAAAQAAAACAgAAAAAKU/78////9HRSThMAAHaTzTgAAAAXSURBVHjaY2BgcP////+/wMj8woEBBAEcCwMtMuuH2QAAAABJRU5ErkJugg==", 33)]
    public void AChunkLongerThanTheFileIsRefusedBeforeAnythingIsAllocatedForIt(string base64, int chunkAt)
    {
        var (error, allocated) = DecodeOrGiveUp(Convert.FromBase64String(base64));

        Assert.True(allocated < (1 << 20), $"{allocated} bytes allocated: a buffer for the claimed length");
        // Byte 33 is where the second chunk starts: 8 bytes of signature, then IHDR with 4 of
        // length, 4 of type, 13 of data and 4 of CRC.
        Assert.Equal($"not a readable PNG: the chunk at byte {chunkAt} runs past the end of the file", error);
    }

    [Theory]
    // An application segment longer than the file: the frame-header search ran on for good (found by the fuzzer).
    [InlineData("/9j/4LS1SkZJRgAAAAAAAAAAAP/Z", "not a readable JPEG: the segment at byte 2 runs past the end of the file")]
    [InlineData("/9j/4AAQSkZJRgABAQAAAQABAAD/2gAIAQEAAD8A/9k=", "not a readable JPEG: no frame header before its first scan")]
    [InlineData("/9j/4AAQSkZJRgABAQAAAQABAAAqKv/Z", "not a readable JPEG: no marker at byte 20")]
    public void AJpegWhoseSegmentsDoNotLeadToAFrameIsRefused(string base64, string expected)
    {
        Assert.Equal(expected, DecodeOrGiveUp(Convert.FromBase64String(base64)).Error);
    }

    /// <summary>
    /// The refusal's reason and the bytes the decode allocated; a decode still going after a long
    /// while fails the test instead of hanging it.
    /// </summary>
    private static (string? Error, long Allocated) DecodeOrGiveUp(byte[] file)
    {
        (string? Error, long Allocated, bool Refused) result = default;
        // The allocation counter belongs to the current thread, so both readings are taken inside
        // this one, around the decode alone. As a background thread, it cannot keep the test
        // process alive if the decode never ends.
        var decode = new Thread(() =>
        {
            var before = GC.GetAllocatedBytesForCurrentThread();
            var refused = ImageDecoder.Decode(file, out var error) is null;
            result = (error, GC.GetAllocatedBytesForCurrentThread() - before, refused);
        }) { IsBackground = true };
        decode.Start();
        // The result may be read only after Join has returned true; until then the other thread
        // may still be writing it.
        Assert.True(decode.Join(TimeSpan.FromSeconds(20)), "the decoder did not come back");
        Assert.True(result.Refused, "the damaged file decoded");
        return (result.Error, result.Allocated);
    }

    private static void AssertNear(ByteColor expected, ByteColor actual)
    {
        // JPEG is lossy, so each colour channel may be off by up to 8, while alpha has to be
        // exactly 255.
        var near = Math.Abs(expected.r - actual.r) <= 8 && Math.Abs(expected.g - actual.g) <= 8 && Math.Abs(expected.b - actual.b) <= 8 && actual.a == 255;
        Assert.True(near, $"expected about {expected}, got {actual}");
    }

    // stb_image_write's encoder: independent of the decoder under test.
    private static byte[] Jpeg(int width, int height)
    {
        var rgb = new byte[width * height * 3];
        for (var y = 0; y < height; y++)
        {
            for (var x = 0; x < width; x++)
            {
                // Three bytes a pixel, with offset 0 for red in the top half and 2 for blue below:
                // in a 16 by 16 image, x = 3, y = 13 sets byte (13 · 16 + 3) · 3 + 2 = 635.
                rgb[(((y * width) + x) * 3) + (y < height / 2 ? 0 : 2)] = 255;
            }
        }

        using var jpeg = new MemoryStream();
        new StbImageWriteSharp.ImageWriter().WriteJpg(rgb, width, height, StbImageWriteSharp.ColorComponents.RedGreenBlue, jpeg, 100);
        return jpeg.ToArray();
    }

    private static ByteColor Grey(byte g, byte a) => new(g, g, g, a);

    private static ByteColor PaletteColour(int index) => index switch
    {
        0 => new ByteColor(255, 0, 0, 255),
        1 => new ByteColor(0, 255, 0, 255),
        2 => new ByteColor(0, 0, 255, 255),
        _ => new ByteColor(255, 255, 255, 128),
    };

    // The header's size sits right after the signature and the IHDR chunk's length and type.
    private static byte[] WithSize(byte[] png, uint width, uint height)
    {
        // Works on a copy, so the caller's bytes stay usable. The header's CRC is left as it was
        // and no longer matches.
        var copy = (byte[])png.Clone();
        BinaryPrimitives.WriteUInt32BigEndian(copy.AsSpan(16), width);
        BinaryPrimitives.WriteUInt32BigEndian(copy.AsSpan(20), height);
        return copy;
    }

    // Re-compresses the image data with the first row's filter byte replaced.
    private static byte[] WithFirstFilter(byte[] png, byte filter)
    {
        // Finds the type field of the first IDAT chunk; its length is in the four bytes before and
        // its data starts four bytes after. The image data must all be in that one chunk, since
        // later ones are not unpacked.
        var idat = png.AsSpan().IndexOf("IDAT"u8);
        var length = (int)BinaryPrimitives.ReadUInt32BigEndian(png.AsSpan(idat - 4));
        using var source = new System.IO.Compression.ZLibStream(new MemoryStream(png, idat + 4, length), System.IO.Compression.CompressionMode.Decompress);
        using var raw = new MemoryStream();
        source.CopyTo(raw);
        var rows = raw.ToArray();
        // Each unpacked row starts with its filter byte, so index 0 is the first row's filter.
        rows[0] = filter;
        using var packed = new MemoryStream();
        // The compressor has to be disposed before the packed bytes are read, because that writes
        // the last block and the checksum; leaveOpen keeps the memory stream open past it.
        using (var z = new System.IO.Compression.ZLibStream(packed, System.IO.Compression.CompressionLevel.Optimal, leaveOpen: true))
        {
            z.Write(rows);
        }

        var data = packed.ToArray();
        using var output = new MemoryStream();
        // Copies everything before the old length field, so the new length, type and data take
        // that chunk's place.
        output.Write(png, 0, idat - 4);
        Span<byte> word = stackalloc byte[4];
        BinaryPrimitives.WriteUInt32BigEndian(word, (uint)data.Length);
        output.Write(word);
        output.Write("IDAT"u8);
        output.Write(data);
        output.Write(word); // stands in for the CRC, which the decoder leaves to zlib's own checksum
        // The rest of the file starts after the old data and its four-byte CRC.
        output.Write(png, idat + 4 + length + 4, png.Length - (idat + 4 + length + 4));
        return output.ToArray();
    }
}
