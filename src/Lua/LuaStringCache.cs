using System.Text;

namespace Lua;

/// <summary>
/// Remembers the host strings made from recent short script strings, so that a host function
/// called again with the same string argument does not allocate. Script strings are interned,
/// so the address usually identifies the text; the bytes are compared as well, since a collected
/// string's address can be reused.
/// </summary>
internal sealed unsafe class LuaStringCache
{
    private const int Slots = 256;
    private const int MaxLength = 64;
    private readonly nint[] addresses = new nint[Slots];
    private readonly byte[]?[] texts = new byte[Slots][];
    private readonly string?[] values = new string[Slots];

    public string Get(byte* chars, int length)
    {
        var bytes = new ReadOnlySpan<byte>(chars, length);
        if (length > MaxLength)
        {
            return Encoding.UTF8.GetString(bytes);
        }

        var slot = (int)(((nuint)chars >> 4) % Slots);
        if (addresses[slot] == (nint)chars && texts[slot] is { } known && bytes.SequenceEqual(known))
        {
            return values[slot]!;
        }

        var value = Encoding.UTF8.GetString(bytes);
        addresses[slot] = (nint)chars;
        texts[slot] = bytes.ToArray();
        values[slot] = value;
        return value;
    }
}
