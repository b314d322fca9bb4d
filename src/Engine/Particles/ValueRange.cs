namespace Engine;

/// <summary>A value picked anew each time between a minimum and a maximum constant (equal for a plain constant).</summary>
public struct ValueRange
{
    public float minimum;

    public float maximum;

    public ValueRange(float minimum, float maximum)
    {
        this.minimum = minimum;
        this.maximum = maximum;
    }

    /// <summary>The same value at both ends.</summary>
    public float constant
    {
        readonly get => maximum;
        set => minimum = maximum = value;
    }

    public static implicit operator ValueRange(float value) => new(value, value);

    /// <summary>The value at <paramref name="t"/> in 0..1 between the two ends.</summary>
    public readonly float At(float t) => minimum + ((maximum - minimum) * t);
}
