using System.Collections;

namespace Engine;

/// <summary>
/// A running routine: an iterator resumed by the frame loop. Yielding it from another routine
/// holds that routine until this one ends.
/// </summary>
public sealed class Routine : WaitInstruction
{
    internal readonly IEnumerator body;
    internal readonly SceneBehaviour owner;
    internal RoutineWait wait;
    internal int resumeFrame;
    internal double resumeTime;
    internal PolledWait? instruction;

    /// <summary>The iterator is inside its MoveNext (a stop then disposes it only after it returns).</summary>
    internal bool stepping;

    /// <summary>The routine held until this one ends.</summary>
    internal Routine? waiter;

    internal Routine(SceneBehaviour owner, IEnumerator body)
    {
        this.owner = owner;
        this.body = body;
    }

    /// <summary>True once the routine ran to its end, threw, or was stopped.</summary>
    public bool isDone { get; internal set; }
}
