namespace Lua;

/// <summary>
/// A script value held by the host through the state's registry, so the script's garbage
/// collector keeps it alive. <see cref="Dispose"/> releases it; a reference dropped without
/// disposing is released by the state on its next call, on the main thread.
/// </summary>
public class LuaReference : IDisposable
{
    private int reference;

    internal LuaReference(LuaState state, int reference)
    {
        State = state;
        this.reference = reference;
    }

    ~LuaReference()
    {
        if (reference > 0)
        {
            State.QueueRelease(reference);
        }
    }

    public LuaState State { get; }

    public bool IsDisposed => reference <= 0;

    internal int Reference => reference > 0 ? reference : throw new ObjectDisposedException(GetType().Name);

    /// <summary>Pushes the held value onto the state's current stack.</summary>
    public void Push() => State.PushReference(Reference);

    public void Dispose()
    {
        if (reference > 0)
        {
            State.Release(reference);
            reference = 0;
        }

        GC.SuppressFinalize(this);
    }
}
