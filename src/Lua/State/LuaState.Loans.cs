using System.Text;
using static Lua.LuaNative;

namespace Lua;

// Objects lent to one script call. A pushed host object normally gets a handle, a place in the
// object cache and a finalizer that frees the handle; an object handed over for every received
// packet would pay all three each time. A lent object instead goes in as a plain userdata of its
// class that carries only the number of its loan: while the call runs that number is current and
// resolves to the object; once the call has returned it never resolves again, so a script that
// kept the value gets a script error instead of whatever the object holds by then. The userdata
// has no finalizer, so the script's collector alone reclaims it.
public sealed unsafe partial class LuaState
{
    private const uint LoanMagic = 0x4F53544E;
    private const int LoanBlockSize = 16;

    private readonly Dictionary<Type, int> loanMetatables = [];
    private Type? lastLoanType;
    private int lastLoanMetatable;
    private object? loaned;
    private ulong currentLoan;
    private ulong lastLoan;

    /// <summary>
    /// Calls a global function by dotted name with <paramref name="a1"/> and
    /// <paramref name="lent"/>, which the script reaches as an object of its class during the call
    /// only: kept past it, every use of it is a script error ("the object is missing"). Returns
    /// false when the function is missing (logged) or failed (logged).
    /// </summary>
    public bool CallLending(string path, int a1, object lent)
    {
        ArgumentNullException.ThrowIfNull(lent);
        var top = lua_gettop(L);
        Push(a1);
        var (outerObject, outerLoan) = (loaned, currentLoan);
        PushLoan(lent);
        try
        {
            return CallPath(path, 2, 0, top);
        }
        finally
        {
            // A loan made inside the call (the script called back into the host) ends here too.
            (loaned, currentLoan) = (outerObject, outerLoan);
        }
    }

    /// <summary>Calls <paramref name="function"/> with <paramref name="a1"/> and
    /// <paramref name="lent"/>, lent for the call only as with the dotted-name form.</summary>
    public void CallLending(LuaFunction function, int a1, object lent)
    {
        ArgumentNullException.ThrowIfNull(function);
        ArgumentNullException.ThrowIfNull(lent);
        var top = Begin(function.Reference);
        Push(a1);
        var (outerObject, outerLoan) = (loaned, currentLoan);
        PushLoan(lent);
        try
        {
            End(2, 0, top);
        }
        finally
        {
            (loaned, currentLoan) = (outerObject, outerLoan);
        }
    }

    /// <summary>
    /// Makes <paramref name="held"/> the function under the dotted name now: kept when it still
    /// is, replaced (the old reference released) when a script put another there, released and
    /// null when there is none. Allocates only when the function changed. Returns whether there is one.
    /// </summary>
    public bool Resolve(string path, ref LuaFunction? held)
    {
        ArgumentNullException.ThrowIfNull(path);
        if (held is not null && (held.IsDisposed || held.State != this))
        {
            held.Dispose();
            held = null;
        }

        var top = lua_gettop(L);
        var max = Encoding.UTF8.GetMaxByteCount(path.Length) + 1;
        var bytes = max <= 512 ? stackalloc byte[max] : new byte[max];
        bytes[Encoding.UTF8.GetBytes(path, bytes)] = 0;
        int status;
        fixed (byte* p = bytes)
        {
            status = ostrel_getpath(L, p, getpathRef);
        }

        if (status != 0)
        {
            ReportError(top);
        }
        else if (lua_type(L, -1) == LUA_TFUNCTION)
        {
            if (held is not null)
            {
                PushReference(held.Reference);
                var same = lua_rawequal(L, -1, -2) != 0;
                lua_pop(L, 1);
                if (same)
                {
                    lua_settop(L, top);
                    return true;
                }

                held.Dispose();
            }

            held = new LuaFunction(this, luaL_ref(L, LUA_REGISTRYINDEX));
            lua_settop(L, top);
            return true;
        }

        lua_settop(L, top);
        held?.Dispose();
        held = null;
        return false;
    }

    private void PushLoan(object value)
    {
        loaned = value;
        currentLoan = ++lastLoan;
        var block = (uint*)lua_newuserdata(L, LoanBlockSize);
        block[0] = LoanMagic;
        block[1] = 0;
        *(ulong*)(block + 2) = currentLoan;
        var type = value.GetType();
        if (type != lastLoanType)
        {
            lastLoanMetatable = LoanMetatableFor(type);
            lastLoanType = type;
        }

        lua_rawgeti(L, LUA_REGISTRYINDEX, lastLoanMetatable);
        lua_setmetatable(L, -2);
    }

    /// <summary>The object of a loan block while its loan is current; null for anything else.</summary>
    private object? LoanedObject(uint* block, int size) =>
        size == LoanBlockSize && block[0] == LoanMagic && *(ulong*)(block + 2) == currentLoan && currentLoan != 0
            ? loaned
            : null;

    /// <summary>The class metatable of the type without its finalizer (which frees handles, and a
    /// loan has none), made once per type.</summary>
    private int LoanMetatableFor(Type type)
    {
        if (loanMetatables.TryGetValue(type, out var meta))
        {
            return meta;
        }

        EnsureStack(6);
        lua_createtable(L, 0, 8);
        var copy = lua_gettop(L);
        lua_rawgeti(L, LUA_REGISTRYINDEX, MetatableFor(type));
        var source = copy + 1;
        lua_pushnil(L);
        while (lua_next(L, source) != 0)
        {
            if (lua_type(L, -2) == LUA_TSTRING && ToString(-2) == "__gc")
            {
                lua_pop(L, 1);
                continue;
            }

            lua_pushvalue(L, -2);
            lua_insert(L, -2);
            lua_rawset(L, copy);
        }

        lua_pop(L, 1);
        meta = luaL_ref(L, LUA_REGISTRYINDEX);
        loanMetatables[type] = meta;
        return meta;
    }
}
