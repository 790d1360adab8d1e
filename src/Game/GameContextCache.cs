using Engine.Hosting;
using Engine.Scenes;
using KIV;

namespace Game;

/// <summary>
/// The run's registry and the entries a per-frame caller reads, kept by that caller (a duck reads
/// them every frame). The registry is fetched again once the kept one is destroyed, the entries
/// again whenever any entry was written since; a kept entry whose object was destroyed reads as
/// none, as the registry's own getters do. Hold it in a mutable field, never a readonly one.
/// </summary>
internal struct GameContextCache
{
    private GameContext? m_context;
    private int m_version;
    private AreaManager? m_areaManager;
    private ToyManager? m_toyManager;

    public GameContext? Context(EngineHost host)
    {
        Refresh(host);
        return m_context;
    }

    public AreaManager? AreaManager(EngineHost host)
    {
        Refresh(host);
        return m_areaManager.OrNull();
    }

    public ToyManager? ToyManager(EngineHost host)
    {
        Refresh(host);
        return m_toyManager.OrNull();
    }

    private void Refresh(EngineHost host)
    {
        GameContext? context = m_context.IsAlive() ? m_context : GameContext.For(host);
        if (ReferenceEquals(context, m_context) && (context is null || context.EntriesVersion == m_version))
            return;
        m_context = context;
        m_version = context?.EntriesVersion ?? 0;
        m_areaManager = context?.AreaManager;
        m_toyManager = context?.ToyManager;
    }
}
