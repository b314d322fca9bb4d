using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;

namespace NetBase;

/// <summary>
/// The stream scrambler: every byte on the wire is XORed with one key byte, the same in both
/// directions. Each end holds its own scrambler with the key it was given, so two ends whose
/// keys differ cannot read each other.
/// </summary>
public sealed class Encryption
{
    /// <summary>The key byte the login and gate servers use unless configured otherwise.</summary>
    public const byte DefaultKey = 0x5A;

    public Encryption(byte key = DefaultKey) => Key = key;

    public byte Key { get; }

    /// <summary>
    /// Sets out[i] = in[i] XOR <see cref="Key"/> for i in [offset, offset + length). The transport
    /// passes the same array twice and scrambles in place.
    /// </summary>
    public void encryption(byte[] @in, int offset, int length, byte[] @out)
    {
        ArgumentNullException.ThrowIfNull(@in);
        ArgumentNullException.ThrowIfNull(@out);
        Scramble(@in.AsSpan(offset, length), @out.AsSpan(offset, length));
    }

    /// <summary>Scrambles <paramref name="data"/> in place.</summary>
    public void Scramble(Span<byte> data) => Scramble(data, data);

    /// <summary>XORs <paramref name="source"/> with the key into <paramref name="destination"/>
    /// (which may be the same memory), widest vectors first.</summary>
    public void Scramble(ReadOnlySpan<byte> source, Span<byte> destination)
    {
        var key = Key;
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
