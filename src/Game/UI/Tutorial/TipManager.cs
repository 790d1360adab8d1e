using Engine.Scenes;
using KIV;

namespace KIV
{
    /// <summary>
    /// Hints and tips. Least form until its own work replaces it: it registers itself, picks and
    /// cycles the tips of the tip table in memory, and writes back unchanged the map it was loaded
    /// with ("tm").
    /// </summary>
    internal sealed class TipManager : Component, ISavable
    {
        private readonly KeptSavedMap m_saved = new();

        /// <summary>The kept saved map.</summary>
        public KeptSavedMap SavedMap => m_saved;

        protected override void Awake()
        {
            if (Game.GameContext.For(Host) is { } context)
                context.TipManager = this;
        }

        private readonly List<(int Id, int Priority)> m_unlockedTips = [];
        private int m_indexSeen;
        private int m_lastTipSeen = -1;

        /// <summary>The tips unlocked so far, in the order of the last sort.</summary>
        public IReadOnlyList<(int Id, int Priority)> UnlockedTips => m_unlockedTips;

        /// <summary>The random source of the sort (the engine's by default).</summary>
        public Func<int, int>? RandomIndex { get; set; }

        /// <summary>The tip table (the balancing manager's when none is set).</summary>
        public TipBalancingData? TipTable { get; set; }

        private TipBalancingData? Table => TipTable ?? Game.GameContext.For(Host)?.BalancingManager?.Get<TipBalancingData>();

        /// <summary>Unlocks what qualifies, sorts the tips by priority and shows the highest (the
        /// second when the highest was the last one seen); empty without tips.</summary>
        public string GetNextHighestTipKey()
        {
            TryUnlockNewTips(false);
            if (m_unlockedTips.Count == 0)
                return string.Empty;
            SortTips();
            m_indexSeen = 0;
            if (m_unlockedTips[0].Id == m_lastTipSeen && m_unlockedTips.Count > 1)
                m_indexSeen = 1;
            int id = m_unlockedTips[m_indexSeen].Id;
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
            int id = m_unlockedTips[m_indexSeen].Id;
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
            if (m_unlockedTips.Any(t => t.Id == row.ID))
                return;
            UnlockConditionManager? conditions = Game.GameContext.For(Host)?.UnlockConditionManager;
            bool met = row.TipUnlockCondition == UnlockConditionEnum.None
                || (conditions?.IsConditionMet(row.TipUnlockCondition, row.UnlockRequirement) ?? false);
            if (met || forceUnlock)
                m_unlockedTips.Add((row.ID, row.FirstTimePriority));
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

        public void OnTipSeen(int id)
        {
            for (int i = 0; i < m_unlockedTips.Count; i++)
            {
                if (m_unlockedTips[i].Id == id)
                {
                    m_unlockedTips[i] = (id, 0);
                    return;
                }
            }
            m_lastTipSeen = id;
        }

        public string GetTipKey(int tipID) => Table?.GetTipStringKey(tipID) ?? string.Empty;

        public void Save(IDictionary<string, string> values, bool optimisedSave) => m_saved.Save(values, optimisedSave);

        public void Load(IReadOnlyDictionary<string, object?> values) => m_saved.Load(values);
    }
}

namespace Game
{
    internal sealed partial class GameContext
    {
        public TipManager? TipManager { get => GetEntry<TipManager>(); set => SetEntry(value); }
    }
}
