namespace Engine;

/// <summary>Holds the routine while the condition is true, checked once a frame from the next frame on.</summary>
public sealed class ResumeWhenFalse(Func<bool> predicate) : PolledWait
{
    private readonly Func<bool> predicate = predicate ?? throw new ArgumentNullException(nameof(predicate));

    public override bool stillWaiting => predicate();
}
