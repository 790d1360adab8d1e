using Engine.Rendering;
using Engine.Scenes;

namespace KIV;

/// <summary>
/// Each building's art per stage and its description keys per level, set on the scene object; the
/// title and stat keys are fixed. A building's stages: not built, below half its top level, from
/// half on, at the top.
/// </summary>
internal sealed class BuildingInternalData : Component
{
    public List<Sprite?> m_wheelBuildingStates = [];
    public List<Sprite?> m_gymBuildingStates = [];
    public List<Sprite?> m_computerBuildingStates = [];
    public List<Sprite?> m_artBuildingStates = [];
    public List<Sprite?> m_templeBuildingStates = [];

    public List<string> m_wheelBuildingStrings = [];
    public List<string> m_gymBuildingStrings = [];
    public List<string> m_computerBuildingStrings = [];
    public List<string> m_artBuildingStrings = [];
    public List<string> m_templeBuildingStrings = [];

    /// <summary>The building's title key; none for an unknown building.</summary>
    public static string? GetLocationTitleKey(UpgraedableBuildingID id) => id switch
    {
        UpgraedableBuildingID.BonusWheel => KIV.Localisation.BuildingKeys.WheelTitle,
        UpgraedableBuildingID.PVP_Body_Mid => KIV.Localisation.BuildingKeys.BodyTitle,
        UpgraedableBuildingID.PVP_Mind_Top => KIV.Localisation.BuildingKeys.MindTitle,
        UpgraedableBuildingID.PVP_Spirit_Bot => KIV.Localisation.BuildingKeys.SoulTitle,
        UpgraedableBuildingID.Temple => KIV.Localisation.BuildingKeys.TempleTitle,
        _ => null,
    };

    /// <summary>The key of the stat the building raises; none for the wheel and an unknown building.</summary>
    public static string? GetBuildingType(UpgraedableBuildingID id) => id switch
    {
        UpgraedableBuildingID.PVP_Body_Mid => KIV.Localisation.ToastKeys.StatsBody,
        UpgraedableBuildingID.PVP_Mind_Top => KIV.Localisation.ToastKeys.StatsMind,
        UpgraedableBuildingID.PVP_Spirit_Bot => KIV.Localisation.ToastKeys.StatsSpirit,
        UpgraedableBuildingID.Temple => KIV.Localisation.ToastKeys.StatsAll,
        _ => null,
    };

    /// <summary>
    /// The building's sprite for <paramref name="lvl"/>: 0 not built, 3 at the top (with four sprites),
    /// 1 below half the top, 2 from half on; sprite 0 when the list is too short; none for UNKNOWN.
    /// </summary>
    /// <exception cref="ArgumentOutOfRangeException">The id is not a building.</exception>
    public Sprite? GetBuildingIconState(UpgraedableBuildingID id, int lvl)
    {
        if (id == UpgraedableBuildingID.UNKNOWN)
            return null;
        List<Sprite?> sprites = id switch
        {
            UpgraedableBuildingID.BonusWheel => m_wheelBuildingStates,
            UpgraedableBuildingID.PVP_Body_Mid => m_gymBuildingStates,
            UpgraedableBuildingID.PVP_Mind_Top => m_computerBuildingStates,
            UpgraedableBuildingID.PVP_Spirit_Bot => m_artBuildingStates,
            UpgraedableBuildingID.Temple => m_templeBuildingStates,
            _ => throw new ArgumentOutOfRangeException(nameof(id), id, "Not an upgradable building"),
        };
        int max = MaxLevel(id);
        int half = max / 2;
        int index = lvl == 0 && sprites.Count > 0 ? 0
            : lvl >= max && sprites.Count >= 4 ? 3
            : lvl < half && sprites.Count >= 2 ? 1
            : lvl >= half && sprites.Count >= 3 ? 2
            : 0;
        return index < sprites.Count ? sprites[index] : null;
    }

    /// <summary>The description key for <paramref name="lvl"/>: 0 not built, 1 below the top, 2 at the top; key 0 when the list is too short.</summary>
    public string? GetLocationDescKey(UpgraedableBuildingID id, int lvl)
    {
        List<string>? keys = id switch
        {
            UpgraedableBuildingID.BonusWheel => m_wheelBuildingStrings,
            UpgraedableBuildingID.PVP_Body_Mid => m_gymBuildingStrings,
            UpgraedableBuildingID.PVP_Mind_Top => m_computerBuildingStrings,
            UpgraedableBuildingID.PVP_Spirit_Bot => m_artBuildingStrings,
            UpgraedableBuildingID.Temple => m_templeBuildingStrings,
            _ => null,
        };
        if (keys == null || keys.Count == 0)
            return null;
        int max = MaxLevel(id);
        int index = lvl == 0 ? 0
            : lvl < max && keys.Count >= 2 ? 1
            : lvl >= max && keys.Count >= 3 ? 2
            : 0;
        return keys[index];
    }

    private int MaxLevel(UpgraedableBuildingID id)
        => Game.GameContext.For(Host)?.BalancingManager?.Get<BuildingLevelingBalancingData>()?.GetMaxLevel(id) ?? 0;
}
