using System.Globalization;
using Engine.Hosting;

namespace KIV;

/// <summary>The steps of the new-player funnel: a key per (category, sub-category) and the steps done.</summary>
internal sealed class AnalyticsFunnelDatabase
{
    /// <summary>The categories of funnel steps.</summary>
    internal enum FunnelEventCategory
    {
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

/// <summary>An analytics event: a name and its text attributes.</summary>
internal sealed class AnalyticEvent(string name)
{
    public string Name { get; } = name;

    public Dictionary<string, string> Attributes { get; } = new(StringComparer.Ordinal);

    public void AddString(string key, string value) => Attributes[key] = value;
}

/// <summary>Sends the game's analytics events; here the funnel steps.</summary>
internal sealed class AnalyticsManager
{
    public AnalyticsFunnelDatabase? FunnelDatabase { get; set; }

    /// <summary>Every event sent, as it is sent.</summary>
    public event Action<AnalyticEvent>? EventSent;

    /// <summary>
    /// Sends the funnel step of the pair once: nothing when the database has no key for it or the
    /// step is done already; an error without a database.
    /// </summary>
    public void SendFunnelEvent(AnalyticsFunnelDatabase.FunnelEventCategory category, string subCategory)
    {
        if (FunnelDatabase == null)
        {
            EngineLog.Error("AnalyticsFunnelDatabase not found.");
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
}
