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
