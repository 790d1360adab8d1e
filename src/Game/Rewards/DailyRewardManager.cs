using Engine.Scenes;
using KIV;

namespace KIV
{
    /// <summary>
    /// The daily login calendar. Least form until its own work replaces it: it registers itself and writes back
    /// unchanged the map it was loaded with ("dlm").
    /// </summary>
    internal sealed class DailyRewardManager : Component, ISavable
    {
        private readonly KeptSavedMap m_saved = new();

        /// <summary>The kept saved map.</summary>
        public KeptSavedMap SavedMap => m_saved;

        protected override void Awake()
        {
            if (Game.GameContext.For(Host) is { } context)
                context.DailyRewardManager = this;
        }

        /// <summary>The calendar is open and its reward being collected (never, until the calendar's own work).</summary>
        public bool Collecting { get; internal set; }

        /// <summary>The day's login reward can be collected (never, until the calendar's own work).</summary>
        public bool ReadyToCollect { get; internal set; }

        /// <summary>Raised when the day's reward has been collected (by the calendar's own work).</summary>
        public event Action? OnDailyRewardClaimed;

        internal void RaiseDailyRewardClaimed() => OnDailyRewardClaimed?.Invoke();

        /// <summary>Opens the calendar when a day's reward is due (none is, until the calendar's own work).</summary>
        public void TryShowDailyPopup(bool fromHub) => _ = fromHub;

        public void Save(IDictionary<string, string> values, bool optimisedSave) => m_saved.Save(values, optimisedSave);

        public void Load(IReadOnlyDictionary<string, object?> values) => m_saved.Load(values);
    }
}

namespace Game
{
    internal sealed partial class GameContext
    {
        public DailyRewardManager? DailyRewardManager { get => GetEntry<DailyRewardManager>(); set => SetEntry(value); }
    }
}
