namespace Engine.UI;

/// <summary>A colour with 8 bits per channel, as UI vertices carry it.</summary>
public readonly record struct Color32(byte r, byte g, byte b, byte a)
{
    public static readonly Color32 White = new(255, 255, 255, 255);
    public static readonly Color32 Clear = new(0, 0, 0, 0);

    /// <summary>
    /// Converts float channels: each clamped to 0..1, times 255, to the nearest integer with halves
    /// going to the even neighbour.
    /// </summary>
    public static Color32 FromFloats(float r, float g, float b, float a) =>
        new(ToByte(r), ToByte(g), ToByte(b), ToByte(a));

    public static byte ToByte(float channel) =>
        (byte)MathF.Round(Math.Clamp(channel, 0f, 1f) * 255f, MidpointRounding.ToEven);

    /// <summary>Multiplies channel by channel (255 is one).</summary>
    public Color32 Multiply(Color32 other) =>
        new(Mul(r, other.r), Mul(g, other.g), Mul(b, other.b), Mul(a, other.a));

    public Color32 WithAlpha(byte alpha) => new(r, g, b, alpha);

    private static byte Mul(byte x, byte y) => (byte)((x * y + 127) / 255);
}
