using Engine.Scenes;
using KIV;

namespace KIV
{
    /// <summary>
    /// The reward bundles kept until claimed. Least form until its own work replaces it: it registers itself and writes back
    /// unchanged the map it was loaded with ("RM").
    /// </summary>
    internal sealed class RewardManager : Component, ISavable
    {
        private readonly KeptSavedMap m_saved = new();

        /// <summary>The kept saved map.</summary>
        public KeptSavedMap SavedMap => m_saved;

        /// <summary>How many times the boot asked it to claim what is unclaimed.</summary>
        public int UnclaimedChecks { get; private set; }

        /// <summary>Raised once the rewards left unclaimed are claimed (the boot's start-up claim).</summary>
        public event Action? OnRewardsClaimed;

        /// <summary>Claims the rewards left unclaimed (none are kept by this form), then tells who waits for the claim.</summary>
        public void CheckUnclaimedRewards()
        {
            UnclaimedChecks++;
            OnRewardsClaimed?.Invoke();
        }

        protected override void Awake()
        {
            if (Game.GameContext.For(Host) is { } context)
                context.RewardManager = this;
        }

        public void Save(IDictionary<string, string> values, bool optimisedSave) => m_saved.Save(values, optimisedSave);

        public void Load(IReadOnlyDictionary<string, object?> values) => m_saved.Load(values);
    }
}

namespace Game
{
    internal sealed partial class GameContext
    {
        public RewardManager? RewardManager { get => GetEntry<RewardManager>(); set => SetEntry(value); }
    }
}
