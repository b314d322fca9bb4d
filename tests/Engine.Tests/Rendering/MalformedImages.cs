using System.Buffers.Binary;

namespace Engine.Tests.Rendering;

/// <summary>
/// Damaged image files of the kinds a fuzzer finds: each must be refused with a reason, never
/// throw. The first one (a PNG header chunk shorter than its 13 bytes) once escaped the
/// synchronous texture and asset loads as an IndexOutOfRangeException.
/// </summary>
internal static class MalformedImages
{
    public static readonly byte[] ShortHeaderPng = Png(("IHDR", [0, 0, 0, 4, 0]), ("IEND", []));

    public static Dictionary<string, byte[]> All(byte[] goodPng, byte[] goodJpeg)
    {
        var random = new Random(17);
        var noise = new byte[300];
        random.NextBytes(noise);
        return new()
        {
            ["empty"] = [],
            ["not an image"] = "GIF89a not really"u8.ToArray(),
            ["png header chunk of 5 bytes"] = ShortHeaderPng,
            ["png header chunk of 0 bytes"] = Png(("IHDR", []), ("IEND", [])),
            ["png chunk longer than the file"] = WithUInt32(goodPng, 8, 0x7FFF_FFF0),
            ["png signature and noise"] = [.. goodPng[..8], .. noise],
            ["png truncated"] = goodPng[..(goodPng.Length / 2)],
            ["png without its end"] = goodPng[..^12],
            ["png of 100000x100000"] = WithUInt32(WithUInt32(goodPng, 16, 100_000), 20, 100_000),
            ["png of zero width"] = WithUInt32(goodPng, 16, 0),
            ["png image data of noise"] = Png(("IHDR", Header(4, 4)), ("IDAT", noise), ("IEND", [])),
            ["png palette image without a palette"] = Png(("IHDR", [0, 0, 0, 1, 0, 0, 0, 1, 8, 3, 0, 0, 0]), ("IDAT", [0x78, 0x9C, 0x63, 0x60, 0x00, 0x00, 0x00, 0x02, 0x00, 0x01]), ("IEND", [])),
            ["jpeg start only"] = [0xFF, 0xD8, 0xFF],
            ["jpeg truncated"] = goodJpeg[..(goodJpeg.Length / 3)],
            ["jpeg of 65535x65535"] = WithFrameSize(goodJpeg, 65535, 65535),
            ["jpeg of zero height"] = WithFrameSize(goodJpeg, 0, 8),
            ["jpeg start and noise"] = [0xFF, 0xD8, 0xFF, .. noise],
        };
    }

    private static byte[] Header(uint width, uint height)
    {
        var header = new byte[13];
        BinaryPrimitives.WriteUInt32BigEndian(header, width);
        BinaryPrimitives.WriteUInt32BigEndian(header.AsSpan(4), height);
        header[8] = 8; // bit depth
        header[9] = 6; // RGBA
        return header;
    }

    // Chunks with their lengths and CRCs right, so that only the damage meant is there.
    private static byte[] Png(params (string Type, byte[] Data)[] chunks)
    {
        using var png = new MemoryStream();
        png.Write([137, 80, 78, 71, 13, 10, 26, 10]);
        Span<byte> word = stackalloc byte[4];
        foreach (var (type, data) in chunks)
        {
            BinaryPrimitives.WriteUInt32BigEndian(word, (uint)data.Length);
            png.Write(word);
            var typed = System.Text.Encoding.ASCII.GetBytes(type).Concat(data).ToArray();
            png.Write(typed);
            BinaryPrimitives.WriteUInt32BigEndian(word, System.IO.Hashing.Crc32.HashToUInt32(typed));
            png.Write(word);
        }

        return png.ToArray();
    }

    private static byte[] WithUInt32(byte[] bytes, int at, uint value)
    {
        var copy = (byte[])bytes.Clone();
        BinaryPrimitives.WriteUInt32BigEndian(copy.AsSpan(at), value);
        return copy;
    }

    // The frame header (SOF0 or SOF2) holds the height and then the width, after its length and precision.
    private static byte[] WithFrameSize(byte[] jpeg, ushort width, ushort height)
    {
        var copy = (byte[])jpeg.Clone();
        for (var i = 2; i + 9 < copy.Length; i++)
        {
            if (copy[i] == 0xFF && copy[i + 1] is 0xC0 or 0xC2)
            {
                BinaryPrimitives.WriteUInt16BigEndian(copy.AsSpan(i + 5), height);
                BinaryPrimitives.WriteUInt16BigEndian(copy.AsSpan(i + 7), width);
                return copy;
            }
        }

        throw new InvalidOperationException("the JPEG has no frame header");
    }
}
