namespace Ostrel;

/// <summary>The named attachment points of a character model; <see cref="COUNT"/> is how many there are.</summary>
public enum enumResAnchor : uint
{
    foot = 0,
    body = 1,
    head_world = 2,
    head_self = 3,
    ext1 = 4,
    ext2 = 5,
    ext3 = 6,
    ext4 = 7,
    ext5 = 8,
    weapon_l = 9,
    weapon_r = 10,
    wing = 11,
    wuqi_L01 = 12,
    wuqi_R01 = 13,
    wuqi = 14,
    tail = 15,
    mouth = 16,
    hand_R = 17,
    hand_L = 18,
    arm_L = 19,
    arm_R = 20,
    mouth2 = 21,
    ride = 22,
    COUNT = 23,
}
