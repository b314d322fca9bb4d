using Engine;

namespace Ostrel;

/// <summary>Attaches the id of the game entity a scene object shows.</summary>
public sealed class EntityID : SceneBehaviour
{
    public ulong mEntity;
}
