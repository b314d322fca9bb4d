using System.Runtime.InteropServices;
using Engine;

namespace Desktop;

/// <summary>
/// The program's signals: Ctrl+C and SIGTERM end the game at the end of the current frame, as
/// closing the window does (a second one ends the process straight away) (a profiled run still prints what it measured); SIGUSR1 starts a
/// profiled run's profile over from the next frame (after logging in, to measure only the map).
/// Signals arrive on another thread: they only leave requests that the frame loop takes up.
/// </summary>
public sealed class ProgramSignals : IDisposable
{
    // Linux's number: .NET names only the signals every platform shares.
    private const int UserSignal1 = 10;

    private readonly PosixSignalRegistration interrupt;
    private readonly PosixSignalRegistration terminate;
    private readonly PosixSignalRegistration restart;
    private volatile bool restartRequested;
    private int quitAsked;

    private ProgramSignals()
    {
        interrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, Quit);
        terminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, Quit);
        restart = PosixSignalRegistration.Create((PosixSignal)UserSignal1, RequestRestart);
    }

    public static ProgramSignals Register() => new();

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

    // The first Ctrl+C or SIGTERM asks the loop to end; a second one is left to end the process
    // at once, for a program that no longer gets to the end of a frame.
    private void Quit(PosixSignalContext context)
    {
        if (Interlocked.Exchange(ref quitAsked, 1) == 1)
        {
            return;
        }

        context.Cancel = true;
        Application.Quit();
    }

    private void RequestRestart(PosixSignalContext context)
    {
        context.Cancel = true;
        restartRequested = true;
    }
}
