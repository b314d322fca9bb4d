using Engine;

namespace Ostrel;

/// <summary>The global switch of effects: while <see cref="opened"/> is off, weapon trails hide themselves.</summary>
public sealed class EffectControl : SceneBehaviour
{
    public static bool opened = true;

    /// <summary>Kept for scene data that sets it; the switch is global.</summary>
    public bool bOpen;

    public static bool isOpen(SceneObject? obj) => opened;
}
