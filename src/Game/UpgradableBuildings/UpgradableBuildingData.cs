using System.Globalization;
using Engine.Hosting;
using Engine.Scenes;
using Tarnwick.Logging;

namespace KIV;

/// <summary>
/// One upgradable building: its level (0 = not built), the trusted Unix time its running or finished
/// upgrade completes (-1 = none started) and the countdown of that upgrade. It runs through not built
/// → upgrading → to collect → collected (level + 1) → upgrading again. Saved as "id!level!end!True".
/// </summary>
internal sealed class UpgradableBuildingData
{
    public const string DELIMITER = "!";
    public const string NotStartedError = "Tried to claim upgrade, but timer not started";
    public const string NotCompletedError = "Tried to claim upgrade, but timer not completed";

    private Action? m_completionHandler;

    public UpgradableBuildingData(UpgraedableBuildingID buildingID, int buildingLevel = 0)
    {
        BuildingID = buildingID;
        BuildingLevel = buildingLevel;
    }

    public UpgraedableBuildingID BuildingID { get; }

    public int BuildingLevel { get; set; }

    /// <summary>Trusted Unix seconds at which the upgrade completes; -1 when none was started.</summary>
    public long UpgradeEndTime { get; set; } = -1;

    public KIVTimer Timer { get; } = new();

    /// <summary>The run the record belongs to (its tutorials decide <see cref="Unlocked"/>, its analytics get the events).</summary>
    internal EngineHost? Host { get; set; }

    /// <summary>Raised when an upgrade starts or is collected.</summary>
    public event Action? OnBuildingUpdated;

    /// <summary>The wheel always; the battle buildings and the temple once their unlock tutorial is complete.</summary>
    public bool Unlocked
    {
        get
        {
            if (BuildingID == UpgraedableBuildingID.BonusWheel)
                return true;
            string? tutorial = BuildingID switch
            {
                UpgraedableBuildingID.PVP_Body_Mid or UpgraedableBuildingID.PVP_Mind_Top or UpgraedableBuildingID.PVP_Spirit_Bot => "BoostBuildingUnlock",
                UpgraedableBuildingID.Temple => "TempleBuildingUnlock",
                _ => null,
            };
            return tutorial != null && Game.GameContext.For(Host)?.TutorialManager.OrNull() is { } tutorials && tutorials.IsTutorialComplete(tutorial);
        }
    }

    /// <summary>The countdown has time left (a timer never started has none).</summary>
    public bool UpgradeInProgress() => !Timer.Complete && Timer.GetSecondsRemaining() > 0;

    /// <summary>An upgrade was started and its countdown is over.</summary>
    public bool UpgradeToCollect() => UpgradeEndTime >= 1 && !UpgradeInProgress();

    /// <summary>
    /// Starts the upgrade to the row's level: it ends the row's build time from <paramref name="now"/>;
    /// <paramref name="onCompleted"/> and the first-build funnel step run when the countdown completes.
    /// </summary>
    public void StartLevelUp(BuildingLevelingData row, long now, Action? onCompleted)
    {
        ArgumentNullException.ThrowIfNull(row);
        UpgradeEndTime = now + row.BuildTime;
        Timer.StartTimer(row.BuildTime);
        OnBuildingUpdated?.Invoke();
        AttachCompletion(onCompleted);
    }

    /// <summary>The countdown's completion runs <paramref name="onCompleted"/> and the first-build funnel step (once each, however often attached).</summary>
    internal void AttachCompletion(Action? onCompleted)
    {
        DetachCompletion();
        m_completionHandler = onCompleted;
        if (m_completionHandler != null)
            Timer.OnTimerComplete += m_completionHandler;
        Timer.OnTimerComplete += OnBuildingFinished;
    }

    private void DetachCompletion()
    {
        if (m_completionHandler != null)
            Timer.OnTimerComplete -= m_completionHandler;
        m_completionHandler = null;
        Timer.OnTimerComplete -= OnBuildingFinished;
    }

    /// <summary>The countdown completed: a first build sends its funnel step.</summary>
    public void OnBuildingFinished()
    {
        if (BuildingLevel == 0)
            SendFunnel(AnalyticsFunnelDatabase.FunnelEventCategory.BuildingFinished);
    }

    internal void SendFunnel(AnalyticsFunnelDatabase.FunnelEventCategory category)
        => Game.GameContext.For(Host)?.AnalyticsManagerInstance?.SendFunnelEvent(category, BuildingID.ToString());

    /// <summary>Collects a finished upgrade (level + 1); with none started or time left it logs why and changes nothing.</summary>
    public bool TryClaimLevelUp()
    {
        if (UpgradeEndTime < 0)
        {
            Log.Error(LogID.BUILDINGS, NotStartedError);
            return false;
        }
        if (Timer.GetSecondsRemaining() >= 1)
        {
            Log.Error(LogID.BUILDINGS, NotCompletedError);
            return false;
        }
        UpgradeEndTime = -1;
        BuildingLevel++;
        DetachCompletion();
        OnBuildingUpdated?.Invoke();
        Timer.CancelTimer();
        SendLevelUpEvent();
        return true;
    }

    /// <summary>The build time of the upgrade under way (to the next level); 0 without a row for it.</summary>
    public float TotalBuildTime()
        => Game.GameContext.For(Host)?.BalancingManager?.Get<BuildingLevelingBalancingData>()?.GetDataForLevel(BuildingID, BuildingLevel + 1)?.BuildTime ?? 0f;

    /// <summary>Sets the level within 0 and the highest level of the building levels table; the countdown is untouched.</summary>
    public void ForceSetLevel(int level)
    {
        BuildingLevelingBalancingData? table = Game.GameContext.For(Host)?.BalancingManager?.Get<BuildingLevelingBalancingData>();
        // without the table there is no top to keep to
        int top = table == null ? int.MaxValue : Math.Max(0, table.Data.Select(r => r.Level).DefaultIfEmpty(0).Last());
        BuildingLevel = Math.Clamp(level, 0, top);
    }

    /// <summary>Nothing: a building unlocks through its tutorial.</summary>
    public void UnlockBuilding()
    {
    }

    public void SendLevelUpEvent()
        => Analytics.Event("Progress", true).Add("Type", "LevelUp").Add("Subject", "Building").Add("SubjectType", BuildingID.ToString())
            .Add("SubjectID", BuildingLevel.ToString(CultureInfo.InvariantCulture)).Send();

    /// <summary>"id!level!end!True".</summary>
    public string SaveToString() => string.Join(DELIMITER, ((int)BuildingID).ToString(CultureInfo.InvariantCulture),
        BuildingLevel.ToString(CultureInfo.InvariantCulture), UpgradeEndTime.ToString(CultureInfo.InvariantCulture), bool.TrueString);

    /// <summary>
    /// A record from its saved text, its countdown running when the end is still ahead; none, with an
    /// error naming the record, when it has not exactly four fields or a field does not read.
    /// </summary>
    public static UpgradableBuildingData? LoadFromString(string data, long now)
    {
        ArgumentNullException.ThrowIfNull(data);
        string[] fields = data.Split(DELIMITER);
        if (fields.Length != 4)
        {
            Log.Error(LogID.BUILDINGS, "The saved building record \"{0}\" has {1} fields, not 4; it is skipped", data, fields.Length);
            return null;
        }
        if (!int.TryParse(fields[0], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int id))
            return Fail("unable to parse {0} to int", fields[0]);
        if (!int.TryParse(fields[1], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int level))
            return Fail("unable to parse {0} to int", fields[1]);
        if (!long.TryParse(fields[2], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out long end))
            return Fail("unable to parse {0} to long", fields[2]);
        if (!bool.TryParse(fields[3], out _))
            return Fail("unable to parse {0} to bool", fields[3]);
        var record = new UpgradableBuildingData((UpgraedableBuildingID)id, level) { UpgradeEndTime = end };
        if (end >= 0 && now < end)
            record.Timer.StartTimer(end - now);
        return record;
    }

    private static UpgradableBuildingData? Fail(string format, string field)
    {
        Log.Error(LogID.BUILDINGS, format, field);
        return null;
    }
}
