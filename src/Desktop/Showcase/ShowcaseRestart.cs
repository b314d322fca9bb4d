using Engine;

namespace Desktop.Showcase;

/// <summary>Restarts its object's motion player when called (by name, on a repeating schedule).</summary>
public sealed class ShowcaseRestart : SceneBehaviour
{
    public void Restart() => GetComponent<MotionPlayer>()?.Rewind();
}
