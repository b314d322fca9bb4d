using System.Runtime.InteropServices;

namespace Ostrel;

/// <summary>
/// The LZF block format of compressed packet bodies, through the system's liblzf. Both calls
/// write only inside the output span and report 0 when the result does not fit there or the
/// input is not a valid LZF block.
/// </summary>
public sealed partial class LzfCodec
{
    private const string LibraryName = "liblzf.so.1";

    /// <summary>Decompresses <paramref name="input"/> into <paramref name="output"/>; returns the
    /// decompressed byte count, or 0 for corrupt input or output that would not fit.</summary>
    public unsafe int Decompress(ReadOnlySpan<byte> input, Span<byte> output)
    {
        if (input.IsEmpty || output.IsEmpty)
        {
            return 0;
        }
        fixed (byte* inPtr = input)
        fixed (byte* outPtr = output)
        {
            return (int)lzf_decompress(inPtr, (uint)input.Length, outPtr, (uint)output.Length);
        }
    }

    /// <summary>Compresses <paramref name="input"/> into <paramref name="output"/>; returns the
    /// compressed byte count, or 0 when it would not fit (incompressible data needs a little
    /// more room than its own size).</summary>
    public unsafe int Compress(ReadOnlySpan<byte> input, Span<byte> output)
    {
        if (input.IsEmpty || output.IsEmpty)
        {
            return 0;
        }
        fixed (byte* inPtr = input)
        fixed (byte* outPtr = output)
        {
            return (int)lzf_compress(inPtr, (uint)input.Length, outPtr, (uint)output.Length);
        }
    }

    [LibraryImport(LibraryName)]
    private static unsafe partial uint lzf_decompress(byte* inData, uint inLen, byte* outData, uint outLen);

    [LibraryImport(LibraryName)]
    private static unsafe partial uint lzf_compress(byte* inData, uint inLen, byte* outData, uint outLen);
}
