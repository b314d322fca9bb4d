using Engine;

namespace Ostrel;

/// <summary>A weapon showing four kinds of trail, each started at start.</summary>
public sealed class XWeaponTrailDemo : SceneBehaviour
{
    public WeaponTrail? ProTrailDistort;

    public WeaponTrail? ProTrailShort;

    public WeaponTrail? ProTraillong;

    public WeaponTrail? SimpleTrail;

    protected override void Start()
    {
        foreach (var trail in new[] { ProTrailDistort, ProTrailShort, ProTraillong, SimpleTrail })
        {
            if (trail)
            {
                trail!.Activate();
            }
        }
    }
}
