namespace Engine;

/// <summary>Work that finishes on a later frame (a scene load, for one); yield it to wait for its end.</summary>
public class PendingOperation : PolledWait
{
    /// <summary>Raised once on the main thread when the operation ends.</summary>
    public event Action<PendingOperation>? completed;

    public bool isDone { get; private set; }

    /// <summary>From 0 to 1; 1 once done.</summary>
    public float progress { get; protected set; }

    public override bool stillWaiting => !isDone;

    protected internal void Complete()
    {
        if (isDone)
        {
            return;
        }
        progress = 1f;
        isDone = true;
        completed?.Invoke(this);
    }
}
