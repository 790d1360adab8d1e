using System.Globalization;
using Game;
using Tarnwick.Analytics;
using Tarnwick.Logging;

namespace KIV;

/// <summary>
/// Builds and sends the game's own analytics events through the run's analytics (with the common
/// attributes): the new-player funnel, the soup, the eggs' funnel steps, battles, the bonus wheel,
/// currency movements and progress. One per run, in the registry
/// (<see cref="GameContext.AnalyticsManagerInstance"/>); the funnel table comes from content/Analytics.
/// </summary>
internal sealed partial class AnalyticsManager
{
    public const string FunnelEvent = "funnel.nuf";

    private readonly Engine.Hosting.EngineHost? m_host;
    private bool m_reportedNoDatabase;

    public AnalyticsManager(Engine.Hosting.EngineHost? host = null) => m_host = host;

    public AnalyticsFunnelDatabase? FunnelDatabase { get; set; }

    private GameContext? Context => m_host != null ? GameContext.For(m_host) : GameContext.Instance;

    /// <summary>The run's manager with the shipped funnel table, put in the registry when it has none.</summary>
    public static AnalyticsManager? Install(GameContext? context)
    {
        if (context == null)
            return null;
        return context.AnalyticsManagerInstance ??= new AnalyticsManager(context.Host) { FunnelDatabase = AnalyticsFunnelDatabase.LoadShipped() };
    }

    /// <summary>
    /// Sends the step of the pair once per player: nothing when the table does not list the pair
    /// (case-sensitive) or the player sent it before; an error without a table (once per manager).
    /// </summary>
    public void SendFunnelEvent(AnalyticsFunnelDatabase.FunnelEventCategory category, string subCategory)
    {
        AnalyticsFunnelDatabase? database = FunnelDatabase;
        if (database == null)
        {
            // steps are asked from per-frame questions (the first-time gates): said once, not every frame
            if (!m_reportedNoDatabase)
                Log.Error(LogID.KIV_CORE, "AnalyticsFunnelDatabase not found.");
            m_reportedNoDatabase = true;
            return;
        }
        string? key = database.GetFunnelEventKey(category, subCategory);
        if (key == null || database.IsStepComplete(key))
            return;
        Analytics.Event(FunnelEvent, true)
            .AddString("Progression", key)
            .AddString("StepDetail", category.ToString())
            .AddString("Details", subCategory)
            .AddString("Version", database.AnalyticsVersion.ToString(CultureInfo.InvariantCulture))
            .Send();
        Log.Info(LogID.KIV_CORE, "Funnel.Nuf ID={0} Category={1} SubCategory={2}", key, category, subCategory);
        database.CompleteStep(key);
    }

    /// <summary>The new-user flow is complete: told to attribution only (the funnel steps above are the game's own).</summary>
    public static void SendNufCompleted() => KIVAnalytics.Nuf(0, true, string.Empty, string.Empty);

    /// <summary>"DuckSoup": the best full duck of a confirmed soup, its part count, the result and the rule set.
    /// (A soup with no full duck, such as every "SIMPLE" soup, sends no "MaxSet": that is no fault.)</summary>
    public static void SendSoupAnalytics(string maxSetID, int maxParts, string result, string soupType)
    {
        AnalyticEvent e = Analytics.Event("DuckSoup", true);
        // a soup with no full duck has no set: the attribute is left out (an empty text would be refused as a fault)
        if (!string.IsNullOrEmpty(maxSetID))
            e.AddString("MaxSet", maxSetID);
        e.AddInt("MaxParts", maxParts);
        e.AddString("Result", result);
        e.AddString("SoupType", soupType);
        e.Send();
    }

    /// <summary>
    /// The sub-category of an egg's funnel step: the number of eggs hatched so far (one more for a
    /// reveal), "Cursed" for a cursed regular egg, "PVP" for a battle reward egg.
    /// </summary>
    public static string EggFunnelSubCategory(AnalyticsFunnelDatabase.FunnelEventCategory category, BaseEgg egg, int eggsHatched)
    {
        ArgumentNullException.ThrowIfNull(egg);
        string detail = (category == AnalyticsFunnelDatabase.FunnelEventCategory.DuckReveal ? eggsHatched + 1 : eggsHatched).ToString(CultureInfo.InvariantCulture);
        if (egg is RegularEgg { Rarity: DuckRarity.Cursed })
            detail = "Cursed";
        if (egg is PVPEgg)
            detail = "PVP";
        return detail;
    }

    /// <summary>The egg's funnel step with the given hatched count.</summary>
    public void SendEggFunnelEvent(AnalyticsFunnelDatabase.FunnelEventCategory category, BaseEgg egg, int eggsHatched)
        => SendFunnelEvent(category, EggFunnelSubCategory(category, egg, eggsHatched));

    /// <summary>The egg's funnel step with the run's hatched count (none without an egg manager).</summary>
    public void SendEggFunnelEvent(AnalyticsFunnelDatabase.FunnelEventCategory category, BaseEgg egg)
        => SendEggFunnelEvent(category, egg, Context?.EggManager?.TotalEggsHatched ?? 0);
}
