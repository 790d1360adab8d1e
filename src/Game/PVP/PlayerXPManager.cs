using System.Globalization;
using Engine.Scenes;
using Game;
using Tarnwick.Core;
using Tarnwick.Logging;

namespace KIV;

/// <summary>
/// The player's experience and level from battles. XP adds up inside a level; a level-up costs
/// the level table's requirement (beyond the table, the last row's) and claims the level's reward
/// at once, in the gain's frame, with the profile marked dirty, so quitting before the rewards
/// popup loses nothing (the popup only shows it). The XP and level before the last gain are kept
/// for the XP widget. Saved as "xpM": "CPX" the XP, "CPL" the level, as decimal text.
/// </summary>
internal sealed class PlayerXPManager : SimpleSingleton<PlayerXPManager>, ISavable
{
    public const string CurrentXPKey = "CPX";
    public const string CurrentLevelKey = "CPL";
    public const string LevelUpSource = "LevelUp";

    // the saved map as loaded, so that keys a newer game wrote are written back
    private readonly KeptSavedMap m_saved = new();
    private int m_currentXP;
    private int m_currentLevel = 1;
    private int m_previousXP;
    private int m_previousLevel = 1;

    public int CurrentXP => m_currentXP;
    public int CurrentLevel => m_currentLevel;
    public int PreviousXP => m_previousXP;
    public int PreviousLevel => m_previousLevel;

    /// <summary>The map of a profile that never had one: empty.</summary>
    public static Dictionary<string, string> GetDefaultValues() => new(StringComparer.Ordinal);

    private static PlayerLevelXPBalancingData? Levels => PVPUtils.Table<PlayerLevelXPBalancingData>();

    /// <summary>The XP needed to go from <paramref name="level"/> to the next one (never below 1).</summary>
    public static int Requirement(int level) => Levels?.GetXPRequiredForLevelUp(level) ?? int.MaxValue;

    /// <summary>The reward id of <paramref name="level"/>; empty for none.</summary>
    public static string RewardOf(int level) => Levels?.GetRewardIDForLevel(level) ?? string.Empty;

    /// <summary>
    /// The XP of a finished match: the entry XP, per round won and for a won match. The list holds
    /// the XP item shown in the match's reward bundle (none for no XP); its claim adds nothing again.
    /// </summary>
    public List<RewardData> AddXPFromPVPResult(int roundsWon, bool playerWonGame)
    {
        PVPSettings? settings = PVPUtils.Settings;
        int gained = (settings?.PvpEntryXP ?? 0) + roundsWon * (settings?.RoundWinXP ?? 0) + (playerWonGame ? settings?.GameWinXP ?? 0 : 0);
        var rewards = new List<RewardData>(1);
        if (gained > 0)
            rewards.Add(new PlayerXPRewardData(gained));
        AddPlayerXP(gained);
        return rewards;
    }

    /// <summary>Adds XP, raising the level as often as it allows; a gain that changed the level claims the reached level's reward.</summary>
    public void AddPlayerXP(int amount)
    {
        m_previousXP = m_currentXP;
        m_previousLevel = m_currentLevel;
        m_currentXP = (int)Math.Clamp((long)m_currentXP + amount, int.MinValue, int.MaxValue);
        for (int need = Requirement(m_currentLevel); m_currentXP >= need; need = Requirement(m_currentLevel))
        {
            m_currentXP -= need;
            m_currentLevel++;
            SendLevelUp(m_currentLevel);
        }
        Log.Info(LogID.PLAYER_XP, "Gained {0} XP. Player now has {1} XP at Level {2}", amount, m_currentXP, m_currentLevel);
        GameContext? context = GameContext.Instance;
        context?.PlayerProfile.OrNull()?.MarkAsDirty();
        if (HasLeveledUp())
            GiveAwardsForLevelUp(m_currentLevel);
    }

    public void AddDebugXP(int amount) => AddPlayerXP(amount);

    public bool HasLeveledUp() => m_previousLevel != m_currentLevel;

    public int GetCurrentLevelXpRequirement() => Requirement(m_currentLevel);

    public int GetPlayerDisplayedXpForCurrentLevel() => m_currentXP;

    /// <summary>The last table row's requirement; 0 on an empty table.</summary>
    public int GetLastXpGoalRaw() => Levels is { Data.Count: > 0 } table ? table.Data[^1].RequiredXP : 0;

    /// <summary>The XP still needed for the next level's reward; 0 at or beyond the table's last level.</summary>
    public int GetPlayerXpRequiredForNextReward()
    {
        if (Levels is not { Data.Count: > 0 } table || m_currentLevel >= table.Data[^1].Level)
            return 0;
        return Requirement(m_currentLevel) - m_currentXP;
    }

    public string GetNextRewardInfo() => RewardOf(m_currentLevel);

    /// <summary>Claims the reward of <paramref name="targetLevel"/>, when it has one.</summary>
    public void GiveAwardsForLevelUp(int targetLevel)
    {
        string reward = RewardOf(targetLevel);
        if (reward.Length == 0)
            return;
        RewardManager? rewards = GameContext.Instance?.RewardManager;
        if (rewards == null)
        {
            Log.Error(LogID.PLAYER_XP, "The reward {0} of level {1} cannot be claimed: the reward manager is not running", reward, targetLevel);
            return;
        }
        rewards.ClaimRewards(reward, string.Format(CultureInfo.InvariantCulture, "Gacha~{0}~{1}", LevelUpSource, reward));
    }

    /// <summary>Before another profile loads: back to level 1 without XP.</summary>
    public void ResetForOtherProfile()
    {
        m_currentXP = m_previousXP = 0;
        m_currentLevel = m_previousLevel = 1;
        m_saved.Load(new Dictionary<string, object?>());
    }

    public void Save(IDictionary<string, string> values, bool optimisedSave)
    {
        ArgumentNullException.ThrowIfNull(values);
        m_saved.Save(values, optimisedSave);
        values[CurrentXPKey] = m_currentXP.ToString(CultureInfo.InvariantCulture);
        values[CurrentLevelKey] = m_currentLevel.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>Reads the keys present; a value that is not a decimal integer keeps the current value, warned.</summary>
    public void Load(IReadOnlyDictionary<string, object?> values)
    {
        ArgumentNullException.ThrowIfNull(values);
        m_saved.Load(values);
        m_currentXP = Read(values, CurrentXPKey, m_currentXP);
        m_currentLevel = Read(values, CurrentLevelKey, m_currentLevel);
        m_previousXP = m_currentXP;
        m_previousLevel = m_currentLevel;
    }

    private static int Read(IReadOnlyDictionary<string, object?> values, string key, int fallback)
    {
        if (!values.TryGetValue(key, out object? value))
            return fallback;
        string text = SavedRecord.TextOf(value);
        if (int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int read))
            return read;
        Log.Warning(LogID.PLAYER_XP, "The saved {0} \"{1}\" is not a decimal integer; {2} is kept", key, text, fallback);
        return fallback;
    }

    private static void SendLevelUp(int level)
    {
        AnalyticEvent e = Analytics.Event("Progress", true);
        e.Add("Type", "LevelUp").Add("Subject", "User").Add("SubjectType", "PVP").Add("SubjectID", level.ToString(CultureInfo.InvariantCulture));
        e.Send();
    }
}
