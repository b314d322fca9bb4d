namespace NetBase;

/// <summary>Life of a session: working, locally closed (draining), released.</summary>
public enum SessionState
{
    SESSION_STATE_NULL = 0,
    SESSION_STATE_WORKING = 1,
    SESSION_STATE_SHUTDOWN = 2,
}
