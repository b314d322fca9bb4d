/*
 * Turns the bytes of a PNG into engine pixels in one pass over its chunks followed by three steps
 * on the image data. Decode walks the chunks, keeps the header, palette and transparency, and
 * joins the compressed parts; Inflate then unpacks them into one buffer, Unfilter restores the row
 * bytes inside that buffer, and ToPixels converts them. The buffer holds each row as one filter
 * byte followed by stride data bytes, a layout the last two steps both index by. Unfilter must run
 * before ToPixels, since until then the bytes are differences rather than samples. No state is
 * kept between calls.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using Engine;

namespace Ostrel;

/// <summary>
/// Decodes PNG pictures (non-interlaced; grey, grey with alpha, RGB, RGBA at 8 or 16 bits a
/// channel, palette at 1 to 8 bits, with the palette's transparency) into pixels ordered as the
/// engine's textures hold them, bottom row first. The bytes come from outside (a downloaded
/// login background), so every size and length is checked before it is used, and a picture
/// larger than <see cref="MaxPixels"/> is refused rather than allocated.
/// </summary>
public static class PngDecoder
{
    public const long MaxPixels = 4096L * 4096L;

    private static ReadOnlySpan<byte> Signature => [137, 80, 78, 71, 13, 10, 26, 10];

    /// <summary>The picture's size and pixels; bytes that are not a PNG this decoder reads fail with <see cref="InvalidDataException"/>.</summary>
    public static (int Width, int Height, Color32[] Pixels) Decode(ReadOnlySpan<byte> png)
    {
        if (png.Length < Signature.Length || !png[..Signature.Length].SequenceEqual(Signature))
        {
            throw new InvalidDataException("not a PNG picture");
        }

        var header = default(Header);
        var seenHeader = false;
        ReadOnlySpan<byte> palette = default;
        ReadOnlySpan<byte> transparency = default;
        using var compressed = new MemoryStream();
        var offset = Signature.Length;
        while (true)
        {
            // A chunk takes at least 12 bytes: length, type and checksum, four each. Data that
            // stops without an IEND chunk also ends here, because the loop has no other normal
            // exit.
            if (png.Length - offset < 12)
            {
                throw new InvalidDataException("PNG ends inside a chunk");
            }

            var length = BinaryPrimitives.ReadUInt32BigEndian(png[offset..]);
            // The check above keeps the right side from going negative, so the cast to uint is
            // exact; a length that passes also fits an int, which the casts below rely on.
            if (length > (uint)(png.Length - offset - 12))
            {
                throw new InvalidDataException("PNG chunk runs past the end");
            }

            var type = png.Slice(offset + 4, 4);
            var data = png.Slice(offset + 8, (int)length);
            // Moves past the whole chunk before its type is looked at, so unknown chunks are
            // skipped; the checksum is stepped over unread.
            offset += 12 + (int)length;
            if (type.SequenceEqual("IHDR"u8))
            {
                header = Header.Read(data);
                seenHeader = true;
            }
            else if (type.SequenceEqual("PLTE"u8))
            {
                palette = data;
            }
            else if (type.SequenceEqual("tRNS"u8))
            {
                transparency = data;
            }
            else if (type.SequenceEqual("IDAT"u8))
            {
                // Image data may be split over several IDAT chunks that form one zlib stream, so
                // the parts are joined before inflating.
                compressed.Write(data);
            }
            else if (type.SequenceEqual("IEND"u8))
            {
                break;
            }
        }

        if (!seenHeader)
        {
            throw new InvalidDataException("PNG has no header");
        }

        // Rows are padded to whole bytes: 10 pixels at 1 bit give (10 + 7) / 8 = 2 bytes. The
        // extra byte per row below is the filter type.
        var stride = (int)(((long)header.Width * header.BitsPerPixel + 7) / 8);
        var raw = Inflate(compressed, (long)(stride + 1) * header.Height);
        // Filters work on whole bytes, so for pixels narrower than a byte the distance to the left
        // neighbour is still 1.
        Unfilter(raw, stride, header.Height, Math.Max(1, header.BitsPerPixel / 8));
        return (header.Width, header.Height, ToPixels(raw, stride, header, palette, transparency));
    }

    private static byte[] Inflate(MemoryStream compressed, long expected)
    {
        var raw = new byte[expected];
        // Writing left the position at the end, so without this the inflater would read nothing.
        compressed.Position = 0;
        try
        {
            using var inflater = new ZLibStream(compressed, CompressionMode.Decompress);
            // Fills the buffer completely or throws; data beyond the expected size is not read.
            inflater.ReadExactly(raw);
        }
        catch (EndOfStreamException e)
        {
            throw new InvalidDataException("PNG image data is shorter than its size", e);
        }

        return raw;
    }

    /// <summary>Undoes the per-row filters in place; each row starts with its filter byte.</summary>
    private static void Unfilter(byte[] raw, int stride, int height, int bytesPerPixel)
    {
        for (var y = 0; y < height; y++)
        {
            var row = raw.AsSpan((y * (stride + 1)) + 1, stride);
            // The row above has already been restored by the previous pass, which the filters
            // need; the first row has none and counts as zeros.
            var above = y == 0 ? default : raw.AsSpan(((y - 1) * (stride + 1)) + 1, stride);
            var filter = raw[y * (stride + 1)];
            for (var i = 0; i < stride; i++)
            {
                int left = i >= bytesPerPixel ? row[i - bytesPerPixel] : 0;
                int up = y > 0 ? above[i] : 0;
                int upLeft = y > 0 && i >= bytesPerPixel ? above[i - bytesPerPixel] : 0;
                // The sum wraps modulo 256, as the filters require: 250 + 10 gives 4. Writing in
                // place lets later bytes of the row read this one as their restored left
                // neighbour.
                row[i] += filter switch
                {
                    0 => 0,
                    1 => (byte)left,
                    2 => (byte)up,
                    3 => (byte)((left + up) / 2),
                    4 => Paeth(left, up, upLeft),
                    _ => throw new InvalidDataException($"PNG row filter {filter} is unknown"),
                };
            }
        }
    }

    /// <summary>
    /// Picks whichever of left, up and upper left is closest to left + up - upper left; ties prefer
    /// left, then up. For 10, 20 and 15 the estimate is 15, so the upper left wins.
    /// </summary>
    private static byte Paeth(int a, int b, int c)
    {
        var p = a + b - c;
        int pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return (byte)(pa <= pb && pa <= pc ? a : pb <= pc ? b : c);
    }

    private static Color32[] ToPixels(byte[] raw, int stride, Header header, ReadOnlySpan<byte> palette, ReadOnlySpan<byte> transparency)
    {
        var pixels = new Color32[header.Width * header.Height];
        // Bytes per channel. At 16 bits it is 2 and only the first, high byte of each sample is
        // used; below 8 bits it is 0, but then only the palette branch runs, which ignores it.
        var step = header.BitDepth / 8;
        for (var y = 0; y < header.Height; y++)
        {
            var row = raw.AsSpan((y * (stride + 1)) + 1, stride);
            // Flips the picture: with a height of 3, file row 0 lands in target row 2.
            var target = (header.Height - 1 - y) * header.Width;
            for (var x = 0; x < header.Width; x++)
            {
                pixels[target + x] = header.ColorType switch
                {
                    0 => Grey(row[x * step], 255),
                    4 => Grey(row[x * 2 * step], row[((x * 2) + 1) * step]),
                    2 => new Color32(row[x * 3 * step], row[((x * 3) + 1) * step], row[((x * 3) + 2) * step], 255),
                    6 => new Color32(row[x * 4 * step], row[((x * 4) + 1) * step], row[((x * 4) + 2) * step], row[((x * 4) + 3) * step]),
                    _ => Indexed(PaletteIndex(row, x, header.BitDepth), palette, transparency),
                };
            }
        }

        return pixels;
    }

    private static Color32 Grey(byte value, byte alpha) => new(value, value, value, alpha);

    private static int PaletteIndex(ReadOnlySpan<byte> row, int x, int bitDepth)
    {
        var bit = x * bitDepth;
        // Pixels are packed from the high bits down. At 2 bits, x = 5 starts at bit 10, so byte 1
        // is shifted right by 8 - 2 - 2 = 4 and masked with 3.
        var shift = 8 - bitDepth - (bit % 8);
        return (row[bit / 8] >> shift) & ((1 << bitDepth) - 1);
    }

    private static Color32 Indexed(int index, ReadOnlySpan<byte> palette, ReadOnlySpan<byte> transparency)
    {
        // Entries are three bytes each, so index 2 needs bytes 6 to 8. A missing palette is empty
        // and fails here on the first pixel.
        if ((index * 3) + 2 >= palette.Length)
        {
            throw new InvalidDataException($"PNG palette has no entry {index}");
        }

        // The transparency table may be shorter than the palette; entries past its end are opaque.
        var alpha = index < transparency.Length ? transparency[index] : (byte)255;
        return new Color32(palette[index * 3], palette[(index * 3) + 1], palette[(index * 3) + 2], alpha);
    }

    private readonly record struct Header(int Width, int Height, int BitDepth, int ColorType)
    {
        /// <summary>
        /// The switch binds tighter than the multiplication, so this is depth times channels: 8-bit
        /// RGBA gives 8 * 4 = 32. Read lets only colour type 6 reach the last arm.
        /// </summary>
        public int BitsPerPixel => BitDepth * ColorType switch
        {
            0 or 3 => 1,
            4 => 2,
            2 => 3,
            _ => 4,
        };

        public static Header Read(ReadOnlySpan<byte> data)
        {
            if (data.Length < 13)
            {
                throw new InvalidDataException("PNG header is short");
            }

            var width = BinaryPrimitives.ReadUInt32BigEndian(data);
            var height = BinaryPrimitives.ReadUInt32BigEndian(data[4..]);
            int depth = data[8], colorType = data[9], interlace = data[12];
            if (width == 0 || height == 0 || (long)width * height > MaxPixels)
            {
                throw new InvalidDataException($"PNG size {width}x{height} is empty or too large");
            }

            var valid = colorType switch
            {
                0 or 2 or 4 or 6 => depth is 8 or 16,
                3 => depth is 1 or 2 or 4 or 8,
                _ => false,
            };
            if (!valid || interlace != 0)
            {
                throw new InvalidDataException($"PNG colour type {colorType} at {depth} bits{(interlace != 0 ? ", interlaced," : "")} is not supported");
            }

            return new Header((int)width, (int)height, depth, colorType);
        }
    }
}
