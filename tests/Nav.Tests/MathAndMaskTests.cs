/*
 * Pins down two helpers: BitMask, a set of bits kept in 32-bit words, and MathfEx, a collection of
 * angle, distance and wrapping functions. The mask tests often read the result through ToString,
 * which prints whole words and so also shows bits above the requested size. Planar functions here
 * work on X and Z and ignore Y, and bearings are in degrees from +Z toward +X. No scene or map is
 * needed.
 */
using System.Numerics;
using Ostrel;

namespace Nav.Tests;

public class MathAndMaskTests
{
    [Fact]
    public void ThirtyFourBitMaskPrintsTwoWordsLastFirst()
    {
        var mask = new BitMask(34);
        Assert.Equal(2, mask.bits.Length);
        mask[3] = true;
        mask[33] = true;
        var text = mask.ToString();
        Assert.Equal(64, text.Length);
        Assert.EndsWith("1000", text);
        // Bit 33 is bit 1 of the second word, which is printed first with its highest bit leading,
        // so it stands at 31 - 1 = 30. Bit 3 is the fourth character from the end.
        Assert.Equal('1', text[30]);
        Assert.Equal(2, text.Count(c => c == '1'));
        mask.SetAll(true);
        // SetAll fills whole words, so 64 bits are set though 34 were asked for.
        Assert.Equal(new string('1', 64), mask.ToString());
    }

    /// <summary>
    /// The size is rounded up to whole words, and size 0 still gets one.
    /// </summary>
    [Theory]
    [InlineData(0, 1)]
    [InlineData(1, 1)]
    [InlineData(32, 1)]
    [InlineData(33, 2)]
    [InlineData(64, 2)]
    [InlineData(65, 3)]
    public void MaskHasOneWordPerThirtyTwoBits(int size, int words) => Assert.Equal(words, new BitMask(size).bits.Length);

    /// <summary>
    /// The limit is the words and not the size: with 34 bits asked for, 63 is accepted and 64 is
    /// the first refused. Negative indices need a check of their own, because in C# -31 / 32 is 0
    /// and shift counts wrap at 32, so -31 would otherwise land on bit 1 of the first word.
    /// </summary>
    [Theory]
    [InlineData(-1)]
    [InlineData(-31)]
    [InlineData(64)]
    public void BitOutsideTheWordsIsRefusedRatherThanAliased(int index)
    {
        var mask = new BitMask(34);
        Assert.Throws<ArgumentOutOfRangeException>(() => mask[index]);
        Assert.Throws<ArgumentOutOfRangeException>(() => mask[index] = true);
        // The refused writes must not have changed anything.
        Assert.Equal(new string('0', 64), mask.ToString());
        mask[63] = true;
        Assert.True(mask[63]);
    }

    [Fact]
    public void MasksCombineAndCompareByWords()
    {
        var a = new BitMask(40);
        // The two bits fall in different words, so the operations below have to work on both.
        a[1] = a[35] = true;
        var b = new BitMask(a);
        Assert.True(a == b);
        Assert.True(a.Equals(b));
        Assert.False(a.Equals("not a mask"));
        Assert.NotEqual(a.GetHashCode(), b.GetHashCode());
        b[1] = false;
        Assert.True(a != b);
        // Clearing a bit in b left a alone, so the copy has its own words. Contain holds when the
        // argument's bits are all present in the receiver.
        Assert.True(a.Contain(b));
        Assert.False(b.Contain(a));
        // Or changes the receiver and returns it, which is what allows chained calls.
        Assert.Same(b, b.Or(a));
        Assert.True(b[1]);
        b.Xor(a);
        Assert.Equal(new string('0', 64), b.ToString());
        // b is empty here, so Not sets every bit and And then leaves exactly the bits of a.
        b.Not().And(a);
        Assert.True(b == a);
        // Both masks are empty, but two words against three makes them unequal.
        Assert.False(new BitMask(40) == new BitMask(70));
    }

    /// <summary>
    /// The range leaves out 0 and includes 360, so a bearing of 0 comes back as 360.
    /// </summary>
    [Theory]
    [InlineData(0f, 360f)]
    [InlineData(-90f, 270f)]
    [InlineData(450f, 90f)]
    [InlineData(360f, 360f)]
    [InlineData(-359f, 1f)]
    public void ReviseDirBringsBearingsIntoZeroExclusiveToThreeSixty(float dir, float expected) =>
        Assert.Equal(expected, MathfEx.ReviseDir(dir), 4);

    [Fact]
    public void AngleDifferences()
    {
        // DeltaAngle goes one way round, from the first bearing up to the second, so swapping them
        // gives 340. DeltaMinAngle takes the shorter way.
        Assert.Equal(20f, MathfEx.DeltaAngle(350, 10), 4);
        Assert.Equal(340f, MathfEx.DeltaAngle(10, 350), 4);
        Assert.Equal(20f, MathfEx.DeltaMinAngle(10, 350), 4);
        Assert.Equal(0f, MathfEx.DeltaAngle(42, 42));
        Assert.Equal(90f, MathfEx.Angle2D(new Vector3(1, 5, 0), new Vector3(0, -3, 2)), 3);
        Assert.Equal(0f, MathfEx.Angle2D(Vector3.Zero, Vector3.UnitX));
    }

    /// <summary>
    /// The last row is shorter than the function accepts as a direction, so it gives 0 and not the
    /// 90 of the first row.
    /// </summary>
    [Theory]
    [InlineData(1f, 0f, 90f)]
    [InlineData(0f, -1f, 180f)]
    [InlineData(-1f, 0f, 270f)]
    [InlineData(0f, 1f, 0f)]
    [InlineData(1f, 1f, 45f)]
    [InlineData(1f, -1f, 135f)]
    [InlineData(-1f, -1f, 225f)]
    [InlineData(-1f, 1f, 315f)]
    [InlineData(0.00005f, 0f, 0f)]
    public void PlanarBearingFromPlusZTowardPlusX(float x, float z, float expected)
    {
        Assert.Equal(expected, MathfEx.Angle2DEx(Vector3.Zero, new Vector3(x, 7, z)), 3);
        // In the two-component form, Y takes the place of Z.
        Assert.Equal(expected, MathfEx.Angle2DEx(Vector2.Zero, new Vector2(x, z)), 3);
    }

    /// <summary>
    /// Whole circles are added or taken away until the value is at least lower and below lower +
    /// circle. For example, 1000010 - 2777 * 360 = 290, and 720 ends at 0, not at 360.
    /// </summary>
    [Theory]
    [InlineData(350f, -180f, 360f, -10f)]
    [InlineData(10.5f, 0f, 2f, 0.5f)]
    [InlineData(720f, 0f, 360f, 0f)]
    [InlineData(-720f, 0f, 360f, 0f)]
    [InlineData(1000010f, 0f, 360f, 290f)]
    [InlineData(-1000010f, -180f, 360f, 70f)]
    public void NormalizeBringsValuesIntoTheCircleFromLower(float value, float lower, float circle, float expected) =>
        Assert.Equal(expected, MathfEx.Normalize(value, lower, circle), 3);

    /// <summary>
    /// Near 3e10 neighbouring floats are 2048 apart, so taking away 360 once would change nothing.
    /// Only the range is checked, since the exact angle is already lost at that size.
    /// </summary>
    [Theory]
    [InlineData(1e30f)]
    [InlineData(-1e30f)]
    [InlineData(3e10f)]
    public void NormalizeOfAHugeValueEndsInsideTheCircle(float value)
    {
        Assert.InRange(MathfEx.NormalizeAngle(value, -180), -180f, 180f);
        Assert.InRange(MathfEx.NormalizeRadian(value, 0), 0f, MathfEx.TwoPI);
    }

    /// <summary>
    /// No angle fits these values, so the answer is NaN and not an exception.
    /// </summary>
    [Theory]
    [InlineData(float.PositiveInfinity)]
    [InlineData(float.NegativeInfinity)]
    [InlineData(float.NaN)]
    public void NormalizeOfANonFiniteValueIsNaN(float value) => Assert.True(float.IsNaN(MathfEx.NormalizeAngle(value, 0)));

    /// <summary>
    /// A circle must be positive and large enough to move lower. Near 1e10 floats are 1024 apart,
    /// so adding 360 gives the same number back.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(0f, -360f)]
    [InlineData(1e10f, 360f)]
    [InlineData(float.NegativeInfinity, 360f)]
    public void NormalizeRefusesACircleThatCannotStepFromLower(float lower, float circle) =>
        Assert.Throws<ArgumentOutOfRangeException>(() => MathfEx.Normalize(5, lower, circle));

    [Fact]
    public void DistancesDirectionsAndRanges()
    {
        // The differences are 3, 4 and 4, so the squared distance is 41 in space and 9 + 16 = 25
        // in the plane.
        var a = new Vector3(1, 2, 3);
        var b = new Vector3(4, 6, 7);
        Assert.Equal(MathF.Sqrt(41), MathfEx.Distance3D(a, b), 4);
        Assert.Equal(41f, MathfEx.SqrDistance3D(a, b), 4);
        Assert.Equal(5f, MathfEx.Distance2D(a, b), 4);
        Assert.Equal(25f, MathfEx.SqrDistance2D(a, b), 4);
        Assert.Equal(5f, MathfEx.Distance2D(1, 2, 4, 6), 4);
        Assert.Equal(4f, MathfEx.DistanceY(a, b));
        Assert.Equal(new Vector3(0.6f, 0, 0.8f), MathfEx.Direction2D(a, b));
        // The points differ in the plane by only about 0.000001, too little for a direction, so
        // the result is zero and not a unit vector.
        Assert.Equal(Vector3.Zero, MathfEx.Direction2D(a, a + new Vector3(0, 9, 0.000001f)));
        Assert.Equal(-10f, MathfEx.NormalizeAngle(350, -180), 4);
        Assert.Equal(0.5f, MathfEx.Normalize(10.5f, 0, 2), 4);
        Assert.Equal(MathfEx.PI, MathfEx.NormalizeRadian(-MathfEx.PI, 0), 4);
        Assert.Equal(MathfEx.PI, MathfEx.AngleToRadian(180));
        Assert.Equal(180f, MathfEx.RadianToAngle(MathfEx.PI));
        // The bearing is rounded down to -1 and then brought round to 359.
        Assert.Equal(359f, MathfEx.FloorDir(-0.5f));
        // An angle of 7 is more than a full turn in radians and gives the zero vector; it is not
        // wrapped. Half pi points along +X, so X follows the sine.
        Assert.Equal(new Vector2(0, 0), MathfEx.FormulaPos(7, 3));
        var pos = MathfEx.FormulaPos(MathfEx.HalfPI, 3);
        Assert.Equal(3f, pos.X, 4);
        Assert.Equal(0f, pos.Y, 4);
        // These two arguments have a certain outcome, so the checks hold despite the random draw.
        Assert.True(MathfEx.RandPercent(100));
        Assert.False(MathfEx.RandPercent(-1));
    }
}
