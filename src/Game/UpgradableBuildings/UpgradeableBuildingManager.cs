using Engine.Scenes;
using KIV;

namespace KIV
{
    /// <summary>
    /// The upgradable buildings. Least form until its own work replaces it: it registers itself and writes back
    /// unchanged the map it was loaded with ("ubm").
    /// </summary>
    internal sealed class UpgradeableBuildingManager : Component, ISavable
    {
        private readonly KeptSavedMap m_saved = new();

        /// <summary>The kept saved map.</summary>
        public KeptSavedMap SavedMap => m_saved;

        protected override void Awake()
        {
            if (Game.GameContext.For(Host) is { } context)
                context.UpgradeableBuildingManager = this;
        }

        public void Save(IDictionary<string, string> values, bool optimisedSave) => m_saved.Save(values, optimisedSave);

        public void Load(IReadOnlyDictionary<string, object?> values) => m_saved.Load(values);
    }
}

namespace Game
{
    internal sealed partial class GameContext
    {
        public UpgradeableBuildingManager? UpgradeableBuildingManager { get => GetEntry<UpgradeableBuildingManager>(); set => SetEntry(value); }
    }
}
