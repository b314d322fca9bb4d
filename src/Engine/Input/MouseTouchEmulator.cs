using System.Numerics;

namespace Engine;

/// <summary>
/// Turns the mouse into touches, as a phone would report them: the held left button is finger 0
/// at the pointer; with the pinch modifier also held, finger 1 appears mirrored through the
/// screen centre, so moving the pointer towards or away from the centre pinches in or out.
/// A touch reports Began on its first frame, Moved or Stationary while held, and Ended on the
/// frame it lifts.
/// </summary>
public sealed class MouseTouchEmulator
{
    /// <summary>A second tap within this time and distance of the last one counts as a multi-tap.</summary>
    private const float MultiTapSeconds = 0.5f;
    private const float MultiTapPixels = 20f;

    private readonly Finger[] fingers = [new Finger(0), new Finger(1)];
    private readonly Touch[] touches = new Touch[2];

    public int touchCount { get; private set; }

    public Touch GetTouch(int index)
    {
        if ((uint)index >= (uint)touchCount)
        {
            throw new ArgumentOutOfRangeException(nameof(index), $"Touch {index} requested, {touchCount} present.");
        }

        return touches[index];
    }

    /// <summary>Advances one frame with the mouse state of that frame.</summary>
    public void Update(bool pressed, Vector2 pointer, bool pinchHeld, Vector2 screenCentre, float frameDuration)
    {
        touchCount = 0;
        var mirrored = (2f * screenCentre) - pointer;
        Step(fingers[0], pressed, pointer, frameDuration);
        Step(fingers[1], pressed && pinchHeld, mirrored, frameDuration);
    }

    public void Reset()
    {
        foreach (var finger in fingers)
        {
            finger.Reset();
        }

        touchCount = 0;
    }

    private void Step(Finger finger, bool down, Vector2 position, float frameDuration)
    {
        finger.SinceChange += frameDuration;
        finger.SinceLastTap += frameDuration;
        Touch touch;
        if (down && !finger.Down)
        {
            var near = Vector2.Distance(position, finger.LastTapPosition) <= MultiTapPixels;
            finger.TapCount = near && finger.SinceLastTap <= MultiTapSeconds ? finger.TapCount + 1 : 1;
            finger.Start = position;
            touch = Make(finger, position, Vector2.Zero, TouchPhase.Began);
            finger.SinceChange = 0f;
        }
        else if (down)
        {
            var delta = position - finger.Position;
            var phase = delta == Vector2.Zero ? TouchPhase.Stationary : TouchPhase.Moved;
            touch = Make(finger, position, delta, phase);
            if (phase == TouchPhase.Moved)
            {
                finger.SinceChange = 0f;
            }
        }
        else if (finger.Down)
        {
            touch = Make(finger, finger.Position, Vector2.Zero, TouchPhase.Ended);
            finger.SinceLastTap = 0f;
            finger.LastTapPosition = finger.Position;
            finger.SinceChange = 0f;
        }
        else
        {
            return;
        }

        finger.Down = down;
        finger.Position = touch.position;
        touches[touchCount++] = touch;
    }

    private static Touch Make(Finger finger, Vector2 position, Vector2 delta, TouchPhase phase) => new()
    {
        fingerId = finger.Id,
        position = position,
        rawPosition = finger.Start,
        deltaPosition = delta,
        sinceLastChange = finger.SinceChange,
        tapCount = finger.TapCount,
        phase = phase,
    };

    private sealed class Finger(int id)
    {
        public int Id { get; } = id;
        public bool Down { get; set; }
        public Vector2 Position { get; set; }
        public Vector2 Start { get; set; }
        public float SinceChange { get; set; }
        public float SinceLastTap { get; set; } = float.MaxValue;
        public Vector2 LastTapPosition { get; set; }
        public int TapCount { get; set; }

        public void Reset()
        {
            Down = false;
            Position = Vector2.Zero;
            Start = Vector2.Zero;
            SinceChange = 0f;
            SinceLastTap = float.MaxValue;
            LastTapPosition = Vector2.Zero;
            TapCount = 0;
        }
    }
}
