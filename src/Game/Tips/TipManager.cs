using System.Globalization;
using Engine.Scenes;
using KIV;
using Tarnwick.Core;
using Tarnwick.Logging;
using Tarnwick.Nimbro;

namespace KIV
{
    /// <summary>
    /// The tips of the duck reveal: tips of the tip table unlock by their conditions, fresh tips come
    /// first by their first-time priority, and a tip once shown sinks to priority 0 so the old ones
    /// rotate at random. Saved with the profile under "tm".
    /// </summary>
    internal sealed class TipManager : Component, ISavable
    {
        /// <summary>An unlocked tip and its current priority.</summary>
        public readonly record struct UnlockedTipData(int ID, int Priority);

        private const string TipsKey = "tip";
        private const string LastTipSeenKey = "lts";
        private const string TipIdKey = "tid";
        private const string TipPriorityKey = "tp";

        private readonly List<UnlockedTipData> m_unlockedTips = [];
        private int m_indexSeen = -1;
        private int m_lastTipSeen = -1;

        protected override void Awake()
        {
            if (Game.GameContext.For(Host) is { } context)
                context.TipManager = this;
        }

        /// <summary>The tips unlocked so far, in the order of the last sort.</summary>
        public IReadOnlyList<UnlockedTipData> UnlockedTips => m_unlockedTips;

        /// <summary>The last tip seen that was not in the list (-1 when none).</summary>
        public int LastTipSeen => m_lastTipSeen;

        /// <summary>The random source of the sort (the engine's by default).</summary>
        public Func<int, int>? RandomIndex { get; set; }

        /// <summary>The tip table (the balancing manager's when none is set).</summary>
        public TipBalancingData? TipTable { get; set; }

        private TipBalancingData? Table => TipTable ??= Game.GameContext.For(Host)?.BalancingManager?.Get<TipBalancingData>();

        /// <summary>Unlocks what qualifies, sorts the tips by priority and shows the highest (the
        /// second when the highest was the last one seen and there is a second); empty without tips.</summary>
        public string GetNextHighestTipKey()
        {
            TryUnlockNewTips(false);
            if (m_unlockedTips.Count == 0)
                return string.Empty;
            SortTips();
            m_indexSeen = 0;
            if (m_unlockedTips[0].ID == m_lastTipSeen && m_unlockedTips.Count > 1)
                m_indexSeen = 1;
            int id = m_unlockedTips[m_indexSeen].ID;
            string key = GetTipKey(id);
            OnTipSeen(id);
            return key;
        }

        /// <summary>The next unlocked tip in the last sort's order, wrapping to the first; empty without tips.</summary>
        public string CycleTipKeys()
        {
            if (m_unlockedTips.Count == 0)
                return string.Empty;
            m_indexSeen++;
            if (m_indexSeen >= m_unlockedTips.Count)
                m_indexSeen = 0;
            int id = m_unlockedTips[m_indexSeen].ID;
            OnTipSeen(id);
            return GetTipKey(id);
        }

        public void TryUnlockNewTips(bool forceUnlockAll)
        {
            if (Table is not { } table || table.Data.Count == m_unlockedTips.Count)
                return;
            foreach (TipBalancingData.TipData row in table.Data)
                TryUnlockTip(row, forceUnlockAll);
        }

        public void TryUnlockTip(TipBalancingData.TipData row, bool forceUnlock)
        {
            ArgumentNullException.ThrowIfNull(row);
            if (m_unlockedTips.Any(t => t.ID == row.ID))
                return;
            UnlockConditionManager? conditions = Game.GameContext.For(Host)?.UnlockConditionManager;
            bool met = row.TipUnlockCondition == UnlockConditionEnum.None
                || (conditions?.IsConditionMet(row.TipUnlockCondition, row.UnlockRequirement) ?? false);
            if (met || forceUnlock)
                m_unlockedTips.Add(new UnlockedTipData(row.ID, row.FirstTimePriority));
        }

        /// <summary>A shuffle, then highest priority first (equal priorities stay in shuffled order).</summary>
        public void SortTips()
        {
            Func<int, int> random = RandomIndex ?? (static n => Engine.Assets.EngineRandom.Range(0, n));
            for (int i = m_unlockedTips.Count - 1; i > 0; i--)
            {
                int j = random(i + 1);
                (m_unlockedTips[i], m_unlockedTips[j]) = (m_unlockedTips[j], m_unlockedTips[i]);
            }
            var sorted = m_unlockedTips.OrderByDescending(t => t.Priority).ToList();
            m_unlockedTips.Clear();
            m_unlockedTips.AddRange(sorted);
        }

        /// <summary>A tip in the list sinks to priority 0; only a tip outside it becomes the last seen.</summary>
        public void OnTipSeen(int id)
        {
            for (int i = 0; i < m_unlockedTips.Count; i++)
            {
                if (m_unlockedTips[i].ID == id)
                {
                    m_unlockedTips[i] = m_unlockedTips[i] with { Priority = 0 };
                    return;
                }
            }
            m_lastTipSeen = id;
        }

        public string GetTipKey(int tipID) => Table?.GetTipStringKey(tipID) ?? string.Empty;

        public void Save(IDictionary<string, string> values, bool optimisedSave)
        {
            ArgumentNullException.ThrowIfNull(values);
            values[TipsKey] = Utils.SaveListToJSON(m_unlockedTips.Select(t => JSON.Serialise(new Dictionary<string, object?>
            {
                [TipIdKey] = t.ID.ToString(CultureInfo.InvariantCulture),
                [TipPriorityKey] = t.Priority.ToString(CultureInfo.InvariantCulture),
            })));
            values[LastTipSeenKey] = m_lastTipSeen.ToString(CultureInfo.InvariantCulture);
        }

        /// <summary>Reads the saved tips; a damaged entry is skipped and a damaged last-seen reads -1,
        /// each with a warning, so the rest of the profile still loads.</summary>
        public void Load(IReadOnlyDictionary<string, object?> values)
        {
            ArgumentNullException.ThrowIfNull(values);
            m_unlockedTips.Clear();
            m_indexSeen = -1;
            if (values.TryGetValue(TipsKey, out object? tips))
            {
                if (tips is not string { Length: > 0 } text)
                    return;
                foreach (UnlockedTipData? tip in Utils.LoadListFromJSON(text, ParseTip))
                {
                    if (tip is { } record)
                        m_unlockedTips.Add(record);
                }
            }
            if (values.TryGetValue(LastTipSeenKey, out object? last) && last is string lastText)
            {
                if (int.TryParse(lastText, NumberStyles.Integer, CultureInfo.InvariantCulture, out int id))
                {
                    m_lastTipSeen = id;
                }
                else
                {
                    Log.Warning(LogID.KIV_CORE, "The saved last tip seen is not a number; read as -1: {0}", lastText);
                    m_lastTipSeen = -1;
                }
            }
        }

        private static UnlockedTipData? ParseTip(string? text)
        {
            object? parsed = null;
            if (!string.IsNullOrEmpty(text))
            {
                try
                {
                    parsed = JSON.Deserialise(text);
                }
                catch (JSONException)
                {
                    parsed = null;
                }
            }
            if (parsed is IDictionary<string, object?> map
                && Helpers.TryGetTypedValue(map, TipIdKey, string.Empty, out string idText)
                && Helpers.TryGetTypedValue(map, TipPriorityKey, string.Empty, out string priorityText)
                && int.TryParse(idText, NumberStyles.Integer, CultureInfo.InvariantCulture, out int id)
                && int.TryParse(priorityText, NumberStyles.Integer, CultureInfo.InvariantCulture, out int priority))
            {
                return new UnlockedTipData(id, priority);
            }
            Log.Warning(LogID.KIV_CORE, "Skipped a damaged saved tip: {0}", text ?? "(none)");
            return null;
        }
    }
}

namespace Game
{
    internal sealed partial class GameContext
    {
        public TipManager? TipManager { get => GetEntry<TipManager>(); set => SetEntry(value); }
    }
}
