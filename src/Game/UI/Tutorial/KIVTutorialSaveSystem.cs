using Engine.Hosting;
using Game;
using Tarnwick.Core.KVS;
using Tarnwick.Tutorial;

namespace KIV;

/// <summary>
/// The game's tutorial save system: the integer "tutorial." + id (1 complete, 0 not; any value above
/// 0 reads complete) in the run's default key-value store, so the player profile carries the flags
/// into its cloud copy and back. Every write of a complete flag also sends the new-player funnel step
/// of the tutorial when the run has an analytics manager. Each write saves the store unless a bulk
/// save is open.
/// </summary>
internal sealed class KIVTutorialSaveSystem : ITutorialSaveSystem
{
    public const string PREFIX = PlayerProfile.TutorialPrefix;

    private readonly EngineHost m_host;
    private bool m_isBulkOperation;

    public KIVTutorialSaveSystem(EngineHost? host = null) => m_host = host ?? EngineHost.Current;

    private KeyValueSave Store => ProfileStore.For(m_host).Store;

    public void SaveTutorialState(string tutorialId, bool isComplete)
    {
        KeyValueSave store = Store;
        ProfileStore.SetInt(store, PREFIX + tutorialId, isComplete ? 1 : 0);
        if (isComplete)
            GameContext.For(m_host)?.AnalyticsManagerInstance?.SendFunnelEvent(AnalyticsFunnelDatabase.FunnelEventCategory.Tutorial, tutorialId);
        if (!m_isBulkOperation)
            store.Save();
    }

    public void BeginBulkSave() => m_isBulkOperation = true;

    public void EndBulkSave()
    {
        m_isBulkOperation = false;
        Store.Save();
    }

    public bool IsTutorialCompleted(string tutorialId) => ProfileStore.GetInt(Store, PREFIX + tutorialId) > 0;
}
