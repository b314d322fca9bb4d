namespace Engine;

/// <summary>Resumes the routine once this much game time (scaled) has passed, on a later frame.</summary>
public sealed class ResumeAfterGameTime(float seconds) : WaitInstruction
{
    public float seconds { get; } = seconds;
}
