using System.Globalization;
using Engine.Hosting;

namespace KIV;

/// <summary>The steps of the new-player funnel: a key per (category, sub-category) and the steps done.</summary>
internal sealed class AnalyticsFunnelDatabase
{
    /// <summary>The categories of funnel steps.</summary>
    internal enum FunnelEventCategory
    {
        DuckHatch = 1,
        DuckReveal = 2,
        SetReveal = 3,
        PagedInfoPopup = 4,
        NestPurchased = 12,
        HoleEvent = 13,
        FlowScreen = 5,
        Cheevo = 8,
        Tutorial = 14,
    }

    private readonly Dictionary<(FunnelEventCategory, string), string> m_keys = [];
    private readonly HashSet<string> m_completed = new(StringComparer.Ordinal);

    public string AnalyticsVersion { get; set; } = "1";

    public void AddStep(FunnelEventCategory category, string subCategory, string key) => m_keys[(category, subCategory)] = key;

    public string? GetStepKey(FunnelEventCategory category, string subCategory) => m_keys.GetValueOrDefault((category, subCategory));

    public bool IsComplete(string key) => m_completed.Contains(key);

    public void MarkComplete(string key) => m_completed.Add(key);
}

/// <summary>Sends the game's analytics events; here the funnel steps.</summary>
internal sealed partial class AnalyticsManager
{
    private bool m_reportedNoDatabase;

    public AnalyticsFunnelDatabase? FunnelDatabase { get; set; }

    /// <summary>Every event sent, as it is sent.</summary>
    public event Action<AnalyticEvent>? EventSent;

    /// <summary>
    /// Sends the funnel step of the pair once: nothing when the database has no key for it or the
    /// step is done already; an error without a database (once per manager).
    /// </summary>
    public void SendFunnelEvent(AnalyticsFunnelDatabase.FunnelEventCategory category, string subCategory)
    {
        if (FunnelDatabase == null)
        {
            // steps are sent from per-frame questions (the first-time gates): said once, not every frame
            if (!m_reportedNoDatabase)
                EngineLog.Error("AnalyticsFunnelDatabase not found.");
            m_reportedNoDatabase = true;
            return;
        }
        string? key = FunnelDatabase.GetStepKey(category, subCategory);
        if (key == null || FunnelDatabase.IsComplete(key))
            return;
        var e = new AnalyticEvent("funnel.nuf");
        e.AddString("step", key);
        e.AddString("category", category.ToString());
        e.AddString("sub_category", subCategory);
        e.AddString("analytics_version", FunnelDatabase.AnalyticsVersion);
        EventSent?.Invoke(e);
        EngineLog.Log(string.Format(CultureInfo.InvariantCulture, "Funnel.Nuf ID={0} Category={1} SubCategory={2}", key, category, subCategory));
        FunnelDatabase.MarkComplete(key);
    }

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
    /// The funnel step of an egg: its detail is the number of eggs hatched so far (one more for a
    /// reveal), "Cursed" for a cursed regular egg, "PVP" for a battle egg.
    /// </summary>
    public void SendEggFunnelEvent(AnalyticsFunnelDatabase.FunnelEventCategory category, BaseEgg egg, int eggsHatched)
    {
        ArgumentNullException.ThrowIfNull(egg);
        string detail = egg switch
        {
            RegularEgg { Rarity: DuckRarity.Cursed } => "Cursed",
            PVPEgg => "PVP",
            _ => (category == AnalyticsFunnelDatabase.FunnelEventCategory.DuckReveal ? eggsHatched + 1 : eggsHatched).ToString(CultureInfo.InvariantCulture),
        };
        SendFunnelEvent(category, detail);
    }

    /// <summary>Eggs hatched so far, for the egg funnel steps (the profile's counter when the game keeps one).</summary>
    public Func<int>? EggsHatched { get; set; }

    /// <summary>The egg's funnel step with the hatched count this manager is given.</summary>
    public void SendEggFunnelEvent(AnalyticsFunnelDatabase.FunnelEventCategory category, BaseEgg egg)
        => SendEggFunnelEvent(category, egg, EggsHatched?.Invoke() ?? 0);
}
