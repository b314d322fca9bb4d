using System.Numerics;

namespace Engine;

/// <summary>One finger on the screen during the current frame; positions in screen pixels, origin bottom left.</summary>
public struct Touch
{
    public int fingerId { get; set; }

    public Vector2 position { get; set; }

    /// <summary>Where the touch began.</summary>
    public Vector2 rawPosition { get; set; }

    /// <summary>How far it moved since the last frame.</summary>
    public Vector2 deltaPosition { get; set; }

    /// <summary>Seconds since the touch last changed.</summary>
    public float sinceLastChange { get; set; }

    public int tapCount { get; set; }

    public TouchPhase phase { get; set; }
}
