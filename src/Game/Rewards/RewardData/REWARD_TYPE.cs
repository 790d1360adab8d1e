namespace KIV;

/// <summary>The kinds of item a reward's prize can be.</summary>
internal enum REWARD_TYPE
{
    UNKNOWN = 0,
    PVP_EGG = 1,
    PLAYER_XP = 2,
    CHARM = 3,
    PC = 4,
    Duck = 5,
    CUSTOMISATION = 6,
    CHARM_PARTS = 7,
    EGG = 8,
    GACHA = 9,
    EGG_SOTW_RESERVED = 10,
    SC = 11,
}
