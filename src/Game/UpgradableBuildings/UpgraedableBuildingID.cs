namespace KIV;

/// <summary>The buildings the player can upgrade; building tables carry the member name.</summary>
internal enum UpgraedableBuildingID
{
    UNKNOWN = 0,
    BonusWheel = 1,
    PVP_Body_Mid = 2,
    PVP_Mind_Top = 3,
    PVP_Spirit_Bot = 4,
    Temple = 5,
}
