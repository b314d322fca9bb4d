using Engine;

namespace Ostrel;

/// <summary>One part of an effect that shows only between two times after the effect starts.</summary>
[Serializable]
public sealed class SubEffect
{
    public SceneObject? effect;

    public float delay_play;

    public float delay_stop;

    public bool bShow;

    public float elapsed;

    /// <summary>Advances the clock; shows the part inside its window and hides it outside.</summary>
    public bool Elapsed(float dt)
    {
        elapsed += dt;
        bShow = delay_play <= elapsed && elapsed <= delay_stop;
        if (effect)
        {
            effect!.SetActive(bShow);
        }

        return bShow;
    }

    public void Reset() => elapsed = 0f;
}
