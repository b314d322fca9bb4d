using System.Numerics;
using Engine;

namespace Ostrel;

/// <summary>
/// Lights grass by the ground's baked light: each grass renderer samples a 0.001-wide patch of
/// the lightmap of the ground beneath it. Ticking <see cref="build"/> (the authoring step, also
/// honoured at creation) casts down from each renderer and records what it hit.
/// </summary>
public sealed class grass_lightmappicker : LightmapFixUp
{
    private const float PatchSize = 0.001f;

    public float RayUpOffset = 0.1f;

    public int Layermask = Physics.DefaultRaycastLayers;

    public List<LightMapPick> AddLightMapDate = [];

    public override void Apply()
    {
        foreach (var record in AddLightMapDate)
        {
            if (record.ren)
            {
                record.ren!.lightmapIndex = record.Index;
                record.ren.lightmapScaleOffset = record.ScaleAndOffset;
            }
        }
    }

    protected override void Build()
    {
        AddLightMapDate.Clear();
        foreach (var grass in GetComponentsInChildren<Renderer>(includeInactive: true))
        {
            var from = grass.transform.position + new Vector3(0f, RayUpOffset, 0f);
            if (Physics.Raycast(from, -Vector3.UnitY, out var hit, 2f * RayUpOffset, Layermask)
                && hit.collider!.GetComponent<Renderer>() is { } ground)
            {
                AddLightMapDate.Add(new LightMapPick
                {
                    ren = grass,
                    Index = ground.lightmapIndex,
                    ScaleAndOffset = new Vector4(PatchSize, PatchSize, hit.lightmapCoord.X, hit.lightmapCoord.Y),
                });
            }
        }
    }
}
