namespace Engine;

/// <summary>Resumes the routine once this much real time has passed, on a later frame, whatever the time scale.</summary>
public sealed class ResumeAfterRealTime(float seconds) : WaitInstruction
{
    public float seconds { get; } = seconds;
}
