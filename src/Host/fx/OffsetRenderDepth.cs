using Engine;

namespace Ostrel;

/// <summary>Moves every renderer under the object <see cref="offset"/> places in the draw order, at start.</summary>
public sealed class OffsetRenderDepth : SceneBehaviour
{
    public int offset;

    protected override void Start()
    {
        foreach (var renderer in GetComponentsInChildren<Renderer>(true))
        {
            renderer.sortingOrder += offset;
        }
    }
}
