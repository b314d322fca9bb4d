using System.Numerics;

namespace Engine;

/// <summary>
/// Keyboard, mouse and touch state for the current frame, sampled from <see cref="source"/> once
/// at the start of each frame by <see cref="Update"/>: a key is "down" in the frame it became
/// held and "up" in the frame it was let go. The phone's back key arrives as
/// <see cref="KeyCode.Escape"/>. Touches come from the mouse (see <see cref="MouseTouchEmulator"/>;
/// hold <see cref="PinchModifier"/> to pinch). Positions are screen pixels, origin bottom left.
/// </summary>
public static class Input
{
    /// <summary>Held with the left button, it adds a second finger mirrored through the screen centre.</summary>
    public const KeyCode PinchModifier = KeyCode.LeftControl;

    private const int KeySlots = 512;
    private const int MouseButtons = 3;

    private static readonly KeyCode[] Keyboard = Enum.GetValues<KeyCode>()
        .Where(k => k != KeyCode.None && (k < KeyCode.Mouse0 || k > KeyCode.Mouse6))
        .Distinct()
        .ToArray();

    private static bool[] held = new bool[KeySlots];
    private static bool[] previous = new bool[KeySlots];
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

    /// <summary>Samples the source for a new frame; <paramref name="deltaTime"/> is the real time since the last one.</summary>
    public static void Update(float deltaTime)
    {
        (previous, held) = (held, previous);
        Array.Copy(ButtonHeld, ButtonPrevious, MouseButtons);
        var device = source;
        if (device is null)
        {
            Array.Clear(held);
            Array.Clear(ButtonHeld);
            mouseScrollDelta = Vector2.Zero;
            inputString = "";
        }
        else
        {
            device.Poll();
            foreach (var key in Keyboard)
            {
                held[(int)key] = device.IsKeyHeld(key);
            }

            for (var b = 0; b < MouseButtons; b++)
            {
                ButtonHeld[b] = device.IsMouseButtonHeld(b);
            }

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
        Touches.Update(ButtonHeld[0], screenPoint, pinch, centre, deltaTime);
    }

    /// <summary>Forgets all state and the source, so that each test starts from no input.</summary>
    public static void Reset()
    {
        source = null;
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
