using System.Numerics;

namespace Engine;

/// <summary>
/// An input source that the caller drives: tests (and replays) hold and release keys, move the
/// pointer and press buttons between frames exactly as a user would between two polls; a hold
/// and release before the same poll is a tap shorter than a frame.
/// </summary>
public sealed class ScriptedInputSource : IInputSource
{
    private readonly HashSet<KeyCode> heldKeys = [];
    private readonly List<InputEvent> pending = [];
    private string pendingText = "";

    public Vector2 PointerPosition { get; set; }

    public Vector2 ScrollDelta { get; private set; }

    public string TypedText { get; private set; } = "";

    /// <summary>Wheel movement the next poll reports once.</summary>
    public Vector2 PendingScroll { get; set; }

    public void Poll(List<InputEvent> events)
    {
        ArgumentNullException.ThrowIfNull(events);
        events.AddRange(pending);
        pending.Clear();
        ScrollDelta = PendingScroll;
        PendingScroll = Vector2.Zero;
        TypedText = pendingText;
        pendingText = "";
    }

    public void Hold(KeyCode key)
    {
        if (heldKeys.Add(key))
        {
            pending.Add(new InputEvent(key, true));
        }
    }

    public void Release(KeyCode key)
    {
        if (heldKeys.Remove(key))
        {
            pending.Add(new InputEvent(key, false));
        }
    }

    /// <summary>A press and release that the next poll reports together.</summary>
    public void Tap(KeyCode key)
    {
        Hold(key);
        Release(key);
    }

    public void HoldButton(int button) => Hold(KeyCode.Mouse0 + button);

    public void ReleaseButton(int button) => Release(KeyCode.Mouse0 + button);

    /// <summary>Queues text that the next poll reports as typed.</summary>
    public void Type(string text) => pendingText += text;
}
