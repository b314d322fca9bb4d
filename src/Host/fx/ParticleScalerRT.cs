/*
 * Update compares the combined X scale with prevScale and, on a change, multiplies the emitter and
 * trail values by the ratio of the two.
 */
using Engine;

namespace Ostrel;

/// <summary>Keeps an effect's particles and trails in proportion when its object is scaled while it runs.</summary>
public sealed class ParticleScalerRT : SceneBehaviour
{
    public float prevScale = 1f;

    protected override void Awake() => prevScale = transform.combinedScale.X;

    protected override void Update()
    {
        var scale = transform.combinedScale.X;
        // A scale of zero or less leaves prevScale alone, so the next positive one is measured
        // from the last applied: 2, 0, 4 gives k = 2.
        if (scale == prevScale || scale <= 0f)
        {
            return;
        }

        var k = scale / prevScale;
        foreach (var system in GetComponentsInChildren<ParticleEmitter>(true))
        {
            system.startSpeed *= k;
            system.startSize *= k;
            system.gravityModifier *= k;
        }

        foreach (var trail in GetComponentsInChildren<TrailRibbon>(true))
        {
            trail.startWidth *= k;
            trail.endWidth *= k;
        }

        prevScale = scale;
    }
}
