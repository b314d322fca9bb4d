using System.Numerics;

namespace Engine;

/// <summary>
/// The device state <see cref="Input"/> samples once a frame: the window's keyboard and mouse in
/// the desktop program, a script of states in tests.
/// </summary>
public interface IInputSource
{
    /// <summary>Called once at the start of a frame, before the reads of that frame.</summary>
    void Poll();

    bool IsKeyHeld(KeyCode key);

    /// <summary>0 left, 1 right, 2 middle.</summary>
    bool IsMouseButtonHeld(int button);

    /// <summary>The pointer in window pixels, origin at the top left (as windowing systems report it).</summary>
    Vector2 PointerPosition { get; }

    /// <summary>Wheel movement since the last poll; y positive away from the user.</summary>
    Vector2 ScrollDelta { get; }

    /// <summary>Characters typed since the last poll.</summary>
    string TypedText { get; }
}
