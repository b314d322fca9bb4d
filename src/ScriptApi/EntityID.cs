using Engine;

namespace Ostrel;

/// <summary>Attaches the id of the game entity a scene object shows.</summary>
public sealed class EntityID : MonoBehaviour
{
    public ulong mEntity;
}
