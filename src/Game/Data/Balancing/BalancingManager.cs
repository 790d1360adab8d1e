using Engine.Scenes;
using Game;
using Tarnwick.Core;
using Tarnwick.Logging;

namespace KIV;

/// <summary>
/// Holds a run-time copy of every balancing table and serves it to features by class
/// (<see cref="Get{T}"/>). When it is created with its scene it registers itself in the game's
/// registry and publishes the first settings block there; remote configuration hands it the A/B
/// overrides (<see cref="LoadABTestBalancing"/>).
/// </summary>
internal sealed class BalancingManager : Component
{
    private BalancingSettings m_balancingSettings = new();
    private BalancingData m_balancingData = new();
    private Dictionary<Type, BalancingDataBase> m_balancingDataDictionary = [];
    private bool m_settingsInitialised;
    private bool m_dataInitialised;
    private BalancingAssets? m_assets;

    /// <summary>The settings asset.</summary>
    public BalancingSettings Settings => m_balancingSettings;

    /// <summary>The catalogue of authored tables.</summary>
    public BalancingData Data => m_balancingData;

    /// <summary>The authored bot teams.</summary>
    public BotTeamDatabase BotTeamDatabase => m_assets?.BotTeams ?? m_noBots;

    private readonly BotTeamDatabase m_noBots = new();

    /// <summary>The developer's list of charm kinds.</summary>
    public DebugPlayerAbilities DebugPlayerAbilities => m_assets?.DebugPlayerAbilities ?? m_noDebugAbilities;

    private readonly DebugPlayerAbilities m_noDebugAbilities = new();

    public bool Initialised => m_settingsInitialised && m_dataInitialised;

    protected override void Awake()
    {
        m_settingsInitialised = false;
        m_dataInitialised = false;
        BalancingAssets assets = BalancingAssets.For(Host);
        m_assets = assets;
        m_balancingSettings = assets.Settings;
        m_balancingData = assets.Data;

        GameContext? context = GameContext.For(Host);
        if (context == null)
            Log.Error(LogID.KIV_CORE, "The balancing manager started before the game's registry; nothing is published");
        else
            context.BalancingManager = this;

        BalancingSettings.BalancingSettingsABVersion current;
        if (m_balancingSettings.ClientVersions.Count > 0 && m_balancingSettings.ClientVersions[0].AbVersions.Count > 0)
        {
            current = m_balancingSettings.ClientVersions[0].AbVersions[0];
            m_balancingSettings.CurrentVersion = current;
        }
        else
        {
            Log.Error(LogID.BALANCING, "The balancing settings hold no block; every setting reads its new-block value");
            current = m_balancingSettings.CurrentVersion;
        }
        if (context != null)
            context.BalancingSettings = current;
        m_settingsInitialised = true;

        m_balancingDataDictionary = [];
        foreach (BalancingDataBase? table in m_balancingData.Data)
        {
            if (table == null)
                continue;
            if (m_balancingDataDictionary.TryGetValue(table.GetType(), out BalancingDataBase? first))
            {
                Log.Error(LogID.BALANCING, "The balancing catalogue holds two tables of " + table.GetType().Name + ": " + first.Name + " is kept, " + table.Name + " is left out");
                continue;
            }
            m_balancingDataDictionary[table.GetType()] = table.Instantiate();
        }
        m_dataInitialised = true;
    }

    /// <summary>The run-time copy of the table of exactly class <typeparamref name="T"/>, or none (logged).
    /// (It hides the component look-up of the same name: the manager is asked for tables only.)</summary>
    public new T? Get<T>() where T : BalancingDataBase
    {
        if (m_balancingDataDictionary.TryGetValue(typeof(T), out BalancingDataBase? table))
            return (T)table;
        Log.Error(LogID.KIV_CORE, "Couldn't find balancing data of type: " + typeof(T).FullName);
        return null;
    }

    /// <summary>
    /// Applies an A/B override: a JSON object from a table's CSV title (or "default" for the
    /// settings) to CSV text. The override is first checked as the tables it would make
    /// (<see cref="BalancingValidator.ValidateOverride"/>); one that fails is logged with its
    /// problems and changes nothing. Then the named tables are imported again, every row replaced,
    /// and their run-time copies rebuilt; the settings sheet replaces the asset's blocks and its
    /// values are loaded into the block features read.
    /// </summary>
    public void LoadABTestBalancing(string? jsonUpdate)
    {
        // a running live event's changes come off first and go back on over the reloaded values
        LiveEventManager? live = GameContext.For(Host)?.LiveEventManager;
        if (live != null && !live.IsAlive())
            live = null;
        live?.BeforeBalancingReload();
        try
        {
            LoadOverride(jsonUpdate);
        }
        finally
        {
            live?.AfterBalancingReload();
        }
    }

    /// <summary>The run-time copy of the table whose catalogue key, CSV title or class name is <paramref name="name"/>; none when there is none.</summary>
    public BalancingDataBase? FindTable(string name)
    {
        foreach (BalancingDataBase table in m_balancingDataDictionary.Values)
        {
            if (string.Equals(table.SQLTableName, name, StringComparison.Ordinal) || string.Equals(table.CSVTitle, name, StringComparison.Ordinal)
                || string.Equals(table.GetType().Name, name, StringComparison.Ordinal))
                return table;
        }
        return null;
    }

    private void LoadOverride(string? jsonUpdate)
    {
        try
        {
            if (JSON.Deserialise(jsonUpdate) is not IDictionary<string, object?> map || map.Count == 0)
                return;
            if (!OverrideIsSound(map))
                return;
            if (map.TryGetValue(BalancingDataBase.DEFAULT_AB_VERSION, out object? settingsText) && settingsText is string sheet)
                ApplySettingsOverride(BalancingValidator.OverrideText(sheet));
            foreach (BalancingDataBase? table in m_balancingData.Data)
            {
                if (table == null || !map.TryGetValue(table.CSVTitle, out object? value) || value is not string text
                    || !m_balancingDataDictionary.ContainsKey(table.GetType()))
                    continue;
                m_balancingData.ImportFromCSV("abTest", BalancingValidator.OverrideText(text), true);
                m_balancingDataDictionary[table.GetType()] = table.Instantiate();
                Log.Info(LogID.KIV_CORE, "Balancing data AB test overrides loaded for: " + table.CSVTitle);
            }
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Log.Error(LogID.KIV_CORE, "Error attempting to load AB test overrides: " + e.Message);
        }
    }

    /// <summary>The same override under the live events' name.</summary>
    public void LoadLiveEventBalancing(string? jsonUpdate) => LoadABTestBalancing(jsonUpdate);

    /// <summary>How many of a refused override's problems the log line lists.</summary>
    public const int OverrideProblemsShown = 10;

    private bool OverrideIsSound(IDictionary<string, object?> map)
    {
        Version version = Version.TryParse(Parameters.AppVersion, out Version? v) ? v : new Version(int.MaxValue, 0, 0);
        ContentValidation check = BalancingValidator.ValidateOverride(map, m_balancingData.Data, m_assets, version);
        foreach (ContentProblem warning in check.Warnings)
            Log.Warning(LogID.KIV_CORE, "AB test override: " + warning);
        if (check.IsValid)
            return true;
        string shown = string.Join("\n", check.Errors.Take(OverrideProblemsShown));
        if (check.Errors.Count > OverrideProblemsShown)
            shown += "\n... and " + (check.Errors.Count - OverrideProblemsShown).ToString(System.Globalization.CultureInfo.InvariantCulture) + " more";
        Log.Error(LogID.KIV_CORE, "Error attempting to load AB test overrides: the override is refused and nothing is changed:\n" + shown);
        return false;
    }

    private void ApplySettingsOverride(string sheet)
    {
        BalancingSettings.BalancingSettingsABVersion published = m_balancingSettings.CurrentVersion;
        m_balancingSettings.ImportFromCSV(sheet, true);
        BalancingSettings.BalancingSettingsABVersion loaded = m_balancingSettings.ClientVersions[0].AbVersions[0];
        // features hold the published block: the override's values go into it
        published.Load(loaded.ToDict());
        m_balancingSettings.CurrentVersion = published;
        Log.Info(LogID.KIV_CORE, "Balancing settings AB test overrides loaded into the current settings block");
    }
}
