/*
 * Turns PNG bytes into pixels in three stages: walk the chunks, inflate the joined image data into
 * one buffer sized from the header, then undo the row filters and convert samples to Color32.
 * Decode wraps DecodeChecked, which reports the failures it tests for through the error text,
 * while exceptions of the listed types from deeper calls become the same null result. The header
 * drives buffer sizes, pass sizes and sample layout. Inflate and ReadPass must agree on those
 * sizes, because ReadPass finds each row by a computed offset. Nothing is kept between calls.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace Engine;

/// <summary>
/// Decodes PNG files into RGBA pixels, bottom row first as <see cref="Texture2D"/> keeps them.
/// Reads every standard form: grey, grey with alpha, RGB, RGBA and palette images at all their
/// bit depths, transparency chunks, and interlaced (Adam7) images. Input is untrusted (images
/// come from downloads and bundles): every length is checked, and images over
/// <see cref="MaxPixels"/> are refused before anything is allocated for them.
/// </summary>
public static class PngDecoder
{
    /// <summary>
    /// The limit is on the product, not on each side: 16384 x 1024 is exactly this many pixels and
    /// passes.
    /// </summary>
    public const long MaxPixels = 4096L * 4096L;

    private static readonly byte[] Signature = [137, 80, 78, 71, 13, 10, 26, 10];

    /// <summary>
    /// First pixel and spacing of each interlace pass, in the order the passes are stored;
    /// reordering them would read rows from the wrong offsets.
    /// </summary>
    private static readonly (int X, int Y, int StepX, int StepY)[] AdamPasses =
    [
        (0, 0, 8, 8), (4, 0, 8, 8), (0, 4, 4, 8), (2, 0, 4, 4), (0, 2, 2, 4), (1, 0, 2, 2), (0, 1, 1, 2),
    ];

    /// <summary>The image, or null with the reason in <paramref name="error"/>.</summary>
    public static (int Width, int Height, Color32[] Pixels)? Decode(ReadOnlySpan<byte> png, out string? error)
    {
        try
        {
            return DecodeChecked(png, out error);
        }
        catch (Exception e) when (e is InvalidDataException or ArgumentOutOfRangeException or ArgumentException)
        {
            // Slices past the end of the input, corrupt compressed data and unknown row filters
            // arrive here as exceptions, so the inner methods need no error result of their own.
            error = $"not a readable PNG: {e.Message}";
            return null;
        }
    }

    private static (int, int, Color32[])? DecodeChecked(ReadOnlySpan<byte> png, out string? error)
    {
        if (png.Length < Signature.Length || !png[..Signature.Length].SequenceEqual(Signature))
        {
            error = "not a PNG file";
            return null;
        }

        var header = default(Header);
        var palette = Array.Empty<Color32>();
        int[]? colourKey = null;
        using var compressed = new MemoryStream();
        var at = Signature.Length;
        var sawHeader = false;
        // Only IEND ends the walk normally. A file cut off before it makes a Slice throw, so the
        // loop cannot run past the input.
        while (true)
        {
            // A length above int.MaxValue turns negative in the cast, and the Slice for the data
            // then rejects it.
            var length = (int)BinaryPrimitives.ReadUInt32BigEndian(png.Slice(at, 4));
            var type = png.Slice(at + 4, 4);
            var data = png.Slice(at + 8, length);
            // The 12 covers the length and type fields before the data and the four-byte CRC after
            // it, which is stepped over unread.
            at += 12 + length;
            if (type.SequenceEqual("IHDR"u8))
            {
                header = ReadHeader(data, out error);
                if (error is not null)
                {
                    return null;
                }

                sawHeader = true;
            }
            else if (type.SequenceEqual("PLTE"u8))
            {
                // Three bytes an entry, opaque until a later tRNS chunk lowers the alpha; leftover
                // bytes are ignored.
                palette = new Color32[data.Length / 3];
                for (var i = 0; i < palette.Length; i++)
                {
                    palette[i] = new Color32(data[i * 3], data[(i * 3) + 1], data[(i * 3) + 2], 255);
                }
            }
            else if (type.SequenceEqual("tRNS"u8))
            {
                if (header.ColourType == 3)
                {
                    // The chunk may be shorter than the palette, in which case the remaining
                    // entries stay opaque; surplus bytes are dropped.
                    for (var i = 0; i < data.Length && i < palette.Length; i++)
                    {
                        palette[i].a = data[i];
                    }
                }
                else
                {
                    // Holds raw 16-bit sample values: ReadPixel uses one for grey and three for
                    // RGB, and ignores the key for the types that carry their own alpha.
                    colourKey = new int[data.Length / 2];
                    for (var i = 0; i < colourKey.Length; i++)
                    {
                        colourKey[i] = BinaryPrimitives.ReadUInt16BigEndian(data.Slice(i * 2, 2));
                    }
                }
            }
            else if (type.SequenceEqual("IDAT"u8))
            {
                // The compressed stream may be split over several IDAT chunks at any byte, so they
                // are joined before inflating.
                compressed.Write(data);
            }
            else if (type.SequenceEqual("IEND"u8))
            {
                break;
            }
        }

        if (!sawHeader)
        {
            error = "no IHDR chunk";
            return null;
        }

        if (header.ColourType == 3 && palette.Length == 0)
        {
            error = "palette image without a PLTE chunk";
            return null;
        }

        var raw = Inflate(compressed, header);
        var pixels = new Color32[header.Width * header.Height];
        if (header.Interlaced)
        {
            var offset = 0;
            foreach (var (x0, y0, stepX, stepY) in AdamPasses)
            {
                // Rounds up the number of columns the pass touches. With x0 = 4 and step 8, width
                // 5 gives (5 - 4 + 7) / 8 = 1 and width 4 gives 0. Empty passes occupy no bytes
                // and are skipped here just as in Inflate.
                var passWidth = (header.Width - x0 + stepX - 1) / stepX;
                var passHeight = (header.Height - y0 + stepY - 1) / stepY;
                if (passWidth <= 0 || passHeight <= 0)
                {
                    continue;
                }

                // Passes lie back to back in the buffer, so the bytes used by one give the start
                // of the next.
                offset += ReadPass(raw.AsSpan(offset), header, passWidth, passHeight, palette, colourKey, pixels, x0, y0, stepX, stepY);
            }
        }
        else
        {
            ReadPass(raw, header, header.Width, header.Height, palette, colourKey, pixels, 0, 0, 1, 1);
        }

        error = null;
        return (header.Width, header.Height, pixels);
    }

    private static Header ReadHeader(ReadOnlySpan<byte> data, out string? error)
    {
        // Sizes are clamped rather than cast, so a huge unsigned value stays positive and fails
        // the pixel limit below.
        var header = new Header(
            (int)Math.Min(int.MaxValue, BinaryPrimitives.ReadUInt32BigEndian(data[..4])),
            (int)Math.Min(int.MaxValue, BinaryPrimitives.ReadUInt32BigEndian(data.Slice(4, 4))),
            data[8],
            data[9],
            data[12] == 1);
        var validDepth = header.ColourType switch
        {
            0 => header.BitDepth is 1 or 2 or 4 or 8 or 16,
            3 => header.BitDepth is 1 or 2 or 4 or 8,
            2 or 4 or 6 => header.BitDepth is 8 or 16,
            _ => false,
        };
        // The first failing test gives the message. The product is taken as long because 65536 x
        // 65536 would wrap to 0 in int and pass.
        error = header.Width == 0 || header.Height == 0 ? "empty image"
            : (long)header.Width * header.Height > MaxPixels ? $"image of {header.Width}x{header.Height} is larger than {MaxPixels} pixels"
            : !validDepth ? $"colour type {header.ColourType} with bit depth {header.BitDepth} is not a PNG format"
            : data[10] != 0 || data[11] != 0 || data[12] > 1 ? "unknown compression, filter or interlace method"
            : null;
        return header;
    }

    private static byte[] Inflate(MemoryStream compressed, Header header)
    {
        long expected = 0;
        if (header.Interlaced)
        {
            foreach (var (x0, y0, stepX, stepY) in AdamPasses)
            {
                var w = (header.Width - x0 + stepX - 1) / stepX;
                var h = (header.Height - y0 + stepY - 1) / stepY;
                if (w > 0 && h > 0)
                {
                    // Each row is preceded by one filter byte, hence the 1 added to its length.
                    expected += (long)h * (1 + header.RowBytes(w));
                }
            }
        }
        else
        {
            expected = (long)header.Height * (1 + header.RowBytes(header.Width));
        }

        var raw = new byte[expected];
        compressed.Position = 0;
        using var inflater = new ZLibStream(compressed, CompressionMode.Decompress);
        var filled = 0;
        // A read may return fewer bytes than asked, so it repeats until the buffer is full. Output
        // beyond the expected size is not read.
        while (filled < raw.Length)
        {
            var read = inflater.Read(raw, filled, raw.Length - filled);
            if (read == 0)
            {
                throw new InvalidDataException($"image data ends after {filled} of {raw.Length} bytes");
            }

            filled += read;
        }

        return raw;
    }

    /// <summary>Unfilters one (sub)image and writes its pixels; returns the bytes it used.</summary>
    private static int ReadPass(
        Span<byte> raw,
        Header header,
        int width,
        int height,
        Color32[] palette,
        int[]? colourKey,
        Color32[] pixels,
        int x0,
        int y0,
        int stepX,
        int stepY)
    {
        var rowBytes = header.RowBytes(width);
        // Filters refer to the byte one whole pixel back; pixels smaller than a byte use the
        // neighbouring byte, so the distance is at least 1.
        var step = Math.Max(1, header.BitsPerPixel / 8);
        for (var y = 0; y < height; y++)
        {
            // Rows are unfiltered in place from the top down, because each may depend on the
            // finished bytes of the row above.
            var row = raw.Slice((y * (rowBytes + 1)) + 1, rowBytes);
            var previous = y == 0 ? Span<byte>.Empty : raw.Slice(((y - 1) * (rowBytes + 1)) + 1, rowBytes);
            Unfilter(raw[y * (rowBytes + 1)], row, previous, step);
            // Flips to bottom row first: in an image 8 high, the first row of a pass with y0 = 4
            // lands on row 8 - 1 - 4 = 3.
            var targetY = header.Height - 1 - (y0 + (y * stepY));
            for (var x = 0; x < width; x++)
            {
                pixels[(targetY * header.Width) + x0 + (x * stepX)] = ReadPixel(row, x, header, palette, colourKey);
            }
        }

        return height * (rowBytes + 1);
    }

    private static void Unfilter(byte filter, Span<byte> row, ReadOnlySpan<byte> previous, int step)
    {
        for (var i = 0; i < row.Length; i++)
        {
            // Bytes to the left were already restored by earlier turns of this loop, so it must
            // run forwards. Neighbours outside the image count as 0.
            int left = i >= step ? row[i - step] : 0;
            int up = previous.IsEmpty ? 0 : previous[i];
            int upLeft = i >= step && !previous.IsEmpty ? previous[i - step] : 0;
            row[i] = filter switch
            {
                0 => row[i],
                1 => (byte)(row[i] + left),
                2 => (byte)(row[i] + up),
                3 => (byte)(row[i] + ((left + up) >> 1)),
                4 => (byte)(row[i] + Paeth(left, up, upLeft)),
                _ => throw new InvalidDataException($"unknown row filter {filter}"),
            };
        }
    }

    /// <summary>
    /// Picks the neighbour closest to a + b - c, ties going to a, then b. For 10, 20, 12 the
    /// estimate is 18, the distances are 8, 2 and 6, and the result is 20.
    /// </summary>
    private static int Paeth(int a, int b, int c)
    {
        var p = a + b - c;
        int pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }

    private static Color32 ReadPixel(ReadOnlySpan<byte> row, int x, Header header, Color32[] palette, int[]? colourKey)
    {
        var depth = header.BitDepth;
        switch (header.ColourType)
        {
            case 0:
            {
                var v = Sample(row, x, depth);
                var g = Scale(v, depth);
                // The key is compared with the unscaled sample, since two 16-bit values can share
                // the high byte that Scale keeps.
                var a = colourKey is { Length: >= 1 } && colourKey[0] == v ? (byte)0 : (byte)255;
                return new Color32(g, g, g, a);
            }

            case 3:
            {
                var index = Sample(row, x, depth);
                // An index past the palette gives opaque black instead of failing the image.
                return index < palette.Length ? palette[index] : new Color32(0, 0, 0, 255);
            }

            case 2:
            {
                int r = Sample(row, x * 3, depth), g = Sample(row, (x * 3) + 1, depth), b = Sample(row, (x * 3) + 2, depth);
                var keyed = colourKey is { Length: >= 3 } && colourKey[0] == r && colourKey[1] == g && colourKey[2] == b;
                return new Color32(Scale(r, depth), Scale(g, depth), Scale(b, depth), keyed ? (byte)0 : (byte)255);
            }

            case 4:
            {
                var g = Scale(Sample(row, x * 2, depth), depth);
                return new Color32(g, g, g, Scale(Sample(row, (x * 2) + 1, depth), depth));
            }

            default:
                return new Color32(
                    Scale(Sample(row, x * 4, depth), depth),
                    Scale(Sample(row, (x * 4) + 1, depth), depth),
                    Scale(Sample(row, (x * 4) + 2, depth), depth),
                    Scale(Sample(row, (x * 4) + 3, depth), depth));
        }
    }

    /// <summary>The index-th sample of the row at the bit depth.</summary>
    private static int Sample(ReadOnlySpan<byte> row, int index, int depth)
    {
        switch (depth)
        {
            case 8:
                return row[index];
            case 16:
                return (row[index * 2] << 8) | row[(index * 2) + 1];
            default:
                // Samples under 8 bits are packed from the high bits down. Index 5 at depth 2
                // starts at bit 10, so it is byte 1 shifted right by 4 and masked with 3.
                var bit = index * depth;
                var shift = 8 - depth - (bit % 8);
                return (row[bit / 8] >> shift) & ((1 << depth) - 1);
        }
    }

    /// <summary>
    /// Small depths stretch to the full range, so at depth 2 the values 0 to 3 become 0, 85, 170
    /// and 255; 16 bits keep the high byte.
    /// </summary>
    private static byte Scale(int value, int depth) => depth switch
    {
        8 => (byte)value,
        16 => (byte)(value >> 8),
        _ => (byte)(value * 255 / ((1 << depth) - 1)),
    };

    private readonly record struct Header(int Width, int Height, int BitDepth, int ColourType, bool Interlaced)
    {
        public int Channels => ColourType switch { 0 => 1, 2 => 3, 3 => 1, 4 => 2, _ => 4 };

        public int BitsPerPixel => Channels * BitDepth;

        /// <summary>
        /// Rounds up to whole bytes, as rows start on a byte boundary: 10 pixels of 1 bit take 2
        /// bytes.
        /// </summary>
        public int RowBytes(int width) => (int)((((long)width * BitsPerPixel) + 7) / 8);
    }
}
