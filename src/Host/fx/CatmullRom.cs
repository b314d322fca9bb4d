using System.Numerics;

namespace Ostrel;

/// <summary>The uniform Catmull-Rom curve (tension 0.5) through four points, between the second and the third.</summary>
public static class CatmullRom
{
    public static Vector3 At(Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3, float f)
    {
        var f2 = f * f;
        var f3 = f2 * f;
        return 0.5f * ((2f * p1) + ((p2 - p0) * f) + (((2f * p0) - (5f * p1) + (4f * p2) - p3) * f2) + (((3f * p1) - p0 - (3f * p2) + p3) * f3));
    }
}
