using Engine;
using Lua;

namespace Ostrel;

/// <summary>
/// The per-frame script driver: reads the script tables "UpdateBeat", "LateUpdateBeat" and
/// "FixedUpdateBeat" once when given the state, and raises them each frame (with the frame's
/// delta time and unscaled delta time), after each frame's updates, and each physics step (with
/// the fixed step) by calling them. A beat the scripts did not define is skipped.
/// </summary>
public sealed class LuaLooper : SceneBehaviour
{
    private LuaState? state;
    private LuaFunction? updateBeat;
    private LuaFunction? lateUpdateBeat;
    private LuaFunction? fixedUpdateBeat;

    public LuaState? luaState
    {
        get => state;
        set
        {
            ReleaseBeats();
            state = value;
            if (value is null)
            {
                return;
            }

            updateBeat = Beat(value, "UpdateBeat");
            lateUpdateBeat = Beat(value, "LateUpdateBeat");
            fixedUpdateBeat = Beat(value, "FixedUpdateBeat");
        }
    }

    protected override void Update()
    {
        using var scripts = FrameProfile.Measure(FramePhase.Scripts);
        updateBeat?.Call(Time.frameDuration, Time.realFrameDuration);
    }

    protected override void LateUpdate()
    {
        using var scripts = FrameProfile.Measure(FramePhase.Scripts);
        lateUpdateBeat?.Call();
    }

    protected override void FixedUpdate()
    {
        using var scripts = FrameProfile.Measure(FramePhase.Scripts);
        fixedUpdateBeat?.Call(Time.fixedStepDuration);
    }

    protected override void OnDestroy() => luaState = null;

    private static LuaFunction? Beat(LuaState state, string name)
    {
        var beat = state.GetFunction(name);
        if (beat is null)
        {
            Debug.LogWarning("script table " + name + " is not defined");
        }

        return beat;
    }

    private void ReleaseBeats()
    {
        updateBeat?.Dispose();
        lateUpdateBeat?.Dispose();
        fixedUpdateBeat?.Dispose();
        updateBeat = lateUpdateBeat = fixedUpdateBeat = null;
    }
}
