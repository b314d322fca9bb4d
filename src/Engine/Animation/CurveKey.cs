namespace Engine;

/// <summary>A point of a <see cref="ValueCurve"/>: a value at a time with the slopes in and out of it.</summary>
public readonly record struct CurveKey(float time, float value, float inSlope = 0f, float outSlope = 0f);
