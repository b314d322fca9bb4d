namespace Ostrel;

/// <summary>
/// The timer manager (registered as "TimeManager"). Placeholder: it only exists so that "StartUp" can register it under
/// "TimeManager" in its place in the start-up order; it does nothing yet. The issue that builds the
/// real manager replaces this file.
/// </summary>
public class TimerManager : Manager
{
}
