namespace Engine;

/// <summary>A measured part of the frame: disposing it returns the frame to the phase it interrupted.</summary>
public readonly ref struct FrameProfileScope
{
    private readonly FramePhase previous;
    private readonly bool active;

    internal FrameProfileScope(FramePhase previous)
    {
        this.previous = previous;
        active = true;
    }

    public void Dispose()
    {
        if (active && FrameProfile.isRunning)
        {
            FrameProfile.SwitchTo(previous);
        }
    }
}
