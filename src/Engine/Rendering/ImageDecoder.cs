using System.Buffers.Binary;
using StbImageSharp;

namespace Engine;

/// <summary>
/// Decodes PNG and JPEG files into RGBA pixels, bottom row first as <see cref="Texture2D"/>
/// keeps them (stb_image's managed port does the decoding: every PNG colour type and bit depth,
/// transparency, interlacing; baseline and progressive JPEG). Input is untrusted (images come
/// from downloads and bundles): only these two formats are read, the size is taken from the
/// header and images over <see cref="MaxPixels"/> are refused before anything is allocated for
/// them, and whatever a damaged file makes the decoder do ends as a refusal with a reason.
/// </summary>
public static class ImageDecoder
{
    public const long MaxPixels = 4096L * 4096L;

    private static readonly byte[] PngSignature = [137, 80, 78, 71, 13, 10, 26, 10];
    private static readonly byte[] JpegStart = [0xFF, 0xD8, 0xFF];
    private static readonly byte[] JpegEnd = [0xFF, 0xD9];

    /// <summary>The image, or null with the reason in <paramref name="error"/>.</summary>
    public static (int Width, int Height, ByteColor[] Pixels)? Decode(byte[]? data, out string? error)
    {
        data ??= [];
        var format = data.AsSpan().StartsWith(PngSignature) ? "PNG" : data.AsSpan().StartsWith(JpegStart) ? "JPEG" : null;
        if (format is null)
        {
            error = "not a PNG or JPEG file";
            return null;
        }

        // stb_image decodes a JPEG cut short as far as it goes and fills in the rest; a cut file
        // (a broken download) is damaged like any other. Entropy-coded data never holds FF D9.
        if (format == "JPEG" && data.AsSpan(2).LastIndexOf(JpegEnd) < 0)
        {
            error = "not a readable JPEG: it is cut short (no end marker)";
            return null;
        }

        // stb_image sizes its buffer for a chunk by the chunk's stated length before it reads
        // the chunk: a length past the end of the file would make a few bytes allocate gigabytes.
        if (format == "PNG" && ChunkPastTheEnd(data) is { } at)
        {
            error = $"not a readable PNG: the chunk at byte {at} runs past the end of the file";
            return null;
        }

        // stb_image's search for the frame header never gives up once a segment skips past the
        // end of the file: the segments up to the first scan must lie inside it.
        if (format == "JPEG" && JpegHeaderProblem(data) is { } problem)
        {
            error = "not a readable JPEG: " + problem;
            return null;
        }

        try
        {
            using var header = new MemoryStream(data, writable: false);
            if (ImageInfo.FromStream(header) is not { } info || info.Width <= 0 || info.Height <= 0)
            {
                error = $"not a readable {format}: the header is damaged";
                return null;
            }

            if ((long)info.Width * info.Height > MaxPixels)
            {
                error = $"the {format} is {info.Width}x{info.Height}, over the limit of {MaxPixels} pixels";
                return null;
            }

            var image = ImageResult.FromMemory(data, ColorComponents.RedGreenBlueAlpha);
            error = null;
            return (image.Width, image.Height, BottomRowFirst(image));
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // The decoder reports damage as plain exceptions (and a port of C may fail any way
            // on input it did not expect): all of it is a file that cannot be read.
            error = $"not a readable {format}: {e.Message}";
            return null;
        }
    }

    /// <summary>Where the first chunk that claims more bytes than the file has left starts, if any (up to the end chunk).</summary>
    private static int? ChunkPastTheEnd(byte[] data)
    {
        var at = PngSignature.Length;
        while (data.Length - at >= 8)
        {
            var length = BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(at));
            if (length > data.Length - at - 12L)
            {
                return at;
            }

            if (data.AsSpan(at + 4, 4).SequenceEqual("IEND"u8))
            {
                return null;
            }

            at += 12 + (int)length;
        }

        return null;
    }

    /// <summary>What is wrong with the marker segments before the first scan, if anything: each one marked, inside the file, and a frame header among them.</summary>
    private static string? JpegHeaderProblem(byte[] data)
    {
        var frame = false;
        var at = 2;
        while (true)
        {
            if (at >= data.Length || data[at] != 0xFF)
            {
                return $"no marker at byte {at}";
            }

            // Any number of fill bytes may come before a marker.
            while (at < data.Length && data[at] == 0xFF)
            {
                at++;
            }

            if (at >= data.Length)
            {
                return "it ends before its first scan";
            }

            var marker = data[at++];
            if (marker is 0x01 or (>= 0xD0 and <= 0xD7))
            {
                continue;
            }

            if (marker is 0xD8 or 0xD9)
            {
                return $"an image marker FF{marker:X2} before its first scan";
            }

            if (marker == 0xDA)
            {
                return frame ? null : "no frame header before its first scan";
            }

            // The segment's length counts its own two bytes.
            var length = data.Length - at < 2 ? -1 : BinaryPrimitives.ReadUInt16BigEndian(data.AsSpan(at));
            if (length < 2 || length > data.Length - at)
            {
                return $"the segment at byte {at - 2} runs past the end of the file";
            }

            frame |= marker is >= 0xC0 and <= 0xCF and not 0xC4 and not 0xC8 and not 0xCC;
            at += length;
        }
    }

    private static ByteColor[] BottomRowFirst(ImageResult image)
    {
        var (width, height, rgba) = (image.Width, image.Height, image.Data);
        if (rgba.Length != width * height * 4)
        {
            throw new InvalidDataException($"the decoder gave {rgba.Length} bytes for {width}x{height} pixels");
        }

        var pixels = new ByteColor[width * height];
        for (var y = 0; y < height; y++)
        {
            var from = (height - 1 - y) * width * 4;
            var to = y * width;
            for (var x = 0; x < width; x++, from += 4)
            {
                pixels[to + x] = new ByteColor(rgba[from], rgba[from + 1], rgba[from + 2], rgba[from + 3]);
            }
        }

        return pixels;
    }
}
