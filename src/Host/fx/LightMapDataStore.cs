using System.Numerics;
using Engine;

namespace Ostrel;

/// <summary>Gives a renderer that was placed without baked light the lightmap patch stored with it.</summary>
public sealed class LightMapDataStore : SceneBehaviour
{
    public Vector4 scaleOffset;

    public int idx;

    protected override void Awake()
    {
        if (GetComponent<Renderer>() is { lightmapIndex: < 0 } renderer)
        {
            renderer.lightmapScaleOffset = scaleOffset;
            renderer.lightmapIndex = idx;
        }
    }
}
