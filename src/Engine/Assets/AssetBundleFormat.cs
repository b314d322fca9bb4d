namespace Engine;

/// <summary>
/// The asset-bundle file layout (all integers little-endian):
/// <code>
/// header, 32 bytes
///   0  4  magic "OSTB"
///   4  2  format version (1)
///   6  2  flags (0; other values are refused)
///   8  4  entry count
///  12  4  entry table length in bytes
///  16  8  data region length in bytes
///  24  4  CRC-32 of the entry table
///  28  4  CRC-32 of header bytes 0..27
/// entry table, one row an entry
///      1  kind (<see cref="AssetKind"/>)
///      2  name length in bytes (1..<see cref="MaxNameBytes"/>)
///      n  name, UTF-8
///      8  offset of the bytes in the data region
///      4  length of the bytes
///      4  CRC-32 of the bytes
/// data region: the entries' bytes
/// </code>
/// The file's length must be exactly header + table + data, so a truncated or padded file is
/// refused. Every count and length is checked against the real file length before anything is
/// allocated for it, so a damaged header cannot ask for a huge buffer.
/// </summary>
public static class AssetBundleFormat
{
    public const int HeaderSize = 32;

    public const ushort Version = 1;

    public const int MaxNameBytes = 1024;

    /// <summary>An entry table is read whole; larger tables are refused as damaged.</summary>
    public const int MaxTableBytes = 64 * 1024 * 1024;

    /// <summary>The smallest row: kind, name length, a one-byte name, offset, length, CRC.</summary>
    public const int MinEntryBytes = 1 + 2 + 1 + 8 + 4 + 4;

    public static ReadOnlySpan<byte> Magic => "OSTB"u8;
}
