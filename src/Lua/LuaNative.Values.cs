using System.Runtime.InteropServices;

namespace Lua;

// The script-value helpers of libostrel_lua (ostrel_values.c).
internal static unsafe partial class LuaNative
{
    // Allocates a table (so the collector may run finalizers): keeps the GC transition.
    [LibraryImport(Helpers)]
    public static partial void ostrel_push_value(nint L, float* values, int count, int* keyRefs, int metaRef);

    // Raw reads only: neither allocates nor calls back.
    [LibraryImport(Helpers)]
    [SuppressGCTransition]
    public static partial int ostrel_to_value(nint L, int index, int count, int* keyRefs, float* values);
}
