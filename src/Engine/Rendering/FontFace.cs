/*
 * Parses the parts of a TrueType file needed to measure text and to tell which characters it can
 * draw. The constructor finds the tables, reads the metrics and picks one Unicode character map,
 * throwing InvalidDataException when any of these is unusable; Font.GetFace catches that and keeps
 * the message. Afterwards GlyphIndex looks characters up in the chosen map by binary search,
 * directly in the file's bytes. Nothing is changed after construction.
 */
using System.Buffers.Binary;

namespace Engine;

/// <summary>
/// One TrueType file: its bytes (handed to the rasteriser), its vertical metrics and its
/// character map, read directly from the 'head', 'hhea' and 'cmap' tables.
/// </summary>
public sealed class FontFace
{
    private readonly byte[] data;
    private readonly int cmapOffset;
    private readonly int cmapFormat;

    public FontFace(byte[] data)
    {
        // Must come first, because FindTable and the readers below work on this field. The array
        // is held, not copied, so changing it later would change the lookups.
        this.data = data;
        if (data.Length < 12)
        {
            throw new InvalidDataException("not a TrueType font: file too short");
        }

        var head = FindTable("head");
        var hhea = FindTable("hhea");
        var cmap = FindTable("cmap");
        if (head < 0 || hhea < 0 || cmap < 0)
        {
            throw new InvalidDataException("not a TrueType font: missing head, hhea or cmap table");
        }

        // At least 1, since Scale and RasterSize divide by it.
        unitsPerEm = Math.Max(1, U16(head + 18));
        ascent = S16(hhea + 4);
        descent = S16(hhea + 6);
        lineGap = S16(hhea + 8);
        // RasterSize multiplies by ascent - descent, so that height has to be positive.
        if (ascent <= descent)
        {
            throw new InvalidDataException("not a usable TrueType font: its ascender is not above its descender");
        }

        (cmapOffset, cmapFormat) = PickCharacterMap(cmap);
        if (cmapOffset < 0)
        {
            throw new InvalidDataException("not a TrueType font: no Unicode character map");
        }
    }

    public ReadOnlySpan<byte> Data => data;

    public int unitsPerEm { get; }

    /// <summary>Ascender in font units (above the baseline, positive).</summary>
    public int ascent { get; }

    /// <summary>Descender in font units (below the baseline, negative).</summary>
    public int descent { get; }

    public int lineGap { get; }

    public static FontFace FromFile(string path) => new(File.ReadAllBytes(path));

    /// <summary>Pixels per font unit at a font size, the size being the em (as in every face of a fallback chain).</summary>
    public float Scale(float size) => size / unitsPerEm;

    /// <summary>
    /// The size to ask the rasteriser for, which measures from descender to ascender, so that
    /// the em comes out at <paramref name="size"/>.
    /// </summary>
    public int RasterSize(int size) => Math.Max(1, (int)MathF.Round(size * (float)(ascent - descent) / unitsPerEm));

    /// <summary>
    /// Glyph 0 is TrueType's "missing glyph", so it doubles as the not-found answer throughout the
    /// lookups.
    /// </summary>
    public bool HasGlyph(int codepoint) => GlyphIndex(codepoint) != 0;

    public int GlyphIndex(int codepoint)
    {
        if (codepoint < 0)
        {
            return 0;
        }

        return cmapFormat == 12 ? GlyphIndexFormat12(codepoint) : GlyphIndexFormat4(codepoint);
    }

    private int GlyphIndexFormat4(int codepoint)
    {
        // Format 4 holds 16-bit character codes only.
        if (codepoint > 0xFFFF)
        {
            return 0;
        }

        // The file stores twice the segment count. Four parallel arrays of 16-bit values follow,
        // with two bytes of padding after the first, hence the extra 2 in starts.
        var segCount = U16(cmapOffset + 6) / 2;
        var ends = cmapOffset + 14;
        var starts = ends + (segCount * 2) + 2;
        var deltas = starts + (segCount * 2);
        var rangeOffsets = deltas + (segCount * 2);
        int lo = 0, hi = segCount - 1;
        // Finds the first segment whose end is not below the character. The search stops on the
        // last segment even if that ends too early, so both bounds are checked afterwards.
        while (lo < hi)
        {
            var mid = (lo + hi) / 2;
            if (U16(ends + (mid * 2)) < codepoint)
            {
                lo = mid + 1;
            }
            else
            {
                hi = mid;
            }
        }

        var start = U16(starts + (lo * 2));
        if (codepoint < start || codepoint > U16(ends + (lo * 2)))
        {
            return 0;
        }

        var delta = S16(deltas + (lo * 2));
        var rangeOffsetAt = rangeOffsets + (lo * 2);
        var rangeOffset = U16(rangeOffsetAt);
        if (rangeOffset == 0)
        {
            // The sum wraps at 65536: character 65 with delta -29 is glyph 36, while a sum of -9
            // becomes 65527.
            return (codepoint + delta) & 0xFFFF;
        }

        // The range offset counts from its own place in the file: an entry at byte 200 holding 8,
        // for a character 3 past the segment's start, leads to 200 + 8 + 6 = 214.
        var glyphAt = rangeOffsetAt + rangeOffset + ((codepoint - start) * 2);
        if (glyphAt + 2 > data.Length)
        {
            return 0;
        }

        var glyph = U16(glyphAt);
        // A stored 0 means missing and must not have the delta added, or it would pass for a real
        // glyph.
        return glyph == 0 ? 0 : (glyph + delta) & 0xFFFF;
    }

    private int GlyphIndexFormat12(int codepoint)
    {
        // A group takes 12 bytes, so a file cannot hold more than its length / 12; the cap keeps a
        // damaged count from overflowing the int arithmetic.
        var groups = (int)Math.Min(U32(cmapOffset + 12), (uint)(data.Length / 12));
        int lo = 0, hi = groups - 1;
        while (lo <= hi)
        {
            var mid = (lo + hi) / 2;
            var at = cmapOffset + 16 + (mid * 12);
            var first = U32(at);
            var last = U32(at + 4);
            if (codepoint < first)
            {
                hi = mid - 1;
            }
            else if (codepoint > last)
            {
                lo = mid + 1;
            }
            else
            {
                // Glyphs run in step with characters inside a group: first 100 with start glyph
                // 500 puts character 103 at 503.
                return (int)(U32(at + 8) + (uint)codepoint - first);
            }
        }

        return 0;
    }

    private (int Offset, int Format) PickCharacterMap(int cmap)
    {
        var count = U16(cmap + 2);
        int best = -1, bestFormat = 0, bestRank = 0;
        for (var i = 0; i < count; i++)
        {
            var record = cmap + 4 + (i * 8);
            var platform = U16(record);
            var encoding = U16(record + 2);
            var relative = U32(record + 4);
            // Skips a map that starts outside the file, and keeps the cast to int below from
            // overflowing.
            if (relative > data.Length - 2 - cmap)
            {
                continue;
            }

            var offset = cmap + (int)relative;

            var format = U16(offset);
            var unicode = platform == 0 || (platform == 3 && (encoding == 1 || encoding == 10));
            // Format 12 outranks format 4 because it reaches characters above 0xFFFF. Rank 0 is
            // never chosen, and among equals the first one listed wins.
            var rank = !unicode ? 0 : format == 12 ? 2 : format == 4 ? 1 : 0;
            if (rank > bestRank)
            {
                best = offset;
                bestFormat = format;
                bestRank = rank;
            }
        }

        return (best, bestFormat);
    }

    private int FindTable(string tag)
    {
        var count = U16(4);
        for (var i = 0; i < count; i++)
        {
            // The table directory starts after the 12-byte header, 16 bytes a record: the tag
            // first, the table's offset at byte 8.
            var record = 12 + (i * 16);
            if (record + 16 > data.Length)
            {
                break;
            }

            if (data[record] == tag[0] && data[record + 1] == tag[1] && data[record + 2] == tag[2] &&
                data[record + 3] == tag[3])
            {
                var offset = U32(record + 8);
                return offset + 54 <= (uint)data.Length ? (int)offset : -1;
            }
        }

        return -1;
    }

    // Reads outside the file give 0, so a damaged table makes characters missing, not a crash.
    private int U16(int at) => at >= 0 && at <= data.Length - 2 ? BinaryPrimitives.ReadUInt16BigEndian(data.AsSpan(at, 2)) : 0;

    private short S16(int at) => at >= 0 && at <= data.Length - 2 ? BinaryPrimitives.ReadInt16BigEndian(data.AsSpan(at, 2)) : (short)0;

    private uint U32(int at) => at >= 0 && at <= data.Length - 4 ? BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(at, 4)) : 0;
}
