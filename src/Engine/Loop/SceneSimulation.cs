namespace Engine;

/// <summary>
/// The scene layer's own per-frame work: after the updates and routines, the named calls that
/// are due and the motion players (so late updates see the animated values); after the late
/// updates, when every transform has its final place for the frame, particles move and are
/// born, trails take their new points and sounds follow their sources. Rigid bodies move in
/// the fixed steps, after the fixed updates that push them.
/// </summary>
internal static class SceneSimulation
{
    public static void FixedStep(float stepDuration) => RigidBody.StepAll(stepDuration);

    public static void Animate(float frameDuration)
    {
        NamedCalls.RunDue(Time.timeAsDouble);
        MotionPlayer.AdvanceAll(frameDuration);
    }

    public static void Step(float frameDuration)
    {
        ParticleEmitter.SimulateAll(frameDuration);
        TrailRibbon.RecordAll(Time.time);
        AudioDevice.Tick();
    }
}
