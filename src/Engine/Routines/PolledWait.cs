namespace Engine;

/// <summary>A yield value that holds its routine while <see cref="stillWaiting"/> is true, checked once a frame.</summary>
public abstract class PolledWait : WaitInstruction
{
    public abstract bool stillWaiting { get; }
}
