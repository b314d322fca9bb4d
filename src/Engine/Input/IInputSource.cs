using System.Numerics;

namespace Engine;

/// <summary>
/// The device <see cref="Input"/> reads once a frame: the window's keyboard and mouse in the
/// desktop program, a script of presses and releases in tests. Keys and buttons arrive as the
/// events the device reported, not as the state at the moment of the poll, so that a press
/// and release between two polls (a quick click, a touchpad tap) is not lost.
/// </summary>
public interface IInputSource
{
    /// <summary>
    /// Called once at the start of a frame, before the reads of that frame: appends to
    /// <paramref name="events"/> the presses and releases since the last poll, in the order
    /// they happened, and takes the pointer, the wheel and the typed text.
    /// </summary>
    void Poll(List<InputEvent> events);

    /// <summary>The pointer in window pixels, origin at the top left (as windowing systems report it).</summary>
    Vector2 PointerPosition { get; }

    /// <summary>Wheel movement since the last poll; y positive away from the user.</summary>
    Vector2 ScrollDelta { get; }

    /// <summary>Characters typed since the last poll.</summary>
    string TypedText { get; }
}
