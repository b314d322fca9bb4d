using System.Collections;

namespace Engine;

/// <summary>
/// A script component. The world calls, in order: <see cref="Awake"/> when the object is first
/// active, <see cref="OnEnable"/> each time it becomes enabled, <see cref="Start"/> before its
/// first <see cref="Update"/>, then each frame <see cref="FixedUpdate"/> (per fixed step),
/// <see cref="Update"/> and <see cref="LateUpdate"/>; <see cref="OnDisable"/> when switched off or
/// deactivated and <see cref="OnDestroy"/> when destroyed. Only overridden per-frame calls are
/// made. An exception thrown by a call is logged and the other components go on.
/// </summary>
public abstract class SceneBehaviour : Behaviour
{
    internal FrameCallbacks callbacks;
    internal bool started;

    /// <summary>Routines owned by this behaviour that have not ended.</summary>
    internal int runningRoutines;

    /// <summary>Starts a routine: it runs at once up to its first yield, then resumes on later frames.</summary>
    public Routine StartRoutine(IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        return World.Routines.Start(this, routine);
    }

    public void StopRoutine(Routine? routine)
    {
        if (routine is not null && routine.owner == this)
        {
            World.Routines.Stop(routine);
        }
    }

    /// <summary>Stops the routine started with this very iterator.</summary>
    public void StopRoutine(IEnumerator routine) => World.Routines.Stop(this, routine);

    public void StopAllRoutines() => World.Routines.StopAll(this);

    /// <summary>Calls this behaviour's parameterless method <paramref name="method"/> once, <paramref name="delay"/> seconds of game time from now.</summary>
    public void CallLater(string method, float delay) => NamedCalls.Schedule(this, method, delay, 0f);

    /// <summary>Calls <paramref name="method"/> after <paramref name="delay"/> seconds and then every <paramref name="period"/> seconds until cancelled.</summary>
    public void CallRepeating(string method, float delay, float period)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(period);
        NamedCalls.Schedule(this, method, delay, period);
    }

    /// <summary>Cancels the pending calls of <paramref name="method"/>, or all of this behaviour's when null.</summary>
    public void CancelCalls(string? method = null) => NamedCalls.Cancel(this, method);

    public bool IsCallPending(string? method = null) => NamedCalls.IsPending(this, method);

    protected virtual void Awake()
    {
    }

    protected virtual void OnEnable()
    {
    }

    protected virtual void Start()
    {
    }

    protected virtual void FixedUpdate()
    {
    }

    protected virtual void Update()
    {
    }

    protected virtual void LateUpdate()
    {
    }

    protected virtual void OnDisable()
    {
    }

    protected virtual void OnDestroy()
    {
    }

    /// <summary>Called on every live behaviour when the application quits.</summary>
    protected virtual void OnProgramQuit()
    {
    }

    internal override void OnComponentAwake()
    {
        callbacks = FrameCallbacksCache.For(GetType());
        World.RegisterBehaviour(this);
        try
        {
            Awake();
        }
        catch (Exception exception)
        {
            Debug.LogException(exception);
        }
    }

    internal override void OnComponentEnable()
    {
        try
        {
            OnEnable();
        }
        catch (Exception exception)
        {
            Debug.LogException(exception);
        }
    }

    internal override void OnComponentDisable()
    {
        try
        {
            OnDisable();
        }
        catch (Exception exception)
        {
            Debug.LogException(exception);
        }
    }

    internal override void OnComponentDestroy()
    {
        StopAllRoutines();
        World.UnregisterBehaviour();
        try
        {
            OnDestroy();
        }
        catch (Exception exception)
        {
            Debug.LogException(exception);
        }
    }

    internal override void OnObjectDeactivated() => StopAllRoutines();

    internal void InvokeStart()
    {
        started = true;
        if ((callbacks & FrameCallbacks.Start) == 0)
        {
            return;
        }
        try
        {
            Start();
        }
        catch (Exception exception)
        {
            Debug.LogException(exception);
        }
    }

    internal void InvokeFixedUpdate()
    {
        try
        {
            FixedUpdate();
        }
        catch (Exception exception)
        {
            Debug.LogException(exception);
        }
    }

    internal void InvokeUpdate()
    {
        try
        {
            Update();
        }
        catch (Exception exception)
        {
            Debug.LogException(exception);
        }
    }

    internal void InvokeLateUpdate()
    {
        try
        {
            LateUpdate();
        }
        catch (Exception exception)
        {
            Debug.LogException(exception);
        }
    }

    internal void InvokeApplicationQuit()
    {
        try
        {
            OnProgramQuit();
        }
        catch (Exception exception)
        {
            Debug.LogException(exception);
        }
    }
}
