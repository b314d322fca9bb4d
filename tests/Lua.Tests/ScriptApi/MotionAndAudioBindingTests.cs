/*
 * Builds a one-second fade in Lua, plays it on an audio source and checks what the script reads
 * back during playback and after stopping. Chunks go in through Run, and a FakeClock steps an
 * EngineLoop between them. The chunks share the Lua globals source and player, so the building
 * chunk has to run first. A second test sends a bad track through Fails and checks the message.
 */
using Engine;

namespace Lua.Tests.ScriptApi;

/// <summary>Scripts build, play, stop and query motion players and audio sources through their binders.</summary>
public sealed class MotionAndAudioBindingTests : ScriptWorld
{
    [Fact]
    public void AScriptMadeClipFadesAnAudioSourceThatTheScriptPlays()
    {
        var clock = new FakeClock();
        var loop = new EngineLoop(clock);
        Run("""
            local helper = Ostrel.LuaHelper
            local object = Engine.SceneObject("Horn")
            source = object:AddComponent(helper.GetType("Engine.AudioSource"))
            -- Not a wave: the silent output lets it sound for one second.
            source.clip = Engine.AudioClip("horn", "not a wave")
            source:Play()
            local fade = Engine.ValueCurve({ Engine.CurveKey(0, 1, -1, -1), Engine.CurveKey(1, 0, -1, -1) })
            local clip = Engine.MotionClip("fade", 1, false):Track("", helper.GetType("Engine.AudioSource"), "volume", fade)
            player = object:AddComponent(helper.GetType("Engine.MotionPlayer"))
            player:AddState(clip)
            player:Play("fade", 0)
            """);

        clock.Advance(0.5);
        loop.Tick();
        var halfway = Run("return source.isPlaying, source.volume, player.isPlaying, player.currentState, player.normalizedTime, player.currentStateHash == Engine.MotionPlayer.StateHash('fade')");
        Run("player:Stop() source:Stop()");
        clock.Advance(0.25);
        loop.Tick();
        var stopped = Run("return source.isPlaying, source.volume, player.isPlaying, player:HasState('fade'), player:HasState('walk')");

        // The frame's time is the clock's step or the loop's cap on it, whichever is less.
        Assert.Equal(true, halfway[0]);
        Assert.Equal([true, "fade"], halfway[2..4]);
        Assert.InRange((double)halfway[4]!, 0.2, 0.8);
        // The curve falls from 1 to 0 with slope -1 at both keys, so it is a straight line and the
        // volume is one minus the normalized time, for example 0.5 at 0.5.
        Assert.Equal(1 - (double)halfway[4]!, (double)halfway[1]!, 3);
        Assert.Equal(true, halfway[5]);
        Assert.Equal(false, stopped[0]);
        // Stopping keeps the last faded volume: a further quarter second passes and the value is
        // still the one read halfway.
        Assert.Equal((double)halfway[1]!, (double)stopped[1]!, 5);
        Assert.Equal([false, true, false], stopped[2..]);
        Assert.Contains(AudioDevice.played, p => p.clip == "horn");
    }

    [Fact]
    public void ATrackOnAMemberThatIsNoFloatIsAScriptError()
    {
        // The member exists, as the test above assigns it, but it holds an audio clip and so
        // cannot take a curve's numbers.
        var error = Fails("Engine.MotionClip('bad', 1, false):Track('', Ostrel.LuaHelper.GetType('Engine.AudioSource'), 'clip', Engine.ValueCurve({}))");

        Assert.Contains("no float field or property 'clip'", error, StringComparison.Ordinal);
    }
}
