/*
 * Carries an RGBA colour as four whole bytes, with the operators, the boxed comparison and the
 * hash all resting on the same four channels; Color converts to and from it implicitly.
 */
namespace Engine;

/// <summary>A colour of four bytes, the form pixels and vertex colours take on the GPU.</summary>
public struct ByteColor : IEquatable<ByteColor>
{
    /// <summary>
    /// C# lays struct fields out in declared order by default, so reordering these changes the
    /// bytes in memory.
    /// </summary>
    public byte r;
    public byte g;
    public byte b;
    public byte a;

    public ByteColor(byte r, byte g, byte b, byte a)
    {
        this.r = r;
        this.g = g;
        this.b = b;
        this.a = a;
    }

    public static bool operator ==(ByteColor x, ByteColor y) => x.Equals(y);

    public static bool operator !=(ByteColor x, ByteColor y) => !x.Equals(y);

    public readonly bool Equals(ByteColor other) => r == other.r && g == other.g && b == other.b && a == other.a;

    public override readonly bool Equals(object? obj) => obj is ByteColor other && Equals(other);

    public override readonly int GetHashCode() => HashCode.Combine(r, g, b, a);

    public override readonly string ToString() => $"RGBA({r}, {g}, {b}, {a})";
}
