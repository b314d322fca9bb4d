using Engine;

namespace Ostrel;

/// <summary>
/// A lightmap fix-up with an authoring step: ticking <see cref="build"/> (also honoured at
/// creation) records what the fix-up applies, then applies it; at creation the recorded values
/// are applied either way.
/// </summary>
public abstract class LightmapFixUp : SceneBehaviour
{
    public bool build;

    /// <summary>Puts the recorded lightmap values on their renderers.</summary>
    public abstract void Apply();

    /// <summary>Records the values from the renderers under the component.</summary>
    protected abstract void Build();

    protected override void Awake()
    {
        if (build)
        {
            build = false;
            Build();
        }

        Apply();
    }

    protected override void Update()
    {
        if (build)
        {
            build = false;
            Build();
            Apply();
        }
    }
}
