/*
 * Parses a font into sorted code point ranges once, then answers lookups by binary search. Read
 * finds the cmap table through the font's table directory, ranks the Unicode subtables and hands
 * the best one to the reader for its format, which returns ranges marked present or missing.
 * Numbers are big-endian and go through U16 and U32, whose bounds-checked slices turn truncated
 * data into the exception that Read answers with an empty map.
 */
using System.Buffers.Binary;

namespace Engine;

/// <summary>
/// Which characters a TrueType font has glyphs for, read from its "cmap" table (the Unicode
/// subtables of format 4 and 12). Lets a font hand the characters it lacks to its fallback.
/// A file that is not a readable TrueType font has no characters.
/// </summary>
public sealed class TrueTypeCharacterMap
{
    /// <summary>
    /// Inclusive ranges, sorted by First as both readers leave them; Contains relies on that order.
    /// A code point outside them all counts as missing, just like one in a range whose Present is
    /// false.
    /// </summary>
    private readonly (uint First, uint Last, bool Present)[] ranges;

    private TrueTypeCharacterMap((uint, uint, bool)[] ranges) => this.ranges = ranges;

    public bool Contains(int codePoint)
    {
        // A negative code point wraps to a value above 0x7FFFFFFF, so it can only match a range
        // that reaches that high.
        var c = (uint)codePoint;
        int low = 0, high = ranges.Length - 1;
        while (low <= high)
        {
            var middle = (low + high) / 2;
            var (first, last, present) = ranges[middle];
            if (c < first)
            {
                high = middle - 1;
            }
            else if (c > last)
            {
                low = middle + 1;
            }
            else
            {
                return present;
            }
        }

        return false;
    }

    public static TrueTypeCharacterMap Read(ReadOnlySpan<byte> font)
    {
        try
        {
            var cmap = FindTable(font, "cmap"u8);
            if (cmap.IsEmpty)
            {
                return new TrueTypeCharacterMap([]);
            }

            var best = ReadOnlySpan<byte>.Empty;
            var bestRank = 0;
            var count = U16(cmap, 2);
            for (var i = 0; i < count; i++)
            {
                // The cmap header takes 4 bytes and each record 8, so the record at index 2 starts
                // at byte 20. The offset in a record counts from the start of cmap, not of the
                // font.
                var record = cmap.Slice(4 + (i * 8), 8);
                var platform = U16(record, 0);
                var encoding = U16(record, 2);
                var subtable = cmap[(int)U32(record, 4)..];
                var format = U16(subtable, 0);
                var unicode = platform == 0 || (platform == 3 && (encoding == 1 || encoding == 10));
                // Format 12 outranks format 4 because it can also map code points above 0xFFFF.
                // Anything else ranks 0 and is not taken; on a tie the strict comparison below
                // keeps the earlier subtable.
                var rank = !unicode ? 0 : format == 12 ? 2 : format == 4 ? 1 : 0;
                if (rank > bestRank)
                {
                    best = subtable;
                    bestRank = rank;
                }
            }

            return new TrueTypeCharacterMap(bestRank switch
            {
                2 => ReadFormat12(best),
                1 => ReadFormat4(best),
                _ => [],
            });
        }
        catch (ArgumentOutOfRangeException)
        {
            // Slices past the end, offsets that turn negative as an int and an excessive group
            // count in ReadFormat12 all arrive here.
            return new TrueTypeCharacterMap([]);
        }
    }

    private static ReadOnlySpan<byte> FindTable(ReadOnlySpan<byte> font, ReadOnlySpan<byte> tag)
    {
        var tables = U16(font, 4);
        for (var i = 0; i < tables; i++)
        {
            // The directory follows a 12-byte header in 16-byte records: the tag first, the
            // table's offset at 8 and its length at 12.
            var record = font.Slice(12 + (i * 16), 16);
            if (record[..4].SequenceEqual(tag))
            {
                return font.Slice((int)U32(record, 8), (int)U32(record, 12));
            }
        }

        return [];
    }

    private static (uint, uint, bool)[] ReadFormat12(ReadOnlySpan<byte> table)
    {
        var groups = U32(table, 12);
        // Checked before the list is allocated, so a corrupt count cannot ask for a huge capacity.
        // A 100-byte table allows (100 - 16) / 12 = 7 groups. Reading the count already needed 16
        // bytes, so the subtraction cannot go below zero.
        ArgumentOutOfRangeException.ThrowIfGreaterThan(groups, (uint)(table.Length - 16) / 12);
        var ranges = new List<(uint, uint, bool)>((int)groups);
        for (var i = 0; i < (int)groups; i++)
        {
            var group = table.Slice(16 + (i * 12), 12);
            uint first = U32(group, 0), last = U32(group, 4), firstGlyph = U32(group, 8);
            if (first > last)
            {
                continue;
            }

            // Only the group's first character can land on glyph 0, the missing glyph.
            if (firstGlyph == 0)
            {
                ranges.Add((first, first, false));
                first++;
            }

            if (first <= last)
            {
                ranges.Add((first, last, true));
            }
        }

        var sorted = ranges.ToArray();
        // Tuples compare by their first item first, which gives the order Contains needs even when
        // the groups come unsorted.
        Array.Sort(sorted);
        return sorted;
    }

    // Format 4 maps through deltas or a glyph array; a range is split wherever its glyphs switch
    // between missing (glyph 0) and present, so each range is wholly one or the other.
    private static (uint, uint, bool)[] ReadFormat4(ReadOnlySpan<byte> table)
    {
        var segments = U16(table, 6) / 2;
        var ends = 14;
        // Two padding bytes separate the end codes from the start codes. With 3 segments the four
        // arrays begin at 14, 22, 28 and 34.
        var starts = ends + (segments * 2) + 2;
        var deltas = starts + (segments * 2);
        var rangeOffsets = deltas + (segments * 2);
        var ranges = new List<(uint, uint, bool)>();
        for (var s = 0; s < segments; s++)
        {
            int end = U16(table, ends + (s * 2)), start = U16(table, starts + (s * 2));
            var delta = U16(table, deltas + (s * 2));
            var rangeOffsetAt = rangeOffsets + (s * 2);
            var rangeOffset = U16(table, rangeOffsetAt);
            if (start > end || start == 0xFFFF)
            {
                continue;
            }

            var runStart = start;
            var runPresent = false;
            for (var c = start; c <= end; c++)
            {
                int glyph;
                if (rangeOffset == 0)
                {
                    // The delta is added modulo 65536, which lets it act as a negative number: 65
                    // with delta 65504 gives 65569, masked to glyph 33.
                    glyph = (c + delta) & 0xFFFF;
                }
                else
                {
                    // The offset counts from the position of its own entry in the table, not from
                    // the table's start. An index beyond the table makes just that character
                    // missing rather than throwing and losing the whole map.
                    var at = rangeOffsetAt + rangeOffset + ((c - start) * 2);
                    glyph = at + 2 <= table.Length ? U16(table, at) : 0;
                    glyph = glyph == 0 ? 0 : (glyph + delta) & 0xFFFF;
                }

                var present = glyph != 0;
                if (c == start)
                {
                    runPresent = present;
                }
                else if (present != runPresent)
                {
                    // Closes the run before c. Glyphs 5, 0, 7 for characters 65 to 67 give three
                    // ranges: 65 present, 66 missing, 67 present.
                    ranges.Add(((uint)runStart, (uint)(c - 1), runPresent));
                    runStart = c;
                    runPresent = present;
                }
            }

            ranges.Add(((uint)runStart, (uint)end, runPresent));
        }

        var sorted = ranges.ToArray();
        Array.Sort(sorted);
        return sorted;
    }

    private static ushort U16(ReadOnlySpan<byte> data, int at) => BinaryPrimitives.ReadUInt16BigEndian(data.Slice(at, 2));

    private static uint U32(ReadOnlySpan<byte> data, int at) => BinaryPrimitives.ReadUInt32BigEndian(data.Slice(at, 4));
}
