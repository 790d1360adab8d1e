using Engine.Hosting;
using Engine.Scenes;
using Engine.Storage;

namespace Tarnwick.Tutorial;

/// <summary>
/// Keeps tutorial completion in the engine's preference store: the integer "tutorial." + id, 1 when
/// complete and 0 when not; any value above 0 reads complete. Each write saves the store unless a
/// bulk save is open.
/// </summary>
public sealed class StoredPrefsTutorialSaveSystem : ITutorialSaveSystem
{
    public const string PREFIX = "tutorial.";

    private readonly PreferenceStore m_store;
    private bool m_isBulkOperation;

    /// <param name="store">The store written; the current run's preference store when none.</param>
    public StoredPrefsTutorialSaveSystem(PreferenceStore? store = null) => m_store = store ?? EngineHost.Current.Preferences;

    public void SaveTutorialState(string tutorialId, bool isComplete)
    {
        m_store.SetInt(PREFIX + tutorialId, isComplete ? 1 : 0);
        if (!m_isBulkOperation)
            m_store.Save();
    }

    public void BeginBulkSave() => m_isBulkOperation = true;

    public void EndBulkSave()
    {
        m_isBulkOperation = false;
        m_store.Save();
    }

    public bool IsTutorialCompleted(string tutorialId) => m_store.GetInt(PREFIX + tutorialId, 0) > 0;
}

/// <summary>
/// A scene component that, when it wakes, gives the tutorial manager its tutorials and a
/// preference-store save system and activates it. It does not load the stored flags: an owner that
/// wants them applied calls <see cref="TutorialManager.Load"/>.
/// </summary>
public sealed class StoredPrefsTutorialInitialiser : Component
{
    public TutorialDataFile? m_tutorialData;

    protected override void Awake()
    {
        TutorialManager manager = TutorialManager.Instance;
        manager.Initialise(m_tutorialData ?? new TutorialDataFile(), new StoredPrefsTutorialSaveSystem(Host.Preferences));
        manager.Activate();
    }
}
