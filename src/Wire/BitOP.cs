namespace NetBase;

/// <summary>Splits and joins the 16-bit halves of a 32-bit word.</summary>
public static class BitOP
{
    public static ushort MMO_HIWORD(uint value) => (ushort)(value >> 16);

    public static ushort MMO_LOWORD(uint value) => (ushort)value;

    public static uint MMO_MAKELONG(ushort l, ushort h) => ((uint)h << 16) | l;
}
