namespace Lua;

/// <summary>
/// A script function (or any callable script value) held by the host. Calls run protected:
/// a script error is logged with its traceback and the call returns normally. The call methods
/// have the shapes of the common delegate types so that delegates can bind to them directly
/// (<c>new Action&lt;int&gt;(function.Call)</c>), which lets a setter find and release the
/// reference a delegate holds.
/// </summary>
public sealed class LuaFunction : LuaReference
{
    internal LuaFunction(LuaState state, int reference)
        : base(state, reference)
    {
    }

    /// <summary>Releases the script function behind a delegate made from one; anything else is left alone.</summary>
    public static void ReleaseTarget(Delegate? handler)
    {
        if (handler is null)
        {
            return;
        }

        foreach (var part in handler.GetInvocationList())
        {
            (part.Target as LuaFunction)?.Dispose();
        }
    }

    /// <summary>Calls the function with any arguments and returns its results (null on error).</summary>
    public object?[]? Invoke(params object?[] args)
    {
        var s = State;
        s.EnsureStack(args.Length + 8);
        var top = s.Begin(Reference);
        foreach (var arg in args)
        {
            s.PushAny(arg);
        }

        return s.EndWithResults(args.Length, top);
    }

    public void Call()
    {
        var s = State;
        var top = s.Begin(Reference);
        s.End(0, 0, top);
    }

    public void Call<T1>(T1 a1)
    {
        var s = State;
        var top = s.Begin(Reference);
        s.Push(a1);
        s.End(1, 0, top);
    }

    public void Call<T1, T2>(T1 a1, T2 a2)
    {
        var s = State;
        var top = s.Begin(Reference);
        s.Push(a1);
        s.Push(a2);
        s.End(2, 0, top);
    }

    public void Call<T1, T2, T3>(T1 a1, T2 a2, T3 a3)
    {
        var s = State;
        var top = s.Begin(Reference);
        s.Push(a1);
        s.Push(a2);
        s.Push(a3);
        s.End(3, 0, top);
    }

    public void Call<T1, T2, T3, T4>(T1 a1, T2 a2, T3 a3, T4 a4)
    {
        var s = State;
        var top = s.Begin(Reference);
        s.Push(a1);
        s.Push(a2);
        s.Push(a3);
        s.Push(a4);
        s.End(4, 0, top);
    }

    public TResult? Evaluate<TResult>()
    {
        var s = State;
        var top = s.Begin(Reference);
        return s.EndWithResult<TResult>(0, top);
    }

    public TResult? Evaluate<T1, TResult>(T1 a1)
    {
        var s = State;
        var top = s.Begin(Reference);
        s.Push(a1);
        return s.EndWithResult<TResult>(1, top);
    }

    public TResult? Evaluate<T1, T2, TResult>(T1 a1, T2 a2)
    {
        var s = State;
        var top = s.Begin(Reference);
        s.Push(a1);
        s.Push(a2);
        return s.EndWithResult<TResult>(2, top);
    }

    public TResult? Evaluate<T1, T2, T3, TResult>(T1 a1, T2 a2, T3 a3)
    {
        var s = State;
        var top = s.Begin(Reference);
        s.Push(a1);
        s.Push(a2);
        s.Push(a3);
        return s.EndWithResult<TResult>(3, top);
    }
}
