namespace Engine;

/// <summary>
/// A key or mouse button going down or up, as the device reported it; mouse buttons are
/// <see cref="KeyCode.Mouse0"/> (left), <see cref="KeyCode.Mouse1"/> (right) and
/// <see cref="KeyCode.Mouse2"/> (middle).
/// </summary>
public readonly record struct InputEvent(KeyCode Key, bool Down);
