using System.Text;

namespace Ostrel;

/// <summary>A fixed-size bit set of 32-bit words for flag sets larger than 32 bits.</summary>
public sealed class BitMask
{
    public const int bitWidth = 32;

    public BitMask(int size)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(size);
        bits = new uint[(size - 1) / bitWidth + 1];
    }

    public BitMask(BitMask mask)
    {
        ArgumentNullException.ThrowIfNull(mask);
        bits = (uint[])mask.bits.Clone();
    }

    public uint[] bits { get; }

    /// <summary>Bit <paramref name="index"/>; any bit of the words counts, also those beyond the size asked for.</summary>
    public bool this[int index]
    {
        get
        {
            CheckIndex(index);
            return (bits[index / bitWidth] & (1u << (index % bitWidth))) != 0;
        }
        set
        {
            CheckIndex(index);
            if (value)
            {
                bits[index / bitWidth] |= 1u << (index % bitWidth);
            }
            else
            {
                bits[index / bitWidth] &= ~(1u << (index % bitWidth));
            }
        }
    }

    public static bool IsEquals(BitMask? a, BitMask? b)
    {
        if (ReferenceEquals(a, b))
        {
            return true;
        }
        return a is not null && b is not null && a.bits.AsSpan().SequenceEqual(b.bits);
    }

    public static bool operator ==(BitMask? a, BitMask? b) => IsEquals(a, b);

    public static bool operator !=(BitMask? a, BitMask? b) => !IsEquals(a, b);

    public override bool Equals(object? obj) => obj is BitMask other && IsEquals(this, other);

    /// <summary>The identity hash: masks are mutable, so the hash does not follow the bits.</summary>
    public override int GetHashCode() => System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(this);

    /// <summary>True when every bit set in <paramref name="mask"/> is set here.</summary>
    public bool Contain(BitMask mask)
    {
        ArgumentNullException.ThrowIfNull(mask);
        for (var i = 0; i < mask.bits.Length; i++)
        {
            if ((bits[i] & mask.bits[i]) != mask.bits[i])
            {
                return false;
            }
        }
        return true;
    }

    public BitMask And(BitMask mask) => Combine(mask, static (a, b) => a & b);

    public BitMask Or(BitMask mask) => Combine(mask, static (a, b) => a | b);

    public BitMask Xor(BitMask mask) => Combine(mask, static (a, b) => a ^ b);

    public BitMask Not()
    {
        for (var i = 0; i < bits.Length; i++)
        {
            bits[i] = ~bits[i];
        }
        return this;
    }

    public void SetAll(bool value) => Array.Fill(bits, value ? uint.MaxValue : 0u);

    /// <summary>The words from the last to the first, each as 32 binary digits.</summary>
    public override string ToString()
    {
        var text = new StringBuilder(bits.Length * bitWidth);
        for (var i = bits.Length - 1; i >= 0; i--)
        {
            text.Append(Convert.ToString(bits[i], 2).PadLeft(bitWidth, '0'));
        }
        return text.ToString();
    }

    // A negative index would otherwise land in word 0 at a wrapped shift and touch the wrong bit.
    private void CheckIndex(int index) =>
        ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual((uint)index, (uint)(bits.Length * bitWidth), nameof(index));

    private BitMask Combine(BitMask mask, Func<uint, uint, uint> op)
    {
        ArgumentNullException.ThrowIfNull(mask);
        for (var i = 0; i < mask.bits.Length; i++)
        {
            bits[i] = op(bits[i], mask.bits[i]);
        }
        return this;
    }
}
