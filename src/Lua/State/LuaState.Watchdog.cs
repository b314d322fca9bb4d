using static Lua.LuaNative;

namespace Lua;

// The script watchdog (native/lua/ostrel_watchdog.c): a call from the host that runs too long is
// stopped with a script error carrying the script's stack. While it is on, a count hook runs in
// the state and LuaJIT's compiler is off: compiled code calls no hooks, so a compiled endless
// loop would never be stopped.
public sealed unsafe partial class LuaState
{
    /// <summary>Stops any single call from the host after <paramref name="limitMs"/> milliseconds; 0 turns the watchdog off.</summary>
    public void SetWatchdog(int limitMs)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(limitMs);
        ostrel_watchdog(L, limitMs);
        WatchdogMs = limitMs;
        UseDirectCalls();
    }

    /// <summary>The watchdog's limit in milliseconds; 0 when it is off.</summary>
    public int WatchdogMs { get; private set; }
}
