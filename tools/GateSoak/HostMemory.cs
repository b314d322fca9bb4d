using System.Diagnostics;
using Lua;

namespace Ostrel.GateSoak;

/// <summary>A host's memory at one moment: the managed heap after a full collection (and what the
/// collector keeps committed for it), the process's resident set, and the script state's memory
/// after a full script collection.</summary>
internal sealed record HostMemory(long ManagedBytes, long CommittedBytes, long ResidentBytes, int LuaKilobytes)
{
    public static HostMemory Measure(LuaState scripts)
    {
        scripts.DoString("collectgarbage('collect')", "=soak memory");
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Forced, blocking: true, compacting: true);
        GC.WaitForPendingFinalizers();
        var managed = GC.GetTotalMemory(forceFullCollection: true);
        using var self = Process.GetCurrentProcess();
        return new HostMemory(managed, GC.GetGCMemoryInfo().TotalCommittedBytes, self.WorkingSet64, scripts.MemoryKilobytes);
    }
}
