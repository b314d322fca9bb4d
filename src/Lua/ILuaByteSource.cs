namespace Lua;

/// <summary>
/// A host object whose bytes host functions read in place, without the copy that handing them
/// over as a script string costs: the protobuf module decodes a received packet's buffer this way.
/// </summary>
public interface ILuaByteSource
{
    /// <summary>The bytes, valid while the object is unchanged.</summary>
    ReadOnlySpan<byte> Bytes { get; }
}
