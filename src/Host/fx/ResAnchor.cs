using Engine;

namespace Ostrel;

/// <summary>
/// The attachment points of a character model, one transform a slot, set in the scene data:
/// effects, weapons and labels are placed at them by <see cref="enumResAnchor"/>.
/// </summary>
public sealed class ResAnchor : SceneBehaviour
{
    public Transform? foot;

    public Transform? body;

    public Transform? head_world;

    public Transform? head_self;

    public Transform? ext1;

    public Transform? ext2;

    public Transform? ext3;

    public Transform? ext4;

    public Transform? ext5;

    public Transform? weapon_l;

    public Transform? weapon_r;

    public Transform? wing;

    public Transform? wuqi_L01;

    public Transform? wuqi_R01;

    public Transform? wuqi;

    public Transform? tail;

    public Transform? mouth;

    public Transform? hand_R;

    public Transform? hand_L;

    public Transform? arm_L;

    public Transform? arm_R;

    public Transform? mouth2;

    public Transform? ride;

    /// <summary>The anchor's transform, or none (also for values past the last anchor).</summary>
    public Transform? GetAnchorNull(enumResAnchor anchor) => anchor < enumResAnchor.COUNT ? Slot(anchor) : null;

    /// <summary>The anchor's transform, or the model's own when the model has none there.</summary>
    public Transform GetAnchor(enumResAnchor anchor) => GetAnchorNull(anchor) is { } found && found ? found : transform;

    /// <summary>Puts <paramref name="target"/> in the slot and returns it; past the last anchor nothing is stored and the model's own transform comes back.</summary>
    public Transform? SetAnchor(enumResAnchor anchor, Transform? target)
    {
        if (anchor >= enumResAnchor.COUNT)
        {
            return transform;
        }

        Slot(anchor) = target;
        return target;
    }

    private ref Transform? Slot(enumResAnchor anchor)
    {
        switch (anchor)
        {
            case enumResAnchor.foot:
                return ref foot;
            case enumResAnchor.body:
                return ref body;
            case enumResAnchor.head_world:
                return ref head_world;
            case enumResAnchor.head_self:
                return ref head_self;
            case enumResAnchor.ext1:
                return ref ext1;
            case enumResAnchor.ext2:
                return ref ext2;
            case enumResAnchor.ext3:
                return ref ext3;
            case enumResAnchor.ext4:
                return ref ext4;
            case enumResAnchor.ext5:
                return ref ext5;
            case enumResAnchor.weapon_l:
                return ref weapon_l;
            case enumResAnchor.weapon_r:
                return ref weapon_r;
            case enumResAnchor.wing:
                return ref wing;
            case enumResAnchor.wuqi_L01:
                return ref wuqi_L01;
            case enumResAnchor.wuqi_R01:
                return ref wuqi_R01;
            case enumResAnchor.wuqi:
                return ref wuqi;
            case enumResAnchor.tail:
                return ref tail;
            case enumResAnchor.mouth:
                return ref mouth;
            case enumResAnchor.hand_R:
                return ref hand_R;
            case enumResAnchor.hand_L:
                return ref hand_L;
            case enumResAnchor.arm_L:
                return ref arm_L;
            case enumResAnchor.arm_R:
                return ref arm_R;
            case enumResAnchor.mouth2:
                return ref mouth2;
            case enumResAnchor.ride:
                return ref ride;
            default:
                throw new ArgumentOutOfRangeException(nameof(anchor));
        }
    }
}
