using System.Numerics;

namespace Engine.UI;

/// <summary>
/// The state of one pointer (the mouse, or a touch) as the UI event system tracks it: where it
/// is, what it is over, what it pressed and what it drags. One instance per pointer lives as long
/// as the event system, so sending events allocates nothing.
/// </summary>
public sealed class PointerEvent : UIEvent
{
    public PointerEvent(EventSystem? eventSystem)
        : base(eventSystem)
    {
    }

    public int pointerId { get; set; } = -1;

    public InputButton button { get; set; }

    /// <summary>Screen position, pixels from the bottom left.</summary>
    public Vector2 position { get; set; }

    /// <summary>Movement since the previous frame.</summary>
    public Vector2 delta { get; set; }

    public Vector2 pressPosition { get; set; }

    public Vector2 scrollDelta { get; set; }

    /// <summary>The object under the pointer that received the enter event.</summary>
    public SceneObject? pointerEnter { get; set; }

    /// <summary>The object that received the press (the down or click handler), until release.</summary>
    public SceneObject? pointerPress { get; set; }

    /// <summary>The object the press hit, whether or not it handles presses.</summary>
    public SceneObject? rawPointerPress { get; set; }

    public SceneObject? lastPress { get; set; }

    /// <summary>The object receiving the drag.</summary>
    public SceneObject? pointerDrag { get; set; }

    public PointerHit currentHit { get; set; }

    public PointerHit pressHit { get; set; }

    /// <summary>Every object that has received an enter event and no exit event yet.</summary>
    public List<SceneObject> hovered { get; } = [];

    public bool eligibleForClick { get; set; }

    public bool dragging { get; set; }

    public bool useDragThreshold { get; set; } = true;

    public int clickCount { get; set; }

    public float clickTime { get; set; }

    /// <summary>The camera of the canvas the press hit (none for overlays).</summary>
    public Camera? pressEventCamera => pressHit.module?.eventCamera;

    public Camera? enterEventCamera => currentHit.module?.eventCamera;

    public bool IsPointerMoving() => delta.LengthSquared() > 0f;
}
