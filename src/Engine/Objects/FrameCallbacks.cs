namespace Engine;

/// <summary>The per-frame calls a behaviour type overrides; the frame loop skips the others.</summary>
[Flags]
internal enum FrameCallbacks
{
    None = 0,
    Start = 1,
    FixedUpdate = 2,
    Update = 4,
    LateUpdate = 8,
}
