namespace Engine;

/// <summary>One row of a bundle's entry table: where an asset's bytes lie in the data region.</summary>
/// <param name="name">The asset name, unique in its bundle.</param>
/// <param name="kind">What the bytes hold.</param>
/// <param name="offset">Start of the bytes, counted from the start of the data region.</param>
/// <param name="length">Number of bytes.</param>
/// <param name="crc">CRC-32 of the bytes, checked when the asset is read.</param>
public readonly record struct AssetBundleEntry(string name, AssetKind kind, long offset, int length, uint crc);
