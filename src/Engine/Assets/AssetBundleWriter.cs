/*
 * Collects entries in memory and turns them into a bundle in one pass. Add enforces the name, kind
 * and uniqueness rules that AssetBundleReader checks again on reading, and Write builds the table
 * first, because the header that precedes it needs its length and checksum. Write leaves the
 * entries as they are, so it can be called again or after further additions.
 */
using System.Buffers.Binary;
using System.IO.Hashing;
using System.Text;

namespace Engine;

/// <summary>
/// Writes a bundle file in the <see cref="AssetBundleFormat"/> layout: add named entries, then
/// <see cref="Write(Stream)"/>. Entries keep the order they were added in.
/// </summary>
public sealed class AssetBundleWriter
{
    private readonly List<(string Name, AssetKind Kind, byte[] Bytes)> entries = [];
    private readonly HashSet<string> names = new(StringComparer.Ordinal);

    public int count => entries.Count;

    /// <summary>
    /// Keeps a reference to the array and takes no copy, so the caller must leave the bytes
    /// unchanged until Write has finished. Their checksum is computed there, not here.
    /// </summary>
    public void Add(string name, AssetKind kind, byte[] bytes)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(bytes);
        if (!Enum.IsDefined(kind))
        {
            throw new ArgumentOutOfRangeException(nameof(kind), kind, "Unknown asset kind.");
        }
        if (Encoding.UTF8.GetByteCount(name) > AssetBundleFormat.MaxNameBytes)
        {
            throw new ArgumentException($"Asset name '{name}' is longer than {AssetBundleFormat.MaxNameBytes} bytes.", nameof(name));
        }
        // The name is recorded only after the other checks have passed, so a refused call does not
        // reserve it.
        if (!names.Add(name))
        {
            throw new ArgumentException($"The bundle already has an asset named '{name}'.", nameof(name));
        }
        entries.Add((name, kind, bytes));
    }

    public void Add(string name, AssetKind kind, string text) => Add(name, kind, Encoding.UTF8.GetBytes(text));

    public void Write(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        var folder = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(folder))
        {
            Directory.CreateDirectory(folder);
        }
        // FileMode.Create empties a file that already exists at the path.
        using var stream = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.None);
        Write(stream);
    }

    /// <summary>
    /// Writes from the stream's current position and leaves the stream open for the caller to
    /// dispose.
    /// </summary>
    public void Write(Stream stream)
    {
        ArgumentNullException.ThrowIfNull(stream);
        var table = new MemoryStream();
        // Scratch space for one integer at a time; only the bytes just filled are copied to the
        // table, so leftovers from a wider value do not matter.
        var row = new byte[8];
        long offset = 0;
        foreach (var (name, kind, bytes) in entries)
        {
            var nameBytes = Encoding.UTF8.GetBytes(name);
            table.WriteByte((byte)kind);
            // The cast loses nothing because Add limits names to 1024 bytes.
            BinaryPrimitives.WriteUInt16LittleEndian(row, (ushort)nameBytes.Length);
            table.Write(row, 0, 2);
            table.Write(nameBytes);
            BinaryPrimitives.WriteInt64LittleEndian(row, offset);
            table.Write(row, 0, 8);
            BinaryPrimitives.WriteInt32LittleEndian(row, bytes.Length);
            table.Write(row, 0, 4);
            BinaryPrimitives.WriteUInt32LittleEndian(row, Crc32.HashToUInt32(bytes));
            table.Write(row, 0, 4);
            // Entries lie back to back without padding: lengths of 10, 0 and 5 give offsets 0, 10
            // and 10, and the final 15 becomes the data length in the header.
            offset += bytes.Length;
        }
        if (table.Length > AssetBundleFormat.MaxTableBytes)
        {
            throw new InvalidOperationException($"The entry table of {table.Length} bytes is larger than {AssetBundleFormat.MaxTableBytes}.");
        }
        var tableBytes = table.ToArray();
        var header = new byte[AssetBundleFormat.HeaderSize];
        AssetBundleFormat.Magic.CopyTo(header);
        BinaryPrimitives.WriteUInt16LittleEndian(header.AsSpan(4), AssetBundleFormat.Version);
        BinaryPrimitives.WriteUInt16LittleEndian(header.AsSpan(6), 0);
        BinaryPrimitives.WriteInt32LittleEndian(header.AsSpan(8), entries.Count);
        BinaryPrimitives.WriteInt32LittleEndian(header.AsSpan(12), tableBytes.Length);
        BinaryPrimitives.WriteInt64LittleEndian(header.AsSpan(16), offset);
        BinaryPrimitives.WriteUInt32LittleEndian(header.AsSpan(24), Crc32.HashToUInt32(tableBytes));
        // Must be filled in last, since it covers bytes 0 to 27, the table checksum at 24
        // included.
        BinaryPrimitives.WriteUInt32LittleEndian(header.AsSpan(28), Crc32.HashToUInt32(header.AsSpan(0, 28)));
        stream.Write(header);
        stream.Write(tableBytes);
        foreach (var entry in entries)
        {
            stream.Write(entry.Bytes);
        }
    }
}
