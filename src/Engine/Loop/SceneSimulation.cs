namespace Engine;

/// <summary>
/// The scene layer's own per-frame work: after the updates and routines, the named calls that
/// are due and the motion players (so late updates see the animated values); after the late
/// updates, when every transform has its final place for the frame, particles move and are
/// born, trails take their new points and sounds follow their sources.
/// </summary>
internal static class SceneSimulation
{
    public static void Animate(float deltaTime)
    {
        NamedCalls.RunDue(Time.timeAsDouble);
        MotionPlayer.AdvanceAll(deltaTime);
    }

    public static void Step(float deltaTime)
    {
        ParticleEmitter.SimulateAll(deltaTime);
        TrailRibbon.RecordAll(Time.time);
        AudioDevice.Tick();
    }
}
