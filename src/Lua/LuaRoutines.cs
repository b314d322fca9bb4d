/*
 * Lets script coroutines wait on the host's frame loop. Register runs a Lua chunk with four host
 * functions and keeps the continue function it returns. A wait call starts a host routine, stored
 * under the coroutine's identity, and then yields; when the wait is over, that routine removes its
 * entry and calls continue with the thread, which runs to its next wait or its end. A coroutine
 * has at most one stored wait, as a new one replaces the old.
 */
using System.Collections;
using Engine;

namespace Lua;

/// <summary>
/// Resumable script routines hosted by a component: a script coroutine started with
/// coroutine.start(f, ...) can wait with coroutine.wait(seconds), coroutine.step(frames) and
/// coroutine.waitfor(instruction) (any host wait instruction: a web request, an async read);
/// the host component's routine resumes it on a later frame. coroutine.stop(co) cancels the
/// pending resume. The routines end with their host component.
/// </summary>
public sealed class LuaRoutines
{
    /// <summary>
    /// A failed resume returns its error instead of raising it, so continue raises it again with
    /// the coroutine's own traceback; level 0 adds no position in front.
    /// </summary>
    private const string Setup = """
        local wait, step, waitfor, stop = ...
        local create, resume, running, yield = coroutine.create, coroutine.resume, coroutine.running, coroutine.yield
        local traceback = debug.traceback
        local function continue(co, ...)
          local ok, err = resume(co, ...)
          if not ok then error(traceback(co, err), 0) end
        end
        function coroutine.start(f, ...)
          local co = create(f)
          continue(co, ...)
          return co
        end
        function coroutine.wait(seconds) wait(running(), seconds) return yield() end
        function coroutine.step(frames) step(running(), frames or 1) return yield() end
        function coroutine.waitfor(instruction) waitfor(running(), instruction) return yield() end
        function coroutine.stop(co) stop(co) end
        return continue
        """;

    private readonly LuaState state;
    private readonly SceneBehaviour host;
    private readonly Dictionary<nint, Routine> pending = [];
    private readonly LuaFunction resume;

    private LuaRoutines(LuaState state, SceneBehaviour host, LuaFunction resume)
    {
        this.state = state;
        this.host = host;
        this.resume = resume;
    }

    /// <summary>Installs the coroutine functions in <paramref name="state"/> with <paramref name="host"/> running the waits.</summary>
    public static LuaRoutines? Register(LuaState state, SceneBehaviour host)
    {
        // The lambdas capture this variable, not its value. It may be null while the chunk runs,
        // because the chunk only defines functions and calls none of the waits.
        LuaRoutines? routines = null;
        using var chunk = state.Compile(Setup, "=routines");
        using var wait = state.CreateFunction(s => routines!.Wait(s, new ResumeAfterGameTime((float)s.ToNumber(2))));
        // A count of 0 or -3 becomes 1, so Resume yields at least once before it calls back into
        // the script.
        using var step = state.CreateFunction(s => routines!.Wait(s, Math.Max(1, (int)s.ToNumber(2))));
        using var waitFor = state.CreateFunction(s => routines!.Wait(s, s.ObjectAt(2) as WaitInstruction ?? throw s.ArgumentError(2, "wait instruction")));
        using var stop = state.CreateFunction(s => routines!.Stop(s));
        if (chunk?.Invoke(wait, step, waitFor, stop)?[0] is not LuaFunction resume)
        {
            return null;
        }

        routines = new LuaRoutines(state, host, resume);
        return routines;
    }

    /// <summary>Routines waiting to resume.</summary>
    public int Pending => pending.Count;

    private int Wait(LuaState s, object until)
    {
        // Outside a coroutine running() gives nil, so the error is raised before the script
        // reaches its yield.
        if (s.TypeAt(1) != LuaType.Thread)
        {
            throw new LuaException("coroutine waits must run inside coroutine.start");
        }

        var key = s.IdentityAt(1);
        var thread = (LuaReference)s.ToObject(1)!;
        // Other script code may have resumed the coroutine during its wait; the older routine must
        // not resume it a second time.
        if (pending.Remove(key, out var previous))
        {
            host.StopRoutine(previous);
        }

        pending[key] = host.StartRoutine(Resume(key, thread, until));
        return 0;
    }

    private int Stop(LuaState s)
    {
        if (s.TypeAt(1) == LuaType.Thread && pending.Remove(s.IdentityAt(1), out var routine))
        {
            host.StopRoutine(routine);
        }

        return 0;
    }

    private IEnumerator Resume(nint key, LuaReference thread, object until)
    {
        try
        {
            if (until is int frames)
            {
                for (var i = 0; i < frames; i++)
                {
                    yield return null;
                }
            }
            else
            {
                yield return until;
            }

            // Removed before the call, since the script may wait again inside it and store a new
            // entry under the same key.
            pending.Remove(key);
            if (!state.IsDisposed)
            {
                using var scripts = FrameProfile.Measure(FramePhase.Scripts);
                resume.Call(thread);
            }
        }
        finally
        {
            thread.Dispose();
        }
    }
}
