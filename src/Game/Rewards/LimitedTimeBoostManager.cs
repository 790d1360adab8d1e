using Engine.Scenes;
using KIV;

namespace KIV
{
    /// <summary>
    /// The timed boosts of the bonus wheel. Least form until its own work replaces it: it registers itself and writes back
    /// unchanged the map it was loaded with ("tbm").
    /// </summary>
    internal sealed class LimitedTimeBoostManager : Component, ISavable
    {
        private readonly KeptSavedMap m_saved = new();

        /// <summary>The kept saved map.</summary>
        public KeptSavedMap SavedMap => m_saved;

        /// <summary>The boosts running now (none until the bonus wheel's own work starts them).</summary>
        internal List<LimitedTimeBoostsBalancingData.LimitedTimeBoostsData> ActiveBoosts { get; } = [];

        private readonly Dictionary<LimitedTimeBoostsBalancingData.LimitedTimeBoostsData, DateTime> m_endTimes = [];

        /// <summary>
        /// Starts the boost of the kind whose row carries <paramref name="data"/>, for the row's
        /// duration from server time now; an unknown kind or value starts nothing (warned). The
        /// bonus wheel's own work replaces this least form.
        /// </summary>
        public void AddBoost(LimitedTimeBoostsBalancingData.BoostIDs id, float data)
        {
            LimitedTimeBoostsBalancingData? table = Game.GameContext.For(Host)?.BalancingManager?.Get<LimitedTimeBoostsBalancingData>();
            if (table?.GetBoostFromID(id, data) is not { } row)
            {
                Tarnwick.Logging.Log.Warning(LogID.BALANCING, "No timed boost {0} with the value {1}; nothing starts", id, data);
                return;
            }
            if (!ActiveBoosts.Contains(row))
                ActiveBoosts.Add(row);
            m_endTimes[row] = Utils.GetServerTime().AddSeconds(row.TimeSecs);
        }

        /// <summary>When a running boost ends (server time); none for a boost that is not running.</summary>
        public DateTime? EndTimeOf(LimitedTimeBoostsBalancingData.LimitedTimeBoostsData boost) =>
            m_endTimes.TryGetValue(boost, out DateTime end) ? end : null;

        /// <summary>Whether a boost of the kind runs, and which.</summary>
        public bool HasBoostOfID(LimitedTimeBoostsBalancingData.BoostIDs id, out LimitedTimeBoostsBalancingData.LimitedTimeBoostsData? boost)
        {
            boost = ActiveBoosts.FirstOrDefault(b => b.ID == id);
            return boost != null;
        }

        protected override void Awake()
        {
            if (Game.GameContext.For(Host) is { } context)
                context.LimitedTimeBoostManager = this;
        }

        public void Save(IDictionary<string, string> values, bool optimisedSave) => m_saved.Save(values, optimisedSave);

        public void Load(IReadOnlyDictionary<string, object?> values) => m_saved.Load(values);
    }
}

namespace Game
{
    internal sealed partial class GameContext
    {
        public LimitedTimeBoostManager? LimitedTimeBoostManager { get => GetEntry<LimitedTimeBoostManager>(); set => SetEntry(value); }
    }
}
