namespace Engine;

/// <summary>Resumes the routine at the end of the frame, after every late update.</summary>
public sealed class ResumeAtEndOfFrame : WaitInstruction
{
}
