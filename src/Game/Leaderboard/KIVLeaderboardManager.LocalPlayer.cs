using Engine.Scenes;
using Game;

namespace KIV;

/// <summary>The local player's battle profile: built from the pit's ducks, the charms for battle and the buildings.</summary>
internal sealed partial class KIVLeaderboardManager
{
    /// <summary>The run's league manager, or none.</summary>
    public static KIVLeaderboardManager? Current => Exists ? Instance : null;

    /// <summary>
    /// Rebuilds the local battle profile from the pit's ducks (padded with random ducks up to a
    /// match), the charms taken into battle and <paramref name="profileDuck"/>'s genome as the
    /// profile duck (the computed avatar without one), then adds the building levels.
    /// </summary>
    public void RefreshLocalPlayerInfo(DuckV2? profileDuck)
    {
        GameContext? context = GameContext.For(Host);
        List<DuckV2> pit = [.. (context?.AreaManager.OrNull()?.GetArea(AreaTags.PitArea)?.GetDuckObjectsInArea() ?? []).Where(d => d.IsAlive())];
        List<PVPDuckInfo> team = PVPDuckInfo.CreateWrapperInfo(pit, true);
        List<(int ID, int Level)>? charms = CharmManager.Exists
            ? [.. CharmManager.Instance.GetCharmsForPVP().Select(c => (c.ID, c.Level))]
            : null;
        m_localPlayerInfo = new PlayerInfo(team, charms, profileDuck.OrNull()?.DNA);
        AddBuildingLevelDataToLocalPlayer();
    }

    /// <summary>
    /// The local side of a battle: the attending league's own entry (a new one, under the player's
    /// alias, before the first score of the league), holding the local battle profile.
    /// </summary>
    public KIVLeaderboardEntry LocalBattleEntry()
    {
        KIVLeaderboardEntry entry = m_attendingLeaderboard?.m_myUserScore ?? new KIVLeaderboardEntry
        {
            UserId = Service<Tarnwick.Nimbro.Services.UserService>()?.CurrentUser?.NimbroID ?? 0,
            PlayerName = UserManager.Exists ? UserManager.Instance.CurrentUserAlias : string.Empty,
        };
        entry.PlayerInfo ??= m_localPlayerInfo;
        return entry;
    }

    /// <summary>The three battle buildings' and the temple's levels into the local profile (its power follows).</summary>
    public void AddBuildingLevelDataToLocalPlayer()
    {
        if (GameContext.For(Host)?.UpgradeableBuildingManager.OrNull() is not { } buildings)
            return;
        m_localPlayerInfo.AddBuildingData(
            buildings.GetData(UpgraedableBuildingID.PVP_Mind_Top).BuildingLevel,
            buildings.GetData(UpgraedableBuildingID.PVP_Body_Mid).BuildingLevel,
            buildings.GetData(UpgraedableBuildingID.PVP_Spirit_Bot).BuildingLevel,
            buildings.GetData(UpgraedableBuildingID.Temple).BuildingLevel);
    }
}
