using System.Numerics;
using System.Text;
using Engine;
using Raylib_cs;

namespace Desktop.Input;

/// <summary>
/// The window's keyboard and mouse as an engine input source. raylib gathers the events when a
/// frame is presented; <see cref="Poll"/> takes the characters typed since then. Escape and the
/// platform back key both report as the engine's Escape, the game's back key.
/// </summary>
public sealed class RaylibInputSource : IInputSource
{
    private static readonly Dictionary<KeyCode, KeyboardKey[]> Keys = BuildKeyMap();
    private readonly StringBuilder typed = new();

    public Vector2 PointerPosition { get; private set; }

    public Vector2 ScrollDelta { get; private set; }

    public string TypedText { get; private set; } = "";

    public void Poll()
    {
        PointerPosition = Raylib.GetMousePosition();
        ScrollDelta = Raylib.GetMouseWheelMoveV();
        typed.Clear();
        for (var c = Raylib.GetCharPressed(); c != 0; c = Raylib.GetCharPressed())
        {
            typed.Append(char.ConvertFromUtf32(c));
        }

        TypedText = typed.Length == 0 ? "" : typed.ToString();
    }

    public bool IsKeyHeld(KeyCode key)
    {
        if (!Keys.TryGetValue(key, out var raylibKeys))
        {
            return false;
        }

        foreach (var k in raylibKeys)
        {
            if (Raylib.IsKeyDown(k))
            {
                return true;
            }
        }

        return false;
    }

    public bool IsMouseButtonHeld(int button) => button switch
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
