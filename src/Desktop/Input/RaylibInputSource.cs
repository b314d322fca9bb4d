using System.Numerics;
using System.Text;
using Engine;
using Raylib_cs;

namespace Desktop.Input;

/// <summary>
/// The window's keyboard and mouse as an engine input source. raylib gathers the window's events
/// when a frame is presented but keeps only each key's and button's state at that moment, so a
/// tap between two frames would vanish: keys are taken from raylib's queue of the keys pressed
/// since its last poll, mouse buttons from the X server's own button events (see
/// <see cref="XRawButtons"/>), and the states only fill in what those do not tell. Escape and the
/// platform back key both report as the engine's Escape, the game's back key.
/// </summary>
public sealed class RaylibInputSource : IInputSource, IDisposable
{
    private const int MouseButtons = 3;

    private static readonly Dictionary<KeyCode, KeyboardKey[]> Keys = BuildKeyMap();
    private static readonly Dictionary<int, KeyCode> EngineKeys = Keys.SelectMany(k => k.Value.Select(r => (Raylib: (int)r, Engine: k.Key))).ToDictionary(p => p.Raylib, p => p.Engine);
    private static readonly KeyCode[] MappedKeys = [.. Keys.Keys];

    private readonly StringBuilder typed = new();
    private readonly HashSet<KeyCode> held = [];
    private readonly bool[] buttonHeld = new bool[MouseButtons];
    private readonly bool[] buttonReported = new bool[MouseButtons];
    private readonly List<(int Button, bool Down)> buttonEvents = [];
    private readonly XRawButtons? rawButtons = XRawButtons.Open();

    public Vector2 PointerPosition { get; private set; }

    public Vector2 ScrollDelta { get; private set; }

    public string TypedText { get; private set; } = "";

    public void Poll(List<InputEvent> events)
    {
        ArgumentNullException.ThrowIfNull(events);
        PointerPosition = Raylib.GetMousePosition();
        ScrollDelta = Raylib.GetMouseWheelMoveV();
        typed.Clear();
        for (var c = Raylib.GetCharPressed(); c != 0; c = Raylib.GetCharPressed())
        {
            typed.Append(char.ConvertFromUtf32(c));
        }

        TypedText = typed.Length == 0 ? "" : typed.ToString();
        PollKeys(events);
        PollButtons(events);
    }

    public void Dispose() => rawButtons?.Dispose();

    // A key in the pressed queue went down since the last poll, held now or not; one held before
    // was let go in between. Keys whose state changed without a queue entry (the queue is short)
    // follow their state.
    private void PollKeys(List<InputEvent> events)
    {
        for (var k = Raylib.GetKeyPressed(); k != 0; k = Raylib.GetKeyPressed())
        {
            if (!EngineKeys.TryGetValue(k, out var key))
            {
                continue;
            }

            if (!held.Add(key))
            {
                events.Add(new InputEvent(key, false));
            }

            events.Add(new InputEvent(key, true));
        }

        foreach (var key in MappedKeys)
        {
            var down = IsKeyHeld(key);
            if (down != held.Contains(key))
            {
                _ = down ? held.Add(key) : held.Remove(key);
                events.Add(new InputEvent(key, down));
            }
        }
    }

    // The X server's events in order; a press counts only while the pointer is over the window
    // (raw events come from the whole screen), a release of a held button always. Where
    // no event came, raylib's state settles the button (and is all there is without XInput 2).
    private void PollButtons(List<InputEvent> events)
    {
        buttonEvents.Clear();
        rawButtons?.Read(buttonEvents);
        bool ours = buttonEvents.Count > 0 ? PointerOverWindowNow() : Raylib.IsCursorOnScreen();
        Array.Clear(buttonReported);
        foreach (var (button, down) in buttonEvents)
        {
            buttonReported[button] = true;
            if (down == buttonHeld[button] || (down && !ours))
            {
                continue;
            }

            buttonHeld[button] = down;
            events.Add(new InputEvent(KeyCode.Mouse0 + button, down));
        }

        for (var b = 0; b < MouseButtons; b++)
        {
            var down = IsMouseButtonHeld(b);
            if (!buttonReported[b] && down != buttonHeld[b])
            {
                buttonHeld[b] = down;
                events.Add(new InputEvent(KeyCode.Mouse0 + b, down));
            }
        }
    }

    // A button event read from the X server may be newer than raylib's last look at the pointer:
    // the pointer moved onto the window and clicked between two frames, and the motion is still
    // in raylib's queue. The pointer's place now is where that click was (as near as one can
    // tell), so the click is placed and judged by it.
    private bool PointerOverWindowNow()
    {
        if (rawButtons is null || !rawButtons.TryPointer(out var x, out var y))
        {
            return (bool)Raylib.IsCursorOnScreen();
        }

        var origin = Raylib.GetWindowPosition();
        var at = new Vector2(x - origin.X, y - origin.Y);
        if (at.X < 0 || at.Y < 0 || at.X >= Raylib.GetScreenWidth() || at.Y >= Raylib.GetScreenHeight())
        {
            return false;
        }

        PointerPosition = at;
        return true;
    }

    private static bool IsKeyHeld(KeyCode key)
    {
        foreach (var k in Keys[key])
        {
            if (Raylib.IsKeyDown(k))
            {
                return true;
            }
        }

        return false;
    }

    private static bool IsMouseButtonHeld(int button) => button switch
    {
        0 => Raylib.IsMouseButtonDown(MouseButton.Left),
        1 => Raylib.IsMouseButtonDown(MouseButton.Right),
        2 => Raylib.IsMouseButtonDown(MouseButton.Middle),
        _ => false,
    };

    private static Dictionary<KeyCode, KeyboardKey[]> BuildKeyMap()
    {
        var map = new Dictionary<KeyCode, KeyboardKey[]>
        {
            [KeyCode.Escape] = [KeyboardKey.Escape, KeyboardKey.Back],
            [KeyCode.Backspace] = [KeyboardKey.Backspace],
            [KeyCode.Tab] = [KeyboardKey.Tab],
            [KeyCode.Return] = [KeyboardKey.Enter],
            [KeyCode.Pause] = [KeyboardKey.Pause],
            [KeyCode.Space] = [KeyboardKey.Space],
            [KeyCode.Quote] = [KeyboardKey.Apostrophe],
            [KeyCode.Comma] = [KeyboardKey.Comma],
            [KeyCode.Minus] = [KeyboardKey.Minus],
            [KeyCode.Period] = [KeyboardKey.Period],
            [KeyCode.Slash] = [KeyboardKey.Slash],
            [KeyCode.Semicolon] = [KeyboardKey.Semicolon],
            [KeyCode.Equals] = [KeyboardKey.Equal],
            [KeyCode.LeftBracket] = [KeyboardKey.LeftBracket],
            [KeyCode.Backslash] = [KeyboardKey.Backslash],
            [KeyCode.RightBracket] = [KeyboardKey.RightBracket],
            [KeyCode.BackQuote] = [KeyboardKey.Grave],
            [KeyCode.Delete] = [KeyboardKey.Delete],
            [KeyCode.KeypadPeriod] = [KeyboardKey.KpDecimal],
            [KeyCode.KeypadDivide] = [KeyboardKey.KpDivide],
            [KeyCode.KeypadMultiply] = [KeyboardKey.KpMultiply],
            [KeyCode.KeypadMinus] = [KeyboardKey.KpSubtract],
            [KeyCode.KeypadPlus] = [KeyboardKey.KpAdd],
            [KeyCode.KeypadEnter] = [KeyboardKey.KpEnter],
            [KeyCode.KeypadEquals] = [KeyboardKey.KpEqual],
            [KeyCode.UpArrow] = [KeyboardKey.Up],
            [KeyCode.DownArrow] = [KeyboardKey.Down],
            [KeyCode.RightArrow] = [KeyboardKey.Right],
            [KeyCode.LeftArrow] = [KeyboardKey.Left],
            [KeyCode.Insert] = [KeyboardKey.Insert],
            [KeyCode.Home] = [KeyboardKey.Home],
            [KeyCode.End] = [KeyboardKey.End],
            [KeyCode.PageUp] = [KeyboardKey.PageUp],
            [KeyCode.PageDown] = [KeyboardKey.PageDown],
            [KeyCode.Numlock] = [KeyboardKey.NumLock],
            [KeyCode.CapsLock] = [KeyboardKey.CapsLock],
            [KeyCode.ScrollLock] = [KeyboardKey.ScrollLock],
            [KeyCode.Print] = [KeyboardKey.PrintScreen],
            [KeyCode.RightShift] = [KeyboardKey.RightShift],
            [KeyCode.LeftShift] = [KeyboardKey.LeftShift],
            [KeyCode.RightControl] = [KeyboardKey.RightControl],
            [KeyCode.LeftControl] = [KeyboardKey.LeftControl],
            [KeyCode.RightAlt] = [KeyboardKey.RightAlt],
            [KeyCode.LeftAlt] = [KeyboardKey.LeftAlt],
            [KeyCode.LeftCommand] = [KeyboardKey.LeftSuper],
            [KeyCode.RightCommand] = [KeyboardKey.RightSuper],
            [KeyCode.Menu] = [KeyboardKey.KeyboardMenu, KeyboardKey.Menu],
        };
        for (var i = 0; i < 10; i++)
        {
            map[KeyCode.Alpha0 + i] = [KeyboardKey.Zero + i];
            map[KeyCode.Keypad0 + i] = [KeyboardKey.Kp0 + i];
        }

        for (var i = 0; i < 26; i++)
        {
            map[KeyCode.A + i] = [KeyboardKey.A + i];
        }

        for (var i = 0; i < 12; i++)
        {
            map[KeyCode.F1 + i] = [KeyboardKey.F1 + i];
        }

        return map;
    }
}
