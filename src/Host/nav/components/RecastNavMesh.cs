using Engine;

namespace Ostrel;

/// <summary>Marks the scene object that holds a navigation mesh; it has no behaviour.</summary>
public sealed class RecastNavMesh : SceneBehaviour
{
}
