using System.Numerics;

namespace Engine;

/// <summary>
/// A uniform scale tween of a transform over a duration in game time, eased in and out; it
/// lives as a component on the target's object until it completes or is killed (killing stops
/// it where it is, without completing).
/// </summary>
public sealed class ScaleTween : SceneBehaviour
{
    private Vector3 from;
    private float to;
    private float duration;
    private float elapsed;

    public bool isPlaying => enabled && elapsed < duration;

    /// <summary>Starts a tween of <paramref name="target"/>'s scale to <paramref name="scale"/> on all axes.</summary>
    public static ScaleTween To(Transform target, float scale, float seconds)
    {
        ArgumentNullException.ThrowIfNull(target);
        var tween = target.sceneObject.AddComponent<ScaleTween>();
        tween.from = target.localScale;
        tween.to = scale;
        tween.duration = Math.Max(0f, seconds);
        if (tween.duration == 0)
        {
            tween.Finish();
        }

        return tween;
    }

    public void Kill()
    {
        enabled = false;
        Destroy(this);
    }

    protected override void Update()
    {
        elapsed += Time.frameDuration;
        if (elapsed >= duration)
        {
            Finish();
            return;
        }

        var s = elapsed / duration;
        var eased = s * s * (3 - (2 * s));
        transform.localScale = Vector3.Lerp(from, new Vector3(to), eased);
    }

    private void Finish()
    {
        elapsed = duration;
        transform.localScale = new Vector3(to);
        Kill();
    }
}
