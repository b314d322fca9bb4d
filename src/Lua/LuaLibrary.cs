using System.Runtime.InteropServices;

namespace Lua;

/// <summary>
/// Loads LuaJIT once per process with its symbols global. Debian's C modules (lpeg, cjson,
/// socket.core) are not linked against LuaJIT and find the Lua API only through the global
/// symbol scope; the runtime's own loader opens libraries with local symbols.
/// </summary>
internal static partial class LuaLibrary
{
    private const int RTLD_NOW = 2;
    private const int RTLD_GLOBAL = 0x100;
    private static readonly Lock Gate = new();
    private static nint handle;

    public static nint Handle
    {
        get
        {
            EnsureLoaded();
            return handle;
        }
    }

    public static void EnsureLoaded()
    {
        lock (Gate)
        {
            if (handle != 0)
            {
                return;
            }

            handle = dlopen("libluajit-5.1.so.2", RTLD_NOW | RTLD_GLOBAL);
            if (handle == 0)
            {
                throw new DllNotFoundException("cannot load libluajit-5.1.so.2: " + Marshal.PtrToStringUTF8(dlerror()));
            }
        }
    }

    [LibraryImport("libc", StringMarshalling = StringMarshalling.Utf8)]
    private static partial nint dlopen(string file, int mode);

    [LibraryImport("libc")]
    private static partial nint dlerror();
}
