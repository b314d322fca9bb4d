using Engine;

namespace Ostrel;

/// <summary>
/// Puts every listed object's renderer on lightmap <see cref="Index"/>. Ticking
/// <see cref="build"/> (the authoring step, also honoured at creation) lists every renderer
/// under the component first.
/// </summary>
public sealed class assign_lightmapIndex : SceneBehaviour
{
    public int Index;

    public bool build;

    public SceneObject[] mObjs = [];

    public void Apply()
    {
        foreach (var obj in mObjs)
        {
            if (obj && obj.GetComponent<Renderer>() is { } renderer)
            {
                renderer.lightmapIndex = Index;
            }
        }
    }

    protected override void Awake()
    {
        if (build)
        {
            Build();
        }

        Apply();
    }

    protected override void Update()
    {
        if (build)
        {
            Build();
            Apply();
        }
    }

    private void Build()
    {
        mObjs = [.. GetComponentsInChildren<Renderer>(includeInactive: true).Select(r => r.sceneObject)];
        build = false;
    }
}
