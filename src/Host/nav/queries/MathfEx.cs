using System.Numerics;

namespace Ostrel;

/// <summary>
/// Planar angle and distance helpers of the navigation code. Angles are degrees unless named
/// radian; planar means the (x, z) plane; a bearing is 0 along +z and 90 along +x.
/// </summary>
public static class MathfEx
{
    public const float PI = 3.1415927f;
    public const float HalfPI = 1.5707964f;
    public const float ThreeHalfPI = 4.712389f;
    public const float TwoPI = 6.2831855f;
    public const float Rad2Deg = 57.29578f;

    /// <summary>Below this product of lengths two vectors count as having no angle between them.</summary>
    private const float ZeroLengthProduct = 1e-15f;

    public static float Distance3D(Vector3 a, Vector3 b) => Vector3.Distance(a, b);

    public static float SqrDistance3D(Vector3 a, Vector3 b) => Vector3.DistanceSquared(a, b);

    public static float Distance2D(Vector3 a, Vector3 b) => MathF.Sqrt(SqrDistance2D(a, b));

    public static float Distance2D(float ax, float ay, float bx, float by)
    {
        var dx = bx - ax;
        var dy = by - ay;
        return MathF.Sqrt(dx * dx + dy * dy);
    }

    public static float SqrDistance2D(Vector3 a, Vector3 b)
    {
        var dx = b.X - a.X;
        var dz = b.Z - a.Z;
        return dx * dx + dz * dz;
    }

    public static float DistanceY(Vector3 a, Vector3 b) => b.Y - a.Y;

    /// <summary>Planar bearing from <paramref name="from"/> to <paramref name="to"/> in radians, [0, 2π).</summary>
    public static float Radian2D(Vector3 from, Vector3 to) => Radian2D(to.X - from.X, to.Z - from.Z);

    private static float Radian2D(float dx, float dz)
    {
        const float near = 0.0001f;
        if (MathF.Abs(dx) <= near)
        {
            return MathF.Abs(dz) <= near || dz > 0 ? 0 : PI;
        }
        if (MathF.Abs(dz) <= near)
        {
            return dx > 0 ? HalfPI : ThreeHalfPI;
        }
        if (dx > 0 && dz > 0)
        {
            return MathF.Atan(dx / dz);
        }
        if (dx > 0 && dz < 0)
        {
            return PI - MathF.Atan(-dx / dz);
        }
        if (dx < 0 && dz < 0)
        {
            return MathF.Atan(dx / dz) + PI;
        }
        if (dx < 0 && dz > 0)
        {
            return MathF.Atan(-dz / dx) + ThreeHalfPI;
        }
        return 0;
    }

    public static float Angle2DEx(Vector3 from, Vector3 to) => Radian2D(from, to) * 180f / PI;

    /// <summary>The 2-D form: points given as (x, z) pairs.</summary>
    public static float Angle2DEx(Vector2 from, Vector2 to) => Radian2D(to.X - from.X, to.Y - from.Y) * 180f / PI;

    /// <summary>Unsigned planar angle between two vectors, in degrees.</summary>
    public static float Angle2D(Vector3 u, Vector3 v)
    {
        var lengths = MathF.Sqrt(u.X * u.X + u.Z * u.Z) * MathF.Sqrt(v.X * v.X + v.Z * v.Z);
        if (lengths < ZeroLengthProduct)
        {
            return 0;
        }
        return MathF.Acos(Math.Clamp((u.X * v.X + u.Z * v.Z) / lengths, -1f, 1f)) * Rad2Deg;
    }

    public static Vector3 Direction2D(Vector3 from, Vector3 to)
    {
        var dx = to.X - from.X;
        var dz = to.Z - from.Z;
        var length = MathF.Sqrt(dx * dx + dz * dz);
        return length <= 1e-5f ? Vector3.Zero : new Vector3(dx / length, 0, dz / length);
    }

    public static float AngleToRadian(float angle) => angle * PI / 180f;

    public static float RadianToAngle(float radian) => radian * 180f / PI;

    public static float NormalizeAngle(float value, float lower) => Normalize(value, lower, 360f);

    /// <summary>
    /// <paramref name="value"/> brought into [lower, lower + circle); NaN for a value that is not
    /// finite. A value many circles away is first reduced by the remainder: stepping by whole
    /// circles would never arrive once a step is below the value's precision.
    /// </summary>
    public static float Normalize(float value, float lower, float circle)
    {
        var upper = lower + circle;
        if (!(upper > lower) || !float.IsFinite(upper))
        {
            throw new ArgumentOutOfRangeException(nameof(circle), circle, "the circle must be a positive step from lower");
        }
        if (!float.IsFinite(value))
        {
            return float.NaN;
        }
        if (value < lower - circle || value >= upper + circle)
        {
            value = lower + (value - lower) % circle;
        }
        while (value < lower)
        {
            value += circle;
        }
        while (value >= upper)
        {
            value -= circle;
        }
        return value;
    }

    public static float NormalizeRadian(float value, float lower) => Normalize(value, lower, TwoPI);

    /// <summary>True with a chance of <paramref name="rate"/> percent (a draw from [0, 100], both ends included).</summary>
    public static bool RandPercent(float rate) => rate >= Random.Shared.Next(0, 100_001) / 1000f;

    /// <summary>(length × sin r, length × cos r) for r up to 2π (negative r too); zero above 2π.</summary>
    public static Vector2 FormulaPos(float radian, float length) =>
        radian > TwoPI ? Vector2.Zero : new Vector2(length * MathF.Sin(radian), length * MathF.Cos(radian));

    /// <summary>A bearing brought into (0, 360] (for inputs above −360): 0 becomes 360.</summary>
    public static float ReviseDir(float dir)
    {
        if (dir <= 0)
        {
            dir += 360f;
        }
        if (dir > 360f)
        {
            dir %= 360f;
        }
        return dir;
    }

    public static float FloorDir(float dir) => MathF.Floor(ReviseDir(dir));

    /// <summary>The angle turned from <paramref name="current"/> to <paramref name="target"/>, in (0, 360].</summary>
    public static float DeltaAngle(float current, float target) =>
        current == target ? 0 : ReviseDir(ReviseDir(target) - ReviseDir(current));

    /// <summary>The smaller way round from <paramref name="current"/> to <paramref name="target"/>.</summary>
    public static float DeltaMinAngle(float current, float target)
    {
        if (current == target)
        {
            return 0;
        }
        var m = DeltaAngle(current, target);
        if (360f - m < m)
        {
            m = 360f - m;
        }
        return ReviseDir(m);
    }

    /// <summary>The horizontal offset of a bearing and a length: (L × sin b, L × cos b) on (x, z).</summary>
    public static Vector2 BearingOffset(float bearing, float length)
    {
        var radian = AngleToRadian(bearing);
        return new Vector2(length * MathF.Sin(radian), length * MathF.Cos(radian));
    }
}
