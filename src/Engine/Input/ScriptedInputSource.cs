using System.Numerics;

namespace Engine;

/// <summary>
/// An input source whose state the caller sets: tests (and replays) hold keys, move the pointer
/// and press buttons between frames exactly as a user would between two polls.
/// </summary>
public sealed class ScriptedInputSource : IInputSource
{
    private readonly HashSet<KeyCode> heldKeys = [];
    private readonly bool[] heldButtons = new bool[3];
    private string pendingText = "";

    public Vector2 PointerPosition { get; set; }

    public Vector2 ScrollDelta { get; private set; }

    public string TypedText { get; private set; } = "";

    /// <summary>Wheel movement the next poll reports once.</summary>
    public Vector2 PendingScroll { get; set; }

    public void Poll()
    {
        ScrollDelta = PendingScroll;
        PendingScroll = Vector2.Zero;
        TypedText = pendingText;
        pendingText = "";
    }

    public void Hold(KeyCode key) => heldKeys.Add(key);

    public void Release(KeyCode key) => heldKeys.Remove(key);

    public void HoldButton(int button) => heldButtons[button] = true;

    public void ReleaseButton(int button) => heldButtons[button] = false;

    /// <summary>Queues text that the next poll reports as typed.</summary>
    public void Type(string text) => pendingText += text;

    public bool IsKeyHeld(KeyCode key) => heldKeys.Contains(key);

    public bool IsMouseButtonHeld(int button) => (uint)button < (uint)heldButtons.Length && heldButtons[button];
}
