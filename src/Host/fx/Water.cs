using Engine;

namespace Ostrel;

/// <summary>Marks a water surface for the scene's own lookups.</summary>
public sealed class Water : SceneBehaviour
{
}
