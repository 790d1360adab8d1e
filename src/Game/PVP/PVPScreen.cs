using Tarnwick.UI.Flow;

namespace KIV;

/// <summary>The battle screen. Least form until the battle's own work replaces it: the record the
/// hub enters it with.</summary>
internal sealed class PVPScreen : KIVScreen
{
    /// <summary>The two teams of a battle and how long the opponent search took.</summary>
    public sealed class PVPEnterParams : ViewEnterParams
    {
        public KIVLeaderboardEntry? LocalTeam { get; set; }

        public KIVLeaderboardEntry? OtherTeam { get; set; }

        public float MatchMakingTime { get; set; }
    }
}
