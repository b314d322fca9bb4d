using System.Runtime.InteropServices;
using Engine;

namespace Desktop;

/// <summary>
/// The signals of a profiled run: Ctrl+C and SIGTERM quit at the end of the current frame, so
/// that a run ended by hand (or by timeout) still prints what it measured; SIGUSR1 starts the
/// profile over from the next frame (after logging in, to measure only the map). Signals arrive
/// on another thread: they only leave requests that the frame loop takes up.
/// </summary>
public sealed class ProfileSignals : IDisposable
{
    // Linux's number: .NET names only the signals every platform shares.
    private const int UserSignal1 = 10;

    private readonly PosixSignalRegistration interrupt;
    private readonly PosixSignalRegistration terminate;
    private readonly PosixSignalRegistration restart;
    private volatile bool restartRequested;

    private ProfileSignals()
    {
        interrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, Quit);
        terminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, Quit);
        restart = PosixSignalRegistration.Create((PosixSignal)UserSignal1, RequestRestart);
    }

    public static ProfileSignals Register() => new();

    /// <summary>True once after each SIGUSR1.</summary>
    public bool TakeRestart()
    {
        if (!restartRequested)
        {
            return false;
        }

        restartRequested = false;
        return true;
    }

    public void Dispose()
    {
        interrupt.Dispose();
        terminate.Dispose();
        restart.Dispose();
    }

    private static void Quit(PosixSignalContext context)
    {
        context.Cancel = true;
        Application.Quit();
    }

    private void RequestRestart(PosixSignalContext context)
    {
        context.Cancel = true;
        restartRequested = true;
    }
}
