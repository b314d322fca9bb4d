/*
 * Opens a bundle in two stages: ReadTable proves the header and entry table sound and returns the
 * rows with the position where the data region starts, and ReadEntry later takes that position and
 * one row to fetch and check a single asset's bytes. Header checks run from cheap to dependent:
 * length, magic, checksum, version, flags, then sizes, so a later check can rely on the earlier
 * ones. ParseTable walks the rows only after the table's own checksum matched. No file handle is
 * kept between calls, so ReadEntry opens the path again and checks its length anew.
 */
using System.Buffers.Binary;
using System.IO.Hashing;
using System.Text;
using Microsoft.Win32.SafeHandles;

namespace Engine;

/// <summary>
/// Reads and checks a bundle file's header and entry table, and entry bytes on request. Every
/// problem is an <see cref="InvalidDataException"/> whose message says what is wrong; sizes are
/// checked against the real file length before any buffer is allocated for them.
/// </summary>
public static class AssetBundleReader
{
    /// <summary>
    /// Throws on malformed bytes, where Encoding.UTF8 would put U+FFFD in their place and could
    /// turn two different damaged names into the same string.
    /// </summary>
    private static readonly UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    /// <summary>The entry table of the bundle at <paramref name="path"/>, and where its data region starts.</summary>
    public static (AssetBundleEntry[] Entries, long DataStart) ReadTable(string path)
    {
        using var file = File.OpenHandle(path, FileMode.Open, FileAccess.Read, FileShare.Read);
        return ReadTable(file);
    }

    /// <summary>
    /// The caller keeps ownership of the handle: it is neither closed here nor moved, since reads
    /// go to absolute offsets.
    /// </summary>
    public static (AssetBundleEntry[] Entries, long DataStart) ReadTable(SafeFileHandle file)
    {
        ArgumentNullException.ThrowIfNull(file);
        var fileLength = RandomAccess.GetLength(file);
        if (fileLength < AssetBundleFormat.HeaderSize)
        {
            throw new InvalidDataException($"the file has {fileLength} bytes, fewer than the {AssetBundleFormat.HeaderSize}-byte header");
        }
        Span<byte> header = stackalloc byte[AssetBundleFormat.HeaderSize];
        ReadExactly(file, header, 0);
        if (!header[..4].SequenceEqual(AssetBundleFormat.Magic))
        {
            throw new InvalidDataException("the file does not start with the bundle magic \"OSTB\"");
        }
        // Comes before the version and size fields are looked at, so a flipped bit in them is
        // reported as damage and not as an unsupported version or an odd size.
        if (BinaryPrimitives.ReadUInt32LittleEndian(header[28..]) != Crc32.HashToUInt32(header[..28]))
        {
            throw new InvalidDataException("the header checksum does not match: the header is damaged");
        }
        var version = BinaryPrimitives.ReadUInt16LittleEndian(header[4..]);
        if (version != AssetBundleFormat.Version)
        {
            throw new InvalidDataException($"format version {version} is not supported (this build reads version {AssetBundleFormat.Version})");
        }
        var flags = BinaryPrimitives.ReadUInt16LittleEndian(header[6..]);
        if (flags != 0)
        {
            throw new InvalidDataException($"unknown header flags 0x{flags:x4}");
        }
        var count = BinaryPrimitives.ReadInt32LittleEndian(header[8..]);
        var tableLength = BinaryPrimitives.ReadInt32LittleEndian(header[12..]);
        var dataLength = BinaryPrimitives.ReadInt64LittleEndian(header[16..]);
        // The fields are read as signed, so a stored value past the signed maximum shows up as
        // negative and is refused here. The later sums and array sizes depend on these being
        // non-negative.
        if (count < 0 || tableLength < 0 || dataLength < 0 || tableLength > AssetBundleFormat.MaxTableBytes)
        {
            throw new InvalidDataException($"impossible sizes in the header (entries {count}, table {tableLength} bytes, data {dataLength} bytes)");
        }
        if (AssetBundleFormat.HeaderSize + (long)tableLength + dataLength != fileLength)
        {
            throw new InvalidDataException($"the header describes {AssetBundleFormat.HeaderSize + (long)tableLength + dataLength} bytes but the file has {fileLength}: it is truncated or damaged");
        }
        // A row takes at least 20 bytes, so a 50-byte table can hold 2 entries and a count of 3
        // (60 bytes) is refused before the entry array is allocated. The product is taken as long
        // because a large count times 20 would overflow an int.
        if ((long)count * AssetBundleFormat.MinEntryBytes > tableLength)
        {
            throw new InvalidDataException($"{count} entries cannot fit in an entry table of {tableLength} bytes");
        }
        var table = new byte[tableLength];
        ReadExactly(file, table, AssetBundleFormat.HeaderSize);
        if (BinaryPrimitives.ReadUInt32LittleEndian(header[24..]) != Crc32.HashToUInt32(table))
        {
            throw new InvalidDataException("the entry table checksum does not match: the entry table is damaged");
        }
        return (ParseTable(table, count, dataLength), AssetBundleFormat.HeaderSize + (long)tableLength);
    }

    /// <summary>Reads an entry's bytes and checks them against its CRC.</summary>
    public static byte[] ReadEntry(string path, long dataStart, AssetBundleEntry entry)
    {
        using var file = File.OpenHandle(path, FileMode.Open, FileAccess.Read, FileShare.Read);
        // The length is compared again before allocating because the file may have been replaced
        // or cut short since its table was read.
        if (dataStart + entry.offset + entry.length > RandomAccess.GetLength(file))
        {
            throw new InvalidDataException($"the file is shorter than the entry '{entry.name}' needs: it changed since it was opened");
        }
        var bytes = new byte[entry.length];
        ReadExactly(file, bytes, dataStart + entry.offset);
        if (Crc32.HashToUInt32(bytes) != entry.crc)
        {
            throw new InvalidDataException($"the bytes of the entry '{entry.name}' do not match their checksum: the entry is damaged");
        }
        return bytes;
    }

    /// <summary>
    /// Walks the rows with one cursor, at, which must land exactly on the end of the table after
    /// the last row. The rows have no fixed size, so a wrong name length would shift all that
    /// follows.
    /// </summary>
    private static AssetBundleEntry[] ParseTable(byte[] table, int count, long dataLength)
    {
        var entries = new AssetBundleEntry[count];
        var names = new HashSet<string>(count, StringComparer.Ordinal);
        var at = 0;
        for (var i = 0; i < count; i++)
        {
            // The count check in ReadTable assumes one-byte names, so longer names can still use
            // up the table early. Two entries in 40 bytes pass there, but a first row with a
            // 5-byte name takes 24 and leaves 16, too few for the second.
            if (table.Length - at < AssetBundleFormat.MinEntryBytes)
            {
                throw new InvalidDataException($"the entry table ends inside entry {i}");
            }
            var kind = (AssetKind)table[at];
            if (!Enum.IsDefined(kind))
            {
                throw new InvalidDataException($"entry {i} has the unknown kind {table[at]}");
            }
            var nameLength = BinaryPrimitives.ReadUInt16LittleEndian(table.AsSpan(at + 1));
            // The 3 bytes are the kind and name length before the name, the 16 are the offset,
            // length and checksum after it. Once this passes, the rest of the row can be read
            // without further bounds checks.
            if (nameLength is 0 or > AssetBundleFormat.MaxNameBytes || table.Length - at - 3 < nameLength + 16)
            {
                throw new InvalidDataException($"entry {i} has a name length of {nameLength} bytes that does not fit the table");
            }
            string name;
            try
            {
                name = StrictUtf8.GetString(table, at + 3, nameLength);
            }
            catch (DecoderFallbackException)
            {
                throw new InvalidDataException($"the name of entry {i} is not valid UTF-8");
            }
            at += 3 + nameLength;
            var offset = BinaryPrimitives.ReadInt64LittleEndian(table.AsSpan(at));
            var length = BinaryPrimitives.ReadInt32LittleEndian(table.AsSpan(at + 8));
            var crc = BinaryPrimitives.ReadUInt32LittleEndian(table.AsSpan(at + 12));
            at += 16;
            // Subtracting keeps the comparison from overflowing, as offset + length could with a
            // huge offset. With 100 data bytes and a length of 30, offset 70 is accepted and 71
            // refused; an empty entry may sit right at the end.
            if (offset < 0 || length < 0 || offset > dataLength - length)
            {
                throw new InvalidDataException($"the entry '{name}' lies outside the data region ({offset}+{length} of {dataLength} bytes)");
            }
            if (!names.Add(name))
            {
                throw new InvalidDataException($"the entry name '{name}' appears twice");
            }
            entries[i] = new AssetBundleEntry(name, kind, offset, length, crc);
        }
        if (at != table.Length)
        {
            throw new InvalidDataException($"the entry table has {table.Length - at} bytes after its last entry");
        }
        return entries;
    }

    /// <summary>
    /// One read may return fewer bytes than asked for, so the loop advances buffer and offset
    /// together until the buffer is full. Zero bytes read means the end of the file; an empty
    /// buffer returns without reading.
    /// </summary>
    private static void ReadExactly(SafeFileHandle file, Span<byte> buffer, long offset)
    {
        while (buffer.Length > 0)
        {
            var read = RandomAccess.Read(file, buffer, offset);
            if (read == 0)
            {
                throw new InvalidDataException("the file ended early");
            }
            buffer = buffer[read..];
            offset += read;
        }
    }
}
