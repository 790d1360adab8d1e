using Engine.Scenes;
using KIV;

namespace KIV
{
    /// <summary>
    /// The storage screen with its lamps in scene order. Least form until the storage's own work
    /// replaces it; an entry is none where the scene's lamp is gone.
    /// </summary>
    internal sealed class StorageScreen : Component
    {
        public List<Lamp?> Lamps { get; } = [];

        protected override void Awake()
        {
            if (Game.GameContext.For(Host) is { } context)
                context.StorageScreen = this;
        }
    }

    /// <summary>A storage lamp (least form: the saved map it was loaded with, written back unchanged).</summary>
    internal sealed class Lamp : ISavable
    {
        private readonly KeptSavedMap m_saved = new();

        public KeptSavedMap SavedMap => m_saved;

        public void Save(IDictionary<string, string> values, bool optimisedSave) => m_saved.Save(values, optimisedSave);

        public void Load(IReadOnlyDictionary<string, object?> values) => m_saved.Load(values);
    }
}

namespace Game
{
    internal sealed partial class GameContext
    {
        public StorageScreen? StorageScreen { get => GetEntry<StorageScreen>(); set => SetEntry(value); }
    }
}
