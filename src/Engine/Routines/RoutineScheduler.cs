/*
 * Drives iterators step by step from a single list. Start runs the first step at once; after each
 * step Schedule turns the yielded value into a wait kind plus the frame or time at which it is
 * due, and the two passes step whatever has become due. End marks a routine done and wakes the one
 * waiting for it, but the entry stays in the list until Compact runs after a pass, so indexes stay
 * valid while routines start and stop each other.
 */
using System.Collections;

namespace Engine;

/// <summary>
/// Resumes routines: once a frame after the updates, and again at the frame's end for those that
/// wait for it. A routine waiting for another is resumed as soon as that one ends. Stopping a
/// routine disposes its iterator, so its finally blocks run. The pass walks the list by index
/// (routines started meanwhile are appended) and compacts ended routines afterwards.
/// </summary>
internal sealed class RoutineScheduler
{
    private readonly List<Routine> running = [];
    private bool inEndOfFramePass;
    private bool anyEnded;

    /// <summary>
    /// Includes routines that have ended but are not yet compacted away.
    /// </summary>
    public int Count => running.Count;

    public Routine Start(SceneBehaviour owner, IEnumerator body)
    {
        var routine = new Routine(owner, body);
        // A refused routine comes back already done: its body never runs, and it enters neither
        // the list nor the owner's count, so a later Stop does nothing.
        if (owner.isDestroyed || !owner.sceneObject.activeInHierarchy)
        {
            Debug.LogError($"A routine cannot start on the inactive scene object '{owner.name}'.");
            routine.isDone = true;
            return routine;
        }
        // Counted and listed before the first step, because that step may already end the routine,
        // and End lowers the count.
        owner.runningRoutines++;
        running.Add(routine);
        Step(routine);
        return routine;
    }

    public void Stop(Routine routine)
    {
        if (!routine.isDone)
        {
            End(routine, false);
        }
    }

    public void Stop(SceneBehaviour owner, IEnumerator body)
    {
        for (var i = 0; i < running.Count; i++)
        {
            var routine = running[i];
            if (routine.owner == owner && routine.body == body && !routine.isDone)
            {
                End(routine, false);
            }
        }
    }

    public void StopAll(SceneBehaviour owner)
    {
        // The owner's count ends the search early. The list's Count is read again on each turn, so
        // routines appended by finally blocks that run here are visited too.
        for (var i = 0; i < running.Count && owner.runningRoutines > 0; i++)
        {
            var routine = running[i];
            if (routine.owner == owner && !routine.isDone)
            {
                End(routine, false);
            }
        }
    }

    /// <summary>Resumes the routines due this frame (everything but end-of-frame waits).</summary>
    public void ResumeAfterUpdate()
    {
        var frame = Time.frameCount;
        // Routines appended during the pass lie beyond this count and have already taken their
        // first step in Start.
        var count = running.Count;
        for (var i = 0; i < count; i++)
        {
            var routine = running[i];
            if (!routine.isDone && IsDue(routine, frame))
            {
                Step(routine);
            }
        }
        Compact();
    }

    /// <summary>Resumes the routines waiting for the end of this frame.</summary>
    public void ResumeEndOfFrame()
    {
        var frame = Time.frameCount;
        var count = running.Count;
        // Makes Schedule put a new end-of-frame wait off to the next frame. Otherwise a waiter
        // stepped by an ending routine could yield ResumeAtEndOfFrame and, if further down the
        // list, be resumed twice in this pass.
        inEndOfFramePass = true;
        for (var i = 0; i < count; i++)
        {
            var routine = running[i];
            if (!routine.isDone && routine.wait == RoutineWait.EndOfFrame && frame >= routine.resumeFrame)
            {
                Step(routine);
            }
        }
        inEndOfFramePass = false;
        Compact();
    }

    public void Clear()
    {
        for (var i = 0; i < running.Count; i++)
        {
            // Marked done so that handles held elsewhere report it and a later Stop on them has no
            // effect.
            running[i].isDone = true;
        }
        running.Clear();
        anyEnded = false;
    }

    private static bool IsDue(Routine routine, int frame)
    {
        // Keeps a routine that yielded in frame 10 from resuming before frame 11, even when its
        // time has already come, as with a wait of 0 seconds.
        if (frame < routine.resumeFrame)
        {
            return false;
        }
        switch (routine.wait)
        {
            case RoutineWait.NextFrame:
                return true;
            case RoutineWait.GameTime:
                return Time.timeAsDouble >= routine.resumeTime;
            case RoutineWait.RealTime:
                return Time.secondsSinceStartAsDouble >= routine.resumeTime;
            case RoutineWait.Instruction:
                try
                {
                    return !routine.instruction!.stillWaiting;
                }
                catch (Exception exception)
                {
                    Debug.LogException(exception);
                    // A condition that throws counts as met, so the routine goes on instead of
                    // logging the same error every frame.
                    return true;
                }
            default:
                // End-of-frame waits belong to the other pass, and a routine held by another is
                // woken by End, not by polling.
                return false;
        }
    }

    private void Step(Routine routine)
    {
        bool moved;
        routine.stepping = true;
        try
        {
            moved = routine.body.MoveNext();
        }
        catch (Exception exception)
        {
            Debug.LogException(exception);
            // A throwing iterator is treated as one that ran to its end, so its waiter still
            // resumes.
            moved = false;
        }
        finally
        {
            routine.stepping = false;
        }
        if (routine.isDone)
        {
            // Stopped from inside its own step: dispose now that the iterator has returned.
            (routine.body as IDisposable)?.Dispose();
            return;
        }
        if (!moved)
        {
            End(routine, true);
            return;
        }
        Schedule(routine, routine.body.Current);
    }

    private void Schedule(Routine routine, object? yielded)
    {
        var frame = Time.frameCount;
        // Drops the previous instruction, so that a finished one is not kept alive by the routine.
        routine.instruction = null;
        switch (yielded)
        {
            case ResumeAfterGameTime wait:
                routine.wait = RoutineWait.GameTime;
                routine.resumeTime = Time.timeAsDouble + wait.seconds;
                routine.resumeFrame = frame + 1;
                break;
            case ResumeAfterRealTime wait:
                routine.wait = RoutineWait.RealTime;
                routine.resumeTime = Time.secondsSinceStartAsDouble + wait.seconds;
                routine.resumeFrame = frame + 1;
                break;
            case ResumeAtEndOfFrame:
                routine.wait = RoutineWait.EndOfFrame;
                routine.resumeFrame = inEndOfFramePass ? frame + 1 : frame;
                break;
            case PolledWait instruction:
                routine.wait = RoutineWait.Instruction;
                routine.instruction = instruction;
                routine.resumeFrame = frame + 1;
                break;
            case Routine inner:
                WaitFor(routine, inner, frame);
                break;
            case IEnumerator nested:
                // The nested iterator becomes a routine of the same owner and takes its first step
                // here. If it ends within that step, WaitFor finds it done and the outer routine
                // resumes on the next frame.
                WaitFor(routine, Start(routine.owner, nested), frame);
                break;
            default:
                routine.wait = RoutineWait.NextFrame;
                routine.resumeFrame = frame + 1;
                break;
        }
    }

    private static void WaitFor(Routine routine, Routine inner, int frame)
    {
        // A routine holds at most one waiter. A finished routine would never wake a new one, and a
        // routine waiting for itself would never resume, so these cases fall back to the next
        // frame.
        if (inner.isDone || inner.waiter is not null || inner == routine)
        {
            if (inner.waiter is not null && !inner.isDone)
            {
                Debug.LogError("Another routine is already waiting for this routine; resuming on the next frame instead.");
            }
            routine.wait = RoutineWait.NextFrame;
            routine.resumeFrame = frame + 1;
            return;
        }
        routine.wait = RoutineWait.Routine;
        inner.waiter = routine;
    }

    private void End(Routine routine, bool completed)
    {
        // Set before disposing, so a finally block that stops this routine again does nothing and
        // the owner's count is lowered once.
        routine.isDone = true;
        routine.owner.runningRoutines--;
        anyEnded = true;
        // An iterator cannot be disposed while its MoveNext is running; Step does it once that
        // call has returned.
        if (!completed && !routine.stepping)
        {
            (routine.body as IDisposable)?.Dispose();
        }
        var waiter = routine.waiter;
        routine.waiter = null;
        // The waiter may itself have been stopped meanwhile. Stopping it does not stop the routine
        // it was waiting for.
        if (waiter is null || waiter.isDone)
        {
            return;
        }
        if (completed)
        {
            Step(waiter);
        }
        else
        {
            // After a stop the waiter is not stepped inside the caller's Stop. It is due in the
            // current frame, so an after-update pass that has not reached it yet still resumes it.
            waiter.wait = RoutineWait.NextFrame;
            waiter.resumeFrame = Time.frameCount;
        }
    }

    private void Compact()
    {
        if (!anyEnded)
        {
            return;
        }
        anyEnded = false;
        var write = 0;
        // Moves live routines forward in place and keeps their order: with the second of three
        // ended, the third moves to index 1 and one entry is cut from the tail.
        for (var i = 0; i < running.Count; i++)
        {
            if (!running[i].isDone)
            {
                running[write++] = running[i];
            }
        }
        running.RemoveRange(write, running.Count - write);
    }
}
