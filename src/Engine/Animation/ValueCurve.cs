namespace Engine;

/// <summary>
/// A value over time through keys, cubic (Hermite) between each pair with the keys' slopes;
/// before the first key it holds the first value and after the last the last.
/// </summary>
public sealed class ValueCurve
{
    private CurveKey[] keys;

    public ValueCurve(params CurveKey[] keys)
    {
        this.keys = [.. keys.OrderBy(k => k.time)];
    }

    /// <summary>A straight line from (start, from) to (end, to).</summary>
    public static ValueCurve Linear(float start, float from, float end, float to)
    {
        var slope = end > start ? (to - from) / (end - start) : 0f;
        return new ValueCurve(new CurveKey(start, from, slope, slope), new CurveKey(end, to, slope, slope));
    }

    public ReadOnlySpan<CurveKey> keySpan => keys;

    /// <summary>The time of the last key (0 without keys).</summary>
    public float length => keys.Length > 0 ? keys[^1].time : 0f;

    public void AddKey(CurveKey key)
    {
        keys = [.. keys, key];
        Array.Sort(keys, (x, y) => x.time.CompareTo(y.time));
    }

    public float Evaluate(float time)
    {
        if (keys.Length == 0)
        {
            return 0f;
        }

        if (time <= keys[0].time)
        {
            return keys[0].value;
        }

        if (time >= keys[^1].time)
        {
            return keys[^1].value;
        }

        var next = 1;
        while (keys[next].time < time)
        {
            next++;
        }

        var a = keys[next - 1];
        var b = keys[next];
        var span = b.time - a.time;
        if (span <= 0f)
        {
            return b.value;
        }

        var t = (time - a.time) / span;
        float t2 = t * t, t3 = t2 * t;
        return (((2f * t3) - (3f * t2) + 1f) * a.value)
            + ((t3 - (2f * t2) + t) * span * a.outSlope)
            + (((-2f * t3) + (3f * t2)) * b.value)
            + ((t3 - t2) * span * b.inSlope);
    }
}
