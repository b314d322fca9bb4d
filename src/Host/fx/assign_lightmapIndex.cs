using Engine;

namespace Ostrel;

/// <summary>
/// Puts every listed object's renderer on lightmap <see cref="Index"/>. Ticking
/// <see cref="build"/> (the authoring step, also honoured at creation) lists every renderer
/// under the component first.
/// </summary>
public sealed class assign_lightmapIndex : LightmapFixUp
{
    public int Index;

    public SceneObject[] mObjs = [];

    public override void Apply()
    {
        foreach (var obj in mObjs)
        {
            if (obj && obj.GetComponent<Renderer>() is { } renderer)
            {
                renderer.lightmapIndex = Index;
            }
        }
    }

    protected override void Build()
    {
        mObjs = [.. GetComponentsInChildren<Renderer>(includeInactive: true).Select(r => r.sceneObject)];
    }
}
