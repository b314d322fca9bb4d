using Engine;

namespace Ostrel;

/// <summary>Plays the parts of an effect each in its own time window, counted from each enable.</summary>
public sealed class DelayPlaySubEffect : SceneBehaviour
{
    public List<SubEffect> allSubEffect = [];

    public Transform? m_trans;

    protected override void Awake()
    {
        m_trans = transform;
        foreach (var sub in allSubEffect)
        {
            sub.effect?.SetActive(false);
        }
    }

    protected override void OnEnable()
    {
        foreach (var sub in allSubEffect)
        {
            sub.Reset();
        }
    }

    protected override void Update()
    {
        var dt = Time.frameDuration;
        foreach (var sub in allSubEffect)
        {
            sub.Elapsed(dt);
        }
    }
}
