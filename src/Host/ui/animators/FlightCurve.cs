namespace Ostrel;

/// <summary>
/// A curve over 0..1 given by points (time, value) in time order, evaluated as a smooth
/// Catmull-Rom spline through them (flat before the first and after the last point). Scene data
/// writes it as a flat list: [t0, v0, t1, v1, ...].
/// </summary>
public sealed class FlightCurve
{
    public float[] keys = [0, 0, 1, 1];

    public static FlightCurve Linear => new();

    public int length => keys.Length / 2;

    public float Evaluate(float t)
    {
        var n = length;
        if (n == 0)
        {
            return 0;
        }

        if (n == 1 || t <= keys[0])
        {
            return keys[1];
        }

        if (t >= keys[(n - 1) * 2])
        {
            return keys[((n - 1) * 2) + 1];
        }

        var i = 0;
        while (i < n - 2 && t > keys[(i + 1) * 2])
        {
            i++;
        }

        var t0 = keys[i * 2];
        var t1 = keys[(i + 1) * 2];
        var v0 = keys[(i * 2) + 1];
        var v1 = keys[((i + 1) * 2) + 1];
        var span = t1 - t0;
        if (span <= 0)
        {
            return v1;
        }

        // Tangents from the neighbours (the end points' own slope at the ends), per unit of time.
        var m0 = Slope(i - 1, i + 1, i, i + 1);
        var m1 = Slope(i, i + 2, i, i + 1);
        var s = (t - t0) / span;
        var s2 = s * s;
        var s3 = s2 * s;
        return (((2 * s3) - (3 * s2) + 1) * v0) + ((s3 - (2 * s2) + s) * span * m0) + ((-2 * s3 + (3 * s2)) * v1) + ((s3 - s2) * span * m1);
    }

    private float Slope(int a, int b, int fallbackA, int fallbackB)
    {
        var n = length;
        if (a < 0 || b >= n)
        {
            (a, b) = (fallbackA, fallbackB);
        }

        var dt = keys[b * 2] - keys[a * 2];
        return dt > 0 ? (keys[(b * 2) + 1] - keys[(a * 2) + 1]) / dt : 0;
    }

}
