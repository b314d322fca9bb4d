using System.Numerics;

namespace Engine;

/// <summary>
/// Shakes the camera on its object. A shake is <c>count</c> swings to alternate sides, swing k
/// reaching amount x distance x (1 - decay)^k from the rest place and lasting 1 / speed seconds,
/// then one more swing back to rest. Shakes at once add up. The offsets are worked out in the
/// update, on game or real time as each shake asks, and put on the camera just before it draws,
/// so the game's own placing of the camera in its late updates does not undo them: a
/// local-position shake is added to wherever the camera was put this frame, a view shake goes
/// into <see cref="Camera.viewShift"/>.
/// </summary>
public sealed class CameraShake : SceneBehaviour
{
    private static readonly List<CameraShake> Enabled = [];

    private readonly List<Shake> shakes = [];
    private Camera? shaken;
    private Vector3 applied;
    private Vector3 placedAt;

    /// <summary>The enabled shakers, in enable order.</summary>
    public static IReadOnlyList<CameraShake> shakers => Enabled;

    public bool isShaking => shakes.Count > 0;

    /// <summary>The local-position offset of this frame.</summary>
    public Vector3 positionOffset { get; private set; }

    /// <summary>The view offset of this frame.</summary>
    public Vector3 viewOffset { get; private set; }

    /// <summary>Starts the same shake on every enabled shaker.</summary>
    public static void ShakeEvery(ShakeTarget target, int count, Vector3 amount, float distance, float speed, float decay, bool gameTime)
    {
        foreach (var shaker in Enabled)
        {
            shaker.StartShake(target, count, amount, distance, speed, decay, gameTime);
        }
    }

    /// <summary>Starts a shake; one of no swings, no speed or no size does nothing.</summary>
    public void StartShake(ShakeTarget target, int count, Vector3 amount, float distance, float speed, float decay, bool gameTime)
    {
        var reach = amount * distance;
        if (count <= 0 || !(speed > 0f) || reach == Vector3.Zero)
        {
            return;
        }

        shakes.Add(new Shake(target, count, reach, 1f / speed, 1f - Math.Clamp(decay, 0f, 1f), gameTime));
    }

    protected override void OnEnable()
    {
        Enabled.Add(this);
        shaken = GetComponent<Camera>();
        if (shaken is not null)
        {
            shaken.beforeRender += PutOn;
        }
    }

    protected override void OnDisable()
    {
        Enabled.Remove(this);
        shakes.Clear();
        positionOffset = viewOffset = Vector3.Zero;
        if (shaken is not null)
        {
            PutOn(shaken);
            shaken.beforeRender -= PutOn;
            shaken = null;
        }
    }

    protected override void Update()
    {
        var position = Vector3.Zero;
        var view = Vector3.Zero;
        for (var i = shakes.Count - 1; i >= 0; i--)
        {
            var shake = shakes[i];
            shake.elapsed += shake.gameTime ? Time.frameDuration : Time.realFrameDuration;
            var offset = shake.OffsetAt(out var done);
            if (done)
            {
                shakes.RemoveAt(i);
                continue;
            }

            shakes[i] = shake;
            if (shake.target == ShakeTarget.View)
            {
                view += offset;
            }
            else
            {
                position += offset;
            }
        }

        positionOffset = position;
        viewOffset = view;
    }

    /// <summary>
    /// Puts this frame's offsets on the camera. The local position keeps its offset until the
    /// next draw; when something else has placed the camera since, that place is the new rest.
    /// </summary>
    private void PutOn(Camera camera)
    {
        var t = camera.transform;
        var rest = t.localPosition == placedAt ? t.localPosition - applied : t.localPosition;
        t.localPosition = rest + positionOffset;
        placedAt = t.localPosition;
        applied = positionOffset;
        camera.viewShift = viewOffset;
    }

    private record struct Shake(ShakeTarget target, int count, Vector3 reach, float swingSeconds, float keep, bool gameTime)
    {
        public float elapsed;

        /// <summary>The offset <see cref="elapsed"/> seconds in: swings go straight from one side's peak to the other's.</summary>
        public readonly Vector3 OffsetAt(out bool done)
        {
            var swing = (int)(elapsed / swingSeconds);
            done = swing > count;
            if (done)
            {
                return Vector3.Zero;
            }

            var along = elapsed / swingSeconds - swing;
            var from = swing == 0 ? Vector3.Zero : Peak(swing - 1);
            var to = swing == count ? Vector3.Zero : Peak(swing);
            return Vector3.Lerp(from, to, along);
        }

        private readonly Vector3 Peak(int swing) => reach * MathF.Pow(keep, swing) * (swing % 2 == 0 ? 1f : -1f);
    }
}
