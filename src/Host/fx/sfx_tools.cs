using Engine;

namespace Ostrel;

/// <summary>
/// Playback speed and looping of a whole effect: every animator and particle system under the
/// object runs at <see cref="speed"/>, picked up again every 0.2 s so parts added later follow;
/// with a <see cref="looftime"/> the effect starts over every that many seconds (of its own speed).
/// </summary>
public sealed class sfx_tools : SceneBehaviour
{
    private const float RefreshPeriod = 0.2f;

    public float speed = 1f;

    public float looftime;

    public float loof_fadetime;

    public List<MotionPlayer> animators = [];

    public List<ParticleEmitter> particlesystems = [];

    public float refreshfrequence = RefreshPeriod;

    public void refresh()
    {
        animators.Clear();
        particlesystems.Clear();
        sceneObject.GetComponentsInChildren(true, animators);
        sceneObject.GetComponentsInChildren(true, particlesystems);
        set_speed();
    }

    public void set_speed()
    {
        foreach (var animator in animators)
        {
            animator.speed = speed;
        }

        foreach (var system in particlesystems)
        {
            system.simulationSpeed = speed;
        }
    }

    public void replay()
    {
        foreach (var animator in animators)
        {
            animator.Rewind();
        }

        foreach (var system in particlesystems)
        {
            system.Clear();
            system.Play();
        }
    }

    protected override void Start()
    {
        loof_fadetime = looftime;
        refresh();
    }

    protected override void Update()
    {
        var dt = Time.frameDuration;
        refreshfrequence -= dt;
        if (refreshfrequence < 0f)
        {
            refresh();
            refreshfrequence = RefreshPeriod;
        }

        if (looftime != 0f)
        {
            loof_fadetime -= dt * speed;
            if (loof_fadetime < 0f)
            {
                replay();
                loof_fadetime = looftime;
            }
        }
    }
}
