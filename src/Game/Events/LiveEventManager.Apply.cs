using Engine.Hosting;
using Engine.Scenes;
using Game;
using Tarnwick.Core;
using Tarnwick.Logging;

namespace KIV;

internal sealed partial class LiveEventManager
{
    private void ApplyBalancing(LiveEventSnapshot snapshot)
    {
        GameContext? context = GameContext.For(Host);
        BalancingManager? balancing = Balancing();
        if (context == null || balancing == null)
            return;
        // a table is exported and loaded once for all of its patches
        var tableRows = new Dictionary<BalancingDataBase, List<object?>>();
        var categoryMaps = new Dictionary<ABalancingSettingsCategory, Dictionary<string, object?>>();
        BalancingSettings.BalancingSettingsABVersion? block = context.BalancingSettings;
        foreach (LiveEventPatch patch in m_data.Patches)
        {
            string problem;
            if (block?.GetCategory(patch.Target) is { } category)
            {
                if (patch.Row != null)
                {
                    Skip(patch, "names a row of a settings category");
                    continue;
                }
                if (!categoryMaps.TryGetValue(category, out Dictionary<string, object?>? map))
                {
                    map = new Dictionary<string, object?>(StringComparer.Ordinal);
                    category.AddToDict(map);
                    categoryMaps[category] = map;
                }
                if (!LiveEventPatcher.TryApply(map, patch, out problem))
                    Skip(patch, problem);
                continue;
            }
            if (balancing.FindTable(patch.Target) is { } table)
            {
                if (!tableRows.TryGetValue(table, out List<object?>? rows))
                {
                    rows = table.Save();
                    tableRows[table] = rows;
                }
                if (!LiveEventPatcher.TryApply(rows, patch, out problem))
                    Skip(patch, problem);
                continue;
            }
            Skip(patch, "names the unknown target \"" + patch.Target + "\"");
        }
        if (m_data.SkinSale is double fraction && balancing.FindTable(nameof(CustomisableBalancingData)) is { } skins)
        {
            if (!tableRows.TryGetValue(skins, out List<object?>? rows))
            {
                rows = skins.Save();
                tableRows[skins] = rows;
            }
            foreach (object? item in rows)
            {
                // the float goes to the int price through the row's load: to the nearest, halves to even
                if (item is IDictionary<string, object?> row && LiveEventPatcher.AsNumber((row.TryGetValue(CustomisableDataInfo.SCCostKey, out object? cost) ? cost : null)) is double price)
                    row[CustomisableDataInfo.SaleSCCostKey] = (1 - fraction) * price;
            }
        }
        foreach ((ABalancingSettingsCategory category, Dictionary<string, object?> map) in categoryMaps)
        {
            snapshot.Keep(category);
            category.Load(map);
        }
        foreach ((BalancingDataBase table, List<object?> rows) in tableRows)
        {
            snapshot.Keep(table);
            table.Load(rows);
        }
    }

    private void ApplyEffects(LiveEventSnapshot snapshot)
    {
        GameContext? context = GameContext.For(Host);
        if (m_data.SoupRuleSet is string ruleSet && context?.SoupManager is { } soup && soup.IsAlive())
        {
            snapshot.KeepSoup(soup.CurrentSoupID);
            soup.CreateSoupOutcomeController(ruleSet);
        }
        if (m_data.SkinSale != null && context?.CustomisationManager is { } customisation && customisation.IsAlive())
        {
            snapshot.KeepSale(customisation.IsOnSale);
            customisation.RemoteConfigUpdated("true");
        }
    }

    /// <summary>
    /// Remote configuration chose a soup rule set. While the running event sets one the choice is
    /// kept for the event's end and true is returned; otherwise false and the caller applies it.
    /// </summary>
    public bool HoldRemoteSoupRuleSet(string id)
    {
        if (!m_applied || m_snapshot == null || m_data.SoupRuleSet == null)
            return false;
        m_snapshot.KeepSoup(id, replace: true);
        return true;
    }

    /// <summary>Remote configuration's sale flag, kept for the event's end while the event runs a sale (true), else false.</summary>
    public bool HoldRemoteSkinSale(string? text)
    {
        if (!m_applied || m_snapshot == null || m_data.SkinSale == null)
            return false;
        m_snapshot.KeepSale(string.Equals(text, "true", StringComparison.OrdinalIgnoreCase), replace: true);
        return true;
    }

    private void Skip(LiveEventPatch patch, string problem) =>
        Log.Error(LogID.LIVE_EVENTS, "Live event {0}: the patch {1} {2}; it is skipped", m_liveEventId, patch.Describe(), problem);
}

/// <summary>The exports of what a live event changed, taken before its first change of each, and the effects it replaced.</summary>
internal sealed class LiveEventSnapshot(EngineHost host)
{
    private readonly Dictionary<ABalancingSettingsCategory, Dictionary<string, object?>> m_categories = [];
    private readonly Dictionary<BalancingDataBase, List<object?>> m_tables = [];
    private string? m_soupRuleSet;
    private bool? m_sale;

    public void Keep(ABalancingSettingsCategory category)
    {
        if (m_categories.ContainsKey(category))
            return;
        var map = new Dictionary<string, object?>(StringComparer.Ordinal);
        category.AddToDict(map);
        m_categories[category] = map;
    }

    public void Keep(BalancingDataBase table) => m_tables.TryAdd(table, table.Save());

    public void KeepSoup(string id, bool replace = false)
    {
        if (replace || m_soupRuleSet == null)
            m_soupRuleSet = id;
    }

    public void KeepSale(bool onSale, bool replace = false)
    {
        if (replace || m_sale == null)
            m_sale = onSale;
    }

    /// <summary>Loads every kept export back into its category or table.</summary>
    public void RestoreBalancing()
    {
        foreach ((ABalancingSettingsCategory category, Dictionary<string, object?> map) in m_categories)
            category.Load(new Dictionary<string, object?>(map, StringComparer.Ordinal));
        foreach ((BalancingDataBase table, List<object?> rows) in m_tables)
            table.Load(rows);
    }

    /// <summary>Drops the kept exports (after a reload they are the values to keep next).</summary>
    public void ForgetBalancing()
    {
        m_categories.Clear();
        m_tables.Clear();
    }

    /// <summary>Puts back the soup rule set and the sale flag the event replaced.</summary>
    public void RestoreEffects()
    {
        GameContext? context = GameContext.For(host);
        if (m_soupRuleSet != null && context?.SoupManager is { } soup && soup.IsAlive())
            soup.CreateSoupOutcomeController(m_soupRuleSet);
        if (m_sale is bool onSale && context?.CustomisationManager is { } customisation && customisation.IsAlive())
            customisation.RemoteConfigUpdated(onSale ? "true" : "");
    }
}
