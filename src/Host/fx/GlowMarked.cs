using Engine;

namespace Ostrel;

/// <summary>Marks materials that glow; a flag for the effect code, saved with nothing and doing nothing itself.</summary>
public sealed class GlowMarked : SceneBehaviour
{
    [NonSerialized]
    public bool bglow;

    [NonSerialized]
    public Material[] mats = [];
}
