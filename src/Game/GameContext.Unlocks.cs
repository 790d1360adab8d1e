using KIV;

namespace Game;

internal sealed partial class GameContext
{
    /// <summary>Answers the unlock conditions of gates, tips and features.</summary>
    public UnlockConditionManager? UnlockConditionManager { get => GetEntry<UnlockConditionManager>(); set => SetEntry(value); }

    /// <summary>Answers the first-time gates.</summary>
    public FTUEManager? FtueManager { get => GetEntry<FTUEManager>(); set => SetEntry(value); }

    /// <summary>Sends the game's analytics events.</summary>
    public AnalyticsManager? AnalyticsManagerInstance { get => GetEntry<AnalyticsManager>(); set => SetEntry(value); }
}
