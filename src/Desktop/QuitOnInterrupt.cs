using System.Runtime.InteropServices;
using Engine;

namespace Desktop;

/// <summary>
/// Turns Ctrl+C and SIGTERM into a quit at the end of the current frame, so that a run ended by
/// hand (or by timeout) still finishes its frame loop and prints what it measured.
/// </summary>
public sealed class QuitOnInterrupt : IDisposable
{
    private readonly PosixSignalRegistration interrupt;
    private readonly PosixSignalRegistration terminate;

    private QuitOnInterrupt()
    {
        interrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, Quit);
        terminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, Quit);
    }

    public static QuitOnInterrupt Register() => new();

    public void Dispose()
    {
        interrupt.Dispose();
        terminate.Dispose();
    }

    private static void Quit(PosixSignalContext context)
    {
        context.Cancel = true;
        Application.Quit();
    }
}
