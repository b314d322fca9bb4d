using Engine;
using Engine.UI;

namespace Ostrel;

/// <summary>Press feedback: the target shrinks to <see cref="scale"/> in 0.1 s while pressed and grows back when let go.</summary>
public class TweenScale : SceneBehaviour, IPointerDownReceiver, IPointerUpReceiver
{
    public const float Seconds = 0.1f;

    public float scale = 0.9f;
    public Transform? targetTween;

    private ScaleTween? cur;

    protected override void Awake() => targetTween ??= transform;

    public void OnPointerDown(PointerEvent eventData) => Play(scale);

    public void OnPointerUp(PointerEvent eventData) => Play(1);

    private void Play(float to)
    {
        if (cur)
        {
            cur!.Kill();
        }

        cur = targetTween is null ? null : ScaleTween.To(targetTween, to, Seconds);
    }
}
