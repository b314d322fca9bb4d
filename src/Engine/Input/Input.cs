using System.Numerics;

namespace Engine;

/// <summary>
/// Keyboard, mouse and touch state for the current frame, brought up to date from
/// <see cref="source"/> once at the start of each frame by <see cref="Update"/>: a key is "down"
/// in the frame it became held and "up" in the frame it was let go. The source reports presses
/// and releases as events, queued in the order they happened; each frame applies them, but at
/// most one change per key or button, so that a press and release within one frame count as a
/// press that frame and a release the next (later changes wait in the queue for the frames after).
/// The phone's back key arrives as <see cref="KeyCode.Escape"/>. Touches come from the mouse (see
/// <see cref="MouseTouchEmulator"/>; hold <see cref="PinchModifier"/> to pinch). Positions are
/// screen pixels, origin bottom left.
/// </summary>
public static class Input
{
    /// <summary>Held with the left button, it adds a second finger mirrored through the screen centre.</summary>
    public const KeyCode PinchModifier = KeyCode.LeftControl;

    private const int KeySlots = 512;
    private const int MouseButtons = 3;

    // More events than a person can make in many frames: a source gone wild cannot grow the queue for ever.
    private const int MaxQueued = 256;

    private static readonly KeyCode[] Keyboard = Enum.GetValues<KeyCode>()
        .Where(k => k != KeyCode.None && (k < KeyCode.Mouse0 || k > KeyCode.Mouse6))
        .Distinct()
        .ToArray();

    private static readonly bool[] held = new bool[KeySlots];
    private static readonly bool[] previous = new bool[KeySlots];
    private static readonly bool[] changed = new bool[KeySlots];
    private static List<InputEvent> queued = new(MaxQueued);
    private static List<InputEvent> waiting = new(MaxQueued);
    private static readonly bool[] ButtonHeld = new bool[MouseButtons];
    private static readonly bool[] ButtonPrevious = new bool[MouseButtons];
    private static readonly MouseTouchEmulator Touches = new();
    private static Vector2 pointer;

    /// <summary>The device read each frame; none means no key, button or touch is ever reported.</summary>
    public static IInputSource? source { get; set; }

    public static Vector3 mousePosition { get; private set; }

    public static Vector2 mouseScrollDelta { get; private set; }

    /// <summary>Characters typed during the last frame.</summary>
    public static string inputString { get; private set; } = "";

    public static bool anyKey { get; private set; }

    public static bool anyKeyDown { get; private set; }

    public static bool touchSupported => true;

    public static bool multiTouchEnabled { get; set; } = true;

    public static int touchCount => Touches.touchCount;

    public static Touch GetTouch(int index) => Touches.GetTouch(index);

    public static Touch[] touches
    {
        get
        {
            var all = new Touch[Touches.touchCount];
            for (var i = 0; i < all.Length; i++)
            {
                all[i] = Touches.GetTouch(i);
            }

            return all;
        }
    }

    public static bool GetKey(KeyCode key) => MouseButtonOf(key) is { } b ? ButtonHeld[b] : Held(held, key);

    public static bool GetKeyDown(KeyCode key) =>
        MouseButtonOf(key) is { } b ? ButtonHeld[b] && !ButtonPrevious[b] : Held(held, key) && !Held(previous, key);

    public static bool GetKeyUp(KeyCode key) =>
        MouseButtonOf(key) is { } b ? !ButtonHeld[b] && ButtonPrevious[b] : !Held(held, key) && Held(previous, key);

    public static bool GetMouseButton(int button) => ValidButton(button) && ButtonHeld[button];

    public static bool GetMouseButtonDown(int button) => ValidButton(button) && ButtonHeld[button] && !ButtonPrevious[button];

    public static bool GetMouseButtonUp(int button) => ValidButton(button) && !ButtonHeld[button] && ButtonPrevious[button];

    /// <summary>Reads the source for a new frame; <paramref name="frameDuration"/> is the real time since the last one.</summary>
    public static void Update(float frameDuration)
    {
        Array.Copy(held, previous, KeySlots);
        Array.Copy(ButtonHeld, ButtonPrevious, MouseButtons);
        var device = source;
        if (device is null)
        {
            Array.Clear(held);
            Array.Clear(ButtonHeld);
            queued.Clear();
            mouseScrollDelta = Vector2.Zero;
            inputString = "";
        }
        else
        {
            // Events still waiting from earlier frames come first, then the new ones.
            device.Poll(queued);
            if (queued.Count > MaxQueued)
            {
                queued.RemoveRange(MaxQueued, queued.Count - MaxQueued);
            }

            ApplyQueued();
            pointer = device.PointerPosition;
            mouseScrollDelta = device.ScrollDelta;
            inputString = device.TypedText;
        }

        var screenPoint = new Vector2(pointer.X, Screen.height - pointer.Y);
        mousePosition = new Vector3(screenPoint, 0f);
        anyKey = Array.IndexOf(held, true) >= 0 || Array.IndexOf(ButtonHeld, true) >= 0;
        anyKeyDown = AnyNewlyHeld();
        var pinch = multiTouchEnabled && held[(int)PinchModifier];
        var centre = new Vector2(Screen.width / 2f, Screen.height / 2f);
        Touches.Update(ButtonHeld[0], screenPoint, pinch, centre, frameDuration);
    }

    /// <summary>Forgets all state and the source, so that each test starts from no input.</summary>
    public static void Reset()
    {
        source = null;
        queued.Clear();
        Array.Clear(held);
        Array.Clear(previous);
        Array.Clear(ButtonHeld);
        Array.Clear(ButtonPrevious);
        Touches.Reset();
        pointer = Vector2.Zero;
        mousePosition = Vector3.Zero;
        mouseScrollDelta = Vector2.Zero;
        inputString = "";
        anyKey = false;
        anyKeyDown = false;
        multiTouchEnabled = true;
    }

    // One change per key a frame; a key's later events wait, in order, for the next frames.
    private static void ApplyQueued()
    {
        foreach (var e in queued)
        {
            var slot = (int)e.Key;
            if ((uint)slot >= KeySlots)
            {
                continue;
            }

            if (changed[slot])
            {
                waiting.Add(e);
                continue;
            }

            ref var state = ref (MouseButtonOf(e.Key) is { } button ? ref ButtonHeld[button] : ref held[slot]);
            if (state != e.Down)
            {
                state = e.Down;
                changed[slot] = true;
            }
        }

        foreach (var e in queued)
        {
            if ((uint)e.Key < KeySlots)
            {
                changed[(int)e.Key] = false;
            }
        }

        queued.Clear();
        (queued, waiting) = (waiting, queued);
    }

    private static bool AnyNewlyHeld()
    {
        foreach (var key in Keyboard)
        {
            if (held[(int)key] && !previous[(int)key])
            {
                return true;
            }
        }

        for (var b = 0; b < MouseButtons; b++)
        {
            if (ButtonHeld[b] && !ButtonPrevious[b])
            {
                return true;
            }
        }

        return false;
    }

    private static bool Held(bool[] state, KeyCode key) => (uint)key < KeySlots && state[(int)key];

    private static int? MouseButtonOf(KeyCode key) =>
        key >= KeyCode.Mouse0 && key < KeyCode.Mouse0 + MouseButtons ? key - KeyCode.Mouse0 : null;

    private static bool ValidButton(int button) => (uint)button < MouseButtons;
}
