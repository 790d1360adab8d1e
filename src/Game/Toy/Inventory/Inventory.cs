using System.Globalization;
using Engine.Hosting;
using Game;
using Platform.CrashReporting;
using Tarnwick.Core;
using Tarnwick.Logging;

namespace KIV;

/// <summary>
/// The player's counts of owned items: customisation items (nest skins) by item id and charm
/// parts by charm id. A plain count store: it raises nothing and marks nothing dirty; callers that
/// change a count mark the profile dirty. Saved under "in" as two arrays of record texts.
/// </summary>
internal sealed class Inventory : SceneSingleton<Inventory>, ISavable
{
    public const string InventoryKey = "in";
    public const string CustomisationKey = "ic";
    public const string CharmKey = "ich";
    private const string IdKey = "iid";
    private const string CountKey = "iic";

    private readonly Dictionary<int, CustomisableItem> m_customisationInventory = [];
    private readonly Dictionary<int, CharmItem> m_charmInventory = [];

    // records that did not read, written back after the entries so nothing saved is lost
    private readonly List<string> m_keptCustomisationRecords = [];
    private readonly List<string> m_keptCharmRecords = [];

    /// <summary>The run's inventory, or none before its scene made it.</summary>
    public static Inventory? Current(EngineHost? host)
    {
        _ = host;
        return Exists ? Instance : null;
    }

    /// <summary>Receives the charm-parts spent analytics (cost, source, charm); the charms' analytics by default.</summary>
    internal Action<int, string, int>? CharmPartsSpent { get; set; } = CharmPartANXController.SpentANXEvent;

    // ---- customisation items ----

    public int GetCustomisationDataCount(int id) => m_customisationInventory.TryGetValue(id, out CustomisableItem? item) ? item.Count : 0;

    public void SetCustomisationDataCount(int id, int n)
    {
        if (m_customisationInventory.TryGetValue(id, out CustomisableItem? item))
            item.SetCount(Math.Max(n, item.MinimumItemCount));
        else
            m_customisationInventory[id] = new CustomisableItem(id, n);
    }

    public void SetCustomisationDataCountIfNotInInventory(int id, int n)
    {
        if (!m_customisationInventory.ContainsKey(id))
            m_customisationInventory[id] = new CustomisableItem(id, n);
    }

    public void IncrementCustomisationData(int id, int delta)
    {
        if (m_customisationInventory.TryGetValue(id, out CustomisableItem? item))
            item.IncrementCount(delta);
        else
            m_customisationInventory[id] = new CustomisableItem(id, delta);
    }

    // ---- charm parts ----

    public int GetCharmDataCount(int charmID) => m_charmInventory.TryGetValue(charmID, out CharmItem? item) ? item.Count : 0;

    /// <summary>Stores the count left after spending (callers pass the current count minus the cost), then sends the spent analytics.</summary>
    public void SpendCharmDataCount(int charmID, int newCount, int partsCost, string anxSource)
    {
        if (m_charmInventory.TryGetValue(charmID, out CharmItem? item))
            item.SetCount(Math.Max(newCount, item.MinimumItemCount));
        else
            m_charmInventory[charmID] = new CharmItem(charmID, newCount);
        CharmPartsSpent?.Invoke(partsCost, anxSource ?? string.Empty, charmID);
    }

    public void IncrementCharmData(int charmID, int delta)
    {
        if (m_charmInventory.TryGetValue(charmID, out CharmItem? item))
            item.IncrementCount(delta);
        else
            m_charmInventory[charmID] = new CharmItem(charmID, delta);
    }

    /// <summary>Empties both maps (a reboot into another profile, before it loads).</summary>
    internal void ResetForOtherProfile()
    {
        m_customisationInventory.Clear();
        m_charmInventory.Clear();
        m_keptCustomisationRecords.Clear();
        m_keptCharmRecords.Clear();
    }

    // ---- saving ----

    public void Save(IDictionary<string, string> values, bool optimisedSave)
    {
        ArgumentNullException.ThrowIfNull(values);
        values[CustomisationKey] = Utils.SaveListToJSON(m_customisationInventory.Values.Select(i => i.SaveText()).Concat(m_keptCustomisationRecords));
        values[CharmKey] = Utils.SaveListToJSON(m_charmInventory.Values.Select(i => i.SaveText()).Concat(m_keptCharmRecords));
    }

    public void Load(IReadOnlyDictionary<string, object?> values)
    {
        ArgumentNullException.ThrowIfNull(values);
        if (values.TryGetValue(CustomisationKey, out object? customisation))
        {
            LoadList(customisation, m_customisationInventory, m_keptCustomisationRecords, (id, count) => new CustomisableItem(id, count),
                "Tried to load customisation item with ID {0}, replacing existent amoung, {1}, with saved amount {2}");
        }
        if (values.TryGetValue(CharmKey, out object? charms))
        {
            LoadList(charms, m_charmInventory, m_keptCharmRecords, (id, count) => new CharmItem(id, count),
                "Tried to load charm item with ID {0}, replacing existent amount, {1}, with saved amount {2}");
        }
        if (GetCustomisationDataCount(CustomisationManager.DEFAULT_NEST_ID) < CustomisationManager.DEFAULT_NEST_COUNT)
        {
            if (GameContext.For(Host)?.CustomisationManager is { } customisationManager)
            {
                customisationManager.GiveInitialCustomisation();
            }
            else
            {
                // the starting skins without the catalogue: the counts at least
                SetCustomisationDataCount(CustomisationManager.DEFAULT_NEST_ID, CustomisationManager.DEFAULT_NEST_COUNT);
                SetCustomisationDataCountIfNotInInventory(CustomisationManager.PREMIUM_NEST_ID, 0);
            }
        }
    }

    private void LoadList<TItem>(object? saved, Dictionary<int, TItem> map, List<string> kept, Func<int, int, TItem> make, string duplicateWarning)
        where TItem : InventoryItem<int>
    {
        kept.Clear();
        List<string?> records = saved switch
        {
            string text => Utils.LoadListFromJSON(text, s => s),
            List<object?> list => [.. list.Select(o => o as string)],
            _ => [],
        };
        // walked from the last record, so of two records of one id the earlier one stays; the
        // entries are then kept in the records' order, so a save after a load writes the same list
        var loaded = new List<(int Position, TItem Item)>();
        for (int i = records.Count - 1; i >= 0; i--)
        {
            string? record = records[i];
            if (record == null)
                continue;
            if (!TryReadRecord(record, out int id, out int count))
            {
                Log.Warning(LogID.PLAYER_PROFILE, "An inventory record does not read ({0}); it is kept as saved", record);
                kept.Insert(0, record);
                continue;
            }
            TItem item = make(id, count);
            if (map.TryGetValue(id, out TItem? held))
            {
                string message = string.Format(CultureInfo.InvariantCulture, duplicateWarning, id, held.Count, item.Count);
                Log.Warning(LogID.PLAYER_PROFILE, message);
                CrashReporter.For(Host).Log(message);
                map.Remove(id);
                loaded.RemoveAll(l => ReferenceEquals(l.Item, held));
            }
            map[id] = item;
            loaded.Add((i, item));
        }
        List<TItem> before = [.. map.Values.Where(v => !loaded.Exists(l => ReferenceEquals(l.Item, v)))];
        map.Clear();
        foreach (TItem item in before.Concat(loaded.OrderBy(l => l.Position).Select(l => l.Item)))
            map[GetId(item)] = item;
    }

    private static int GetId<TItem>(TItem item) where TItem : InventoryItem<int> => item.Id;

    /// <summary>A record {"iid": text, "iic": text}: absent values read 0; anything else that is not integer text fails.</summary>
    private static bool TryReadRecord(string record, out int id, out int count)
    {
        id = count = 0;
        object? parsed;
        try
        {
            parsed = JSON.Deserialise(record);
        }
        catch (JSONException)
        {
            return false;
        }
        if (parsed is not Dictionary<string, object?> map)
            return false;
        return ReadInt(map, IdKey, out id) && ReadInt(map, CountKey, out count);
    }

    private static bool ReadInt(Dictionary<string, object?> map, string key, out int value)
    {
        value = 0;
        if (!map.TryGetValue(key, out object? raw))
            return true;
        return raw is string text && int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out value);
    }

    // ---- entries ----

    /// <summary>One entry: an id and its stored count.</summary>
    internal abstract class InventoryItem<T> where T : notnull
    {
        protected T m_data;
        protected int m_dataCount;

        protected InventoryItem(T data, int count = 0)
        {
            m_data = data;
            m_dataCount = count;
        }

        /// <summary>The count as callers see it.</summary>
        public virtual int Count => m_dataCount;

        /// <summary>The stored count.</summary>
        public int StoredCount => m_dataCount;

        public T Id => m_data;

        /// <summary>The lowest count a set operation leaves.</summary>
        public virtual int MinimumItemCount => 0;

        public void SetCount(int n) => m_dataCount = n;

        public void IncrementCount(int delta) => m_dataCount += delta;

        /// <summary>The record: "iid" then "iic", both decimal text.</summary>
        public Dictionary<string, string> Save() => new(StringComparer.Ordinal)
        {
            [IdKey] = Convert.ToString(m_data, CultureInfo.InvariantCulture)!,
            [CountKey] = m_dataCount.ToString(CultureInfo.InvariantCulture),
        };

        public string SaveText()
        {
            var record = new Dictionary<string, object?>(StringComparer.Ordinal);
            foreach ((string key, string value) in Save())
                record[key] = value;
            return JSON.Serialise(record);
        }
    }

    /// <summary>A nest skin's copies; the premium skin counts one more while the extra nest is owned (never stored).</summary>
    internal sealed class CustomisableItem(int id, int count = 0) : InventoryItem<int>(id, count)
    {
        public int ID => m_data;

        public override int Count =>
            m_dataCount + (m_data == CustomisationManager.PREMIUM_NEST_ID && KIVPurchasing.Exists
                && KIVPurchasing.Instance.OwnsProduct(nameof(KIVPurchasing.PurchasesType.ExtraNest1)) ? 1 : 0);
    }

    /// <summary>A charm's parts.</summary>
    internal sealed class CharmItem(int id, int count = 0) : InventoryItem<int>(id, count)
    {
        public int ID => m_data;
    }
}
