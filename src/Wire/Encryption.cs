using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;

namespace NetBase;

/// <summary>
/// The stream scrambler: every byte on the wire is XORed with one key byte, the same in both
/// directions. The key must match the servers'; it defaults to the build's value and can be
/// replaced from the settings before the first connection.
/// </summary>
public static class Encryption
{
    /// <summary>The key byte this build shares with the login and gate servers.</summary>
    public const byte DefaultKey = 0x5A;

    public static byte Key { get; set; } = DefaultKey;

    /// <summary>
    /// Sets out[i] = in[i] XOR <see cref="Key"/> for i in [offset, offset + length). The transport
    /// passes the same array twice and scrambles in place.
    /// </summary>
    public static void encryption(byte[] @in, int offset, int length, byte[] @out)
    {
        ArgumentNullException.ThrowIfNull(@in);
        ArgumentNullException.ThrowIfNull(@out);
        Scramble(@in.AsSpan(offset, length), @out.AsSpan(offset, length), Key);
    }

    /// <summary>XORs <paramref name="source"/> with <paramref name="key"/> into
    /// <paramref name="destination"/> (which may be the same memory), widest vectors first.</summary>
    public static void Scramble(ReadOnlySpan<byte> source, Span<byte> destination, byte key)
    {
        if (destination.Length < source.Length)
        {
            throw new ArgumentException("destination is shorter than source", nameof(destination));
        }

        ref var src = ref MemoryMarshal.GetReference(source);
        ref var dst = ref MemoryMarshal.GetReference(destination);
        var count = (nuint)source.Length;
        nuint i = 0;

        if (Vector512.IsHardwareAccelerated && count >= (nuint)Vector512<byte>.Count)
        {
            var k = Vector512.Create(key);
            for (; i + (nuint)Vector512<byte>.Count <= count; i += (nuint)Vector512<byte>.Count)
            {
                (Vector512.LoadUnsafe(ref src, i) ^ k).StoreUnsafe(ref dst, i);
            }
        }

        if (Vector256.IsHardwareAccelerated && count - i >= (nuint)Vector256<byte>.Count)
        {
            var k = Vector256.Create(key);
            for (; i + (nuint)Vector256<byte>.Count <= count; i += (nuint)Vector256<byte>.Count)
            {
                (Vector256.LoadUnsafe(ref src, i) ^ k).StoreUnsafe(ref dst, i);
            }
        }

        if (Vector128.IsHardwareAccelerated && count - i >= (nuint)Vector128<byte>.Count)
        {
            var k = Vector128.Create(key);
            for (; i + (nuint)Vector128<byte>.Count <= count; i += (nuint)Vector128<byte>.Count)
            {
                (Vector128.LoadUnsafe(ref src, i) ^ k).StoreUnsafe(ref dst, i);
            }
        }

        for (; i < count; i++)
        {
            Unsafe.Add(ref dst, i) = (byte)(Unsafe.Add(ref src, i) ^ key);
        }
    }
}
