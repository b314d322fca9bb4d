namespace Engine;

/// <summary>
/// The scene layer's own per-frame work after the behaviours' late updates, when every
/// transform has its final place for the frame: particles move and are born, trails take their
/// new points.
/// </summary>
internal static class SceneSimulation
{
    public static void Step(float deltaTime)
    {
        ParticleEmitter.SimulateAll(deltaTime);
        TrailRibbon.RecordAll(Time.time);
    }
}
