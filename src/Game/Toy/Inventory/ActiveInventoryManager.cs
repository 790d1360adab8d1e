using System.Globalization;
using Engine.Scenes;
using KIV;
using Tarnwick.Core;
using Tarnwick.Logging;

namespace KIV
{
    /// <summary>
    /// Which skin each nest slot shows ("nest1".."nest4"), saved under "IM". Every change is told
    /// through <see cref="OnCustomisationChanged"/>; a slot never set takes its fallback item the
    /// first time it is asked.
    /// </summary>
    internal sealed class ActiveInventoryManager : Component, ISavable
    {
        public const string ProfileKey = "IM";
        public const string CountKey = "IMCount";
        public const string EntryKey = "IT";
        private const string SlotKey = "ik";
        private const string ItemKey = "ivd";

        private static readonly Dictionary<string, int> m_fallbackData = new(StringComparer.Ordinal)
        {
            [CustomisationManager.s_defaultNest1] = CustomisationManager.DEFAULT_NEST_ID,
            [CustomisationManager.s_defaultNest2] = CustomisationManager.DEFAULT_NEST_ID,
            [CustomisationManager.s_defaultNest3] = CustomisationManager.DEFAULT_NEST_ID,
            [CustomisationManager.s_premiumNest] = CustomisationManager.PREMIUM_NEST_ID,
        };

        private readonly Dictionary<string, CustomisationData> m_customisationItems = new(StringComparer.Ordinal);

        /// <summary>Raised with (slot key, item) at every set.</summary>
        public event Action<(string ItemID, CustomisationData Data)>? OnCustomisationChanged;

        internal IReadOnlyDictionary<string, CustomisationData> Items => m_customisationItems;

        protected override void Awake()
        {
            if (Game.GameContext.For(Host) is { } context)
                context.ActiveInventoryManager = this;
        }

        private CustomisationManager? Catalogue => Game.GameContext.For(Host)?.CustomisationManager.OrNull();

        public void SetCustomisationForID(string itemID, CustomisationData data, bool saveOnSet)
        {
            ArgumentNullException.ThrowIfNull(itemID);
            ArgumentNullException.ThrowIfNull(data);
            m_customisationItems[itemID] = data;
            OnCustomisationChanged?.Invoke((itemID, data));
            if (saveOnSet)
                Game.GameContext.For(Host)?.PlayerProfile.OrNull()?.MarkAsDirty();
        }

        /// <summary>Sets the slot only when it has no entry (raising the change); never marks the profile dirty.</summary>
        public void TrySetDefaultCustomisationForID(string itemID, CustomisationData data)
        {
            ArgumentNullException.ThrowIfNull(data);
            if (m_customisationItems.ContainsKey(itemID))
                return;
            m_customisationItems[itemID] = data;
            OnCustomisationChanged?.Invoke((itemID, data));
        }

        /// <summary>The slot's item as a <typeparamref name="T"/>; a slot without entry takes its fallback item quietly; else none.</summary>
        public T? GetCustomisationFromID<T>(string itemID) where T : CustomisationData
        {
            if (m_customisationItems.TryGetValue(itemID, out CustomisationData? data))
                return data as T;
            if (m_fallbackData.TryGetValue(itemID, out int fallback) && Catalogue?.GetCustomisationItem(fallback) is { } item)
            {
                m_customisationItems[itemID] = item;
                return item as T;
            }
            return null;
        }

        /// <summary>
        /// Copies of the item not shown by a slot: -1 without the inventory; owned minus the slots
        /// showing it, the premium slot counted only while the extra nest is active; 0 when none owned.
        /// </summary>
        public int GetAvailableCustomisationCount(CustomisationData data)
        {
            ArgumentNullException.ThrowIfNull(data);
            if (Inventory.Current(Host) is not { } inventory)
                return -1;
            int owned = inventory.GetCustomisationDataCount(data.ID);
            if (owned == 0)
                return 0;
            bool extraNest = KIVPurchasing.Exists && KIVPurchasing.Instance.IsExtraNestActive();
            int used = 0;
            foreach ((string slot, CustomisationData item) in m_customisationItems)
            {
                if (item.ID != data.ID)
                    continue;
                if (slot == CustomisationManager.s_premiumNest && !extraNest)
                    continue;
                used++;
            }
            return owned - used;
        }

        /// <summary>Forgets every slot's skin (a reboot into another profile, before it loads).</summary>
        internal void ResetForOtherProfile() => m_customisationItems.Clear();

        public void Save(IDictionary<string, string> values, bool optimisedSave)
        {
            ArgumentNullException.ThrowIfNull(values);
            values[CountKey] = m_customisationItems.Count.ToString(CultureInfo.InvariantCulture);
            int i = 0;
            foreach ((string slot, CustomisationData data) in m_customisationItems)
            {
                var record = new Dictionary<string, object?>(StringComparer.Ordinal)
                {
                    [SlotKey] = slot,
                    [ItemKey] = data.ID.ToString(CultureInfo.InvariantCulture),
                };
                values[EntryKey + i.ToString(CultureInfo.InvariantCulture)] = JSON.Serialise(record);
                i++;
            }
        }

        /// <summary>
        /// Sets each saved slot (raising the change, no dirty mark). A saved id the atlas lacks keeps the
        /// slot's fallback, warned with slot and id; a record that does not read is skipped, warned.
        /// </summary>
        public void Load(IReadOnlyDictionary<string, object?> values)
        {
            ArgumentNullException.ThrowIfNull(values);
            if (!values.TryGetValue(CountKey, out object? countValue) || countValue == null)
                return;
            if (!int.TryParse(SavedRecord.TextOf(countValue), NumberStyles.Integer, CultureInfo.InvariantCulture, out int count))
            {
                Log.Warning(LogID.PLAYER_PROFILE, "The nest skins' count \"{0}\" is not a number; no slot is loaded", SavedRecord.TextOf(countValue));
                return;
            }
            for (int i = 0; i < count; i++)
            {
                string key = EntryKey + i.ToString(CultureInfo.InvariantCulture);
                if (!values.TryGetValue(key, out object? entry) || entry is not string text || !TryRead(text, out string slot, out string id))
                {
                    Log.Warning(LogID.PLAYER_PROFILE, "The nest skin entry {0} is missing or does not read; it is skipped", key);
                    continue;
                }
                CustomisationData? item = int.TryParse(id, NumberStyles.Integer, CultureInfo.InvariantCulture, out int itemId)
                    ? Catalogue?.GetCustomisationItem(itemId) : null;
                if (item == null)
                {
                    Log.Warning(LogID.PLAYER_PROFILE, "The nest slot {0} was saved with the skin {1}, which the catalogue does not hold; it keeps its fallback", slot, id);
                    continue;
                }
                SetCustomisationForID(slot, item, false);
            }
        }

        private static bool TryRead(string text, out string slot, out string id)
        {
            slot = id = string.Empty;
            object? parsed;
            try
            {
                parsed = JSON.Deserialise(text);
            }
            catch (JSONException)
            {
                return false;
            }
            if (parsed is not Dictionary<string, object?> map || map.GetValueOrDefault(SlotKey) is not string s || map.GetValueOrDefault(ItemKey) is not string v)
                return false;
            (slot, id) = (s, v);
            return true;
        }
    }
}

namespace Game
{
    internal sealed partial class GameContext
    {
        public ActiveInventoryManager? ActiveInventoryManager { get => GetEntry<ActiveInventoryManager>(); set => SetEntry(value); }
    }
}
