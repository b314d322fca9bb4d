using System.Runtime.InteropServices;

namespace Desktop.Input;

/// <summary>
/// The mouse buttons' presses and releases as the X server sends them, on a connection of our
/// own (XInput 2 raw events on the root window). raylib keeps only each button's state at the
/// moment it polls, so a click whose press and release come between two frames never shows
/// there; these events do. Raw events tell neither window nor position, so the caller decides
/// which ones were meant for the game's window.
/// </summary>
internal sealed partial class XRawButtons : IDisposable
{
    private const int GenericEvent = 35;
    private const int XIAllMasterDevices = 1;
    private const int XIRawButtonPress = 15;
    private const int XIRawButtonRelease = 16;

    // Offsets into the 64-bit layouts of XGenericEventCookie and XIRawEvent (Xlib.h, XInput2.h).
    private const int CookieExtension = 32;
    private const int CookieEventType = 36;
    private const int CookieData = 48;
    private const int RawDetail = 56;

    private readonly IntPtr display;
    private readonly int opcode;
    private readonly IntPtr xEvent = Marshal.AllocHGlobal(192);

    private XRawButtons(IntPtr display, int opcode)
    {
        this.display = display;
        this.opcode = opcode;
    }

    /// <summary>The events of the display that DISPLAY names, or none where there is no XInput 2.2 (the caller then goes by raylib's states).</summary>
    public static XRawButtons? Open()
    {
        try
        {
            var display = XOpenDisplay(IntPtr.Zero);
            if (display == IntPtr.Zero)
            {
                return null;
            }

            // 2.2 announced: raw events then reach us while another client holds a grab, as the
            // game's own window does while a button is down.
            int major = 2, minor = 2;
            if (!XQueryExtension(display, "XInputExtension", out var opcode, out _, out _) || XIQueryVersion(display, ref major, ref minor) != 0 || (major, minor) is (2, < 2))
            {
                _ = XCloseDisplay(display);
                return null;
            }

            var mask = new byte[3];
            mask[XIRawButtonPress >> 3] |= 1 << (XIRawButtonPress & 7);
            mask[XIRawButtonRelease >> 3] |= 1 << (XIRawButtonRelease & 7);
            unsafe
            {
                fixed (byte* bits = mask)
                {
                    var selection = new XIEventMask { DeviceId = XIAllMasterDevices, MaskLength = mask.Length, Mask = (IntPtr)bits };
                    _ = XISelectEvents(display, XDefaultRootWindow(display), ref selection, 1);
                }
            }

            _ = XFlush(display);
            return new XRawButtons(display, opcode);
        }
        catch (DllNotFoundException)
        {
            return null;
        }
    }

    /// <summary>Appends the button events since the last call, in order: engine button 0 left, 1 right, 2 middle.</summary>
    public void Read(List<(int Button, bool Down)> into)
    {
        while (XPending(display) > 0)
        {
            _ = XNextEvent(display, xEvent);
            if (Marshal.ReadInt32(xEvent) != GenericEvent || Marshal.ReadInt32(xEvent, CookieExtension) != opcode || !XGetEventData(display, xEvent))
            {
                continue;
            }

            try
            {
                var type = Marshal.ReadInt32(xEvent, CookieEventType);
                var data = Marshal.ReadIntPtr(xEvent, CookieData);
                if (type is XIRawButtonPress or XIRawButtonRelease && EngineButton(Marshal.ReadInt32(data, RawDetail)) is { } button)
                {
                    into.Add((button, type == XIRawButtonPress));
                }
            }
            finally
            {
                XFreeEventData(display, xEvent);
            }
        }
    }

    /// <summary>
    /// Where the pointer is now, in screen pixels. A press read here may have come after the
    /// window's own last look at the pointer (the motion that brought it there is still in the
    /// window's queue), so the caller places it by this rather than by the window's stale position.
    /// </summary>
    public bool TryPointer(out int x, out int y) =>
        XQueryPointer(display, XDefaultRootWindow(display), out _, out _, out x, out y, out _, out _, out _);

    public void Dispose()
    {
        _ = XCloseDisplay(display);
        Marshal.FreeHGlobal(xEvent);
    }

    // X numbers the buttons left 1, middle 2, right 3, then the wheel's steps (not buttons here).
    private static int? EngineButton(int detail) => detail switch
    {
        1 => 0,
        2 => 2,
        3 => 1,
        _ => null,
    };

    [StructLayout(LayoutKind.Sequential)]
    private struct XIEventMask
    {
        public int DeviceId;
        public int MaskLength;
        public IntPtr Mask;
    }

    [LibraryImport("libX11.so.6")]
    private static partial IntPtr XOpenDisplay(IntPtr name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(IntPtr display);

    [LibraryImport("libX11.so.6")]
    private static partial IntPtr XDefaultRootWindow(IntPtr display);

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    [return: MarshalAs(UnmanagedType.Bool)]
    private static partial bool XQueryExtension(IntPtr display, string name, out int opcode, out int firstEvent, out int firstError);

    [LibraryImport("libX11.so.6")]
    private static partial int XPending(IntPtr display);

    [LibraryImport("libX11.so.6")]
    [return: MarshalAs(UnmanagedType.Bool)]
    private static partial bool XQueryPointer(IntPtr display, IntPtr window, out IntPtr root, out IntPtr child, out int rootX, out int rootY, out int windowX, out int windowY, out uint buttons);

    [LibraryImport("libX11.so.6")]
    private static partial int XNextEvent(IntPtr display, IntPtr xEvent);

    [LibraryImport("libX11.so.6")]
    private static partial int XFlush(IntPtr display);

    [LibraryImport("libX11.so.6")]
    [return: MarshalAs(UnmanagedType.Bool)]
    private static partial bool XGetEventData(IntPtr display, IntPtr cookie);

    [LibraryImport("libX11.so.6")]
    private static partial void XFreeEventData(IntPtr display, IntPtr cookie);

    [LibraryImport("libXi.so.6")]
    private static partial int XIQueryVersion(IntPtr display, ref int major, ref int minor);

    [LibraryImport("libXi.so.6")]
    private static partial int XISelectEvents(IntPtr display, IntPtr window, ref XIEventMask masks, int count);
}
