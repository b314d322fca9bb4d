namespace Ostrel;

/// <summary>The result of a directional wall hit on the map.</summary>
public sealed class HitWallParam
{
    /// <summary>Bearing along the wall, in degrees (0 when no wall was met).</summary>
    public float tangentDir { get; set; }

    /// <summary>The part of the requested length not travelled.</summary>
    public float hitLength { get; set; }

    public float[] hitPos { get; } = new float[3];

    /// <summary>The polygon at the hit point.</summary>
    public long hitRef { get; set; }

    /// <summary>The polygons passed; this is the map's shared corridor buffer, valid until the next query.</summary>
    public long[]? pathPolys { get; set; }

    public int polyCount { get; set; }

    public void Clear()
    {
        tangentDir = 0;
        hitLength = 0;
        Array.Clear(hitPos);
        hitRef = 0;
        pathPolys = null;
        polyCount = 0;
    }
}
