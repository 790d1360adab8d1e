using Tarnwick.UI.Flow;

namespace KIV;

/// <summary>
/// The screen that shows what the soup cooked. Least form until the screen itself is built: its
/// outcome kinds, its enter record and the two notices others hear without holding the screen.
/// </summary>
internal partial class CosmicSoupRewardScreen
{
    /// <summary>The view the result screen is authored as.</summary>
    public const string ViewName = "CosmicSoupReward";

    /// <summary>The trigger that opens it (behind the wipe).</summary>
    public const string Trigger = "GoToCosmicSoupRewardPopup";

    /// <summary>How a soup came out, as the result screen and the analytics name it.</summary>
    internal enum CosmicSoupOutcome
    {
        PRIMARY_SUCCESS = 0,
        SECONDARY_SUCCESS = 1,
        RANDOM_TOOMANY = 2,
        RANDOM_UNLUCKY = 3,
        TOTAL_RANDOM = 4,
    }

    /// <summary>What the screen is opened with: the outcome, the full duck it was about and whether the soup held a full duck.</summary>
    internal sealed class CosmicSoupRewardEnterParams : ViewEnterParams
    {
        public CosmicSoupRewardEnterParams(CosmicSoupOutcome outcome, string? primarySetID, bool includedGrimoireDuck)
        {
            SoupOutcome = outcome;
            PrimarySetID = primarySetID;
            IncludedGrimoireDuck = includedGrimoireDuck;
        }

        public CosmicSoupOutcome SoupOutcome { get; }

        public string? PrimarySetID { get; }

        public bool IncludedGrimoireDuck { get; }
    }

    /// <summary>Raised when the screen is entered, with its record.</summary>
    public static event Action<CosmicSoupRewardEnterParams>? OnEnterCosmicSoupRewardScreen;

    /// <summary>Raised when the screen has played its exit.</summary>
    public static event Action? OnExitCosmicSoupRewardScreen;

    internal static void RaiseEnter(CosmicSoupRewardEnterParams record) => OnEnterCosmicSoupRewardScreen?.Invoke(record);

    internal static void RaiseExit() => OnExitCosmicSoupRewardScreen?.Invoke();
}
