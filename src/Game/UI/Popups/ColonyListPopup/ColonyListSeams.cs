using Engine.Hosting;
using Engine.Scenes;
using Tarnwick.UI.Flow;

namespace KIV.UI.Popups;

/// <summary>
/// What the colony list asks of the soup, the hole and the clone popup, one per run. By default it
/// asks the run's soup manager, the hole in the world and the pit's records; with neither they answer "no soup
/// running" and "no hole" (a sacrifice then does nothing, with a warning, rather than losing the
/// ducks). Tests set their own.
/// </summary>
internal sealed class ColonyListServices
{
    private readonly EngineHost? m_host;
    private Action<List<DuckV2>>? m_cacheSoupDucks;
    private bool m_cacheSoupDucksSet;
    private Action<List<DuckV2>, object?>? m_forceSacrifices;
    private bool m_forceSacrificesSet;

    public ColonyListServices()
    {
        SoupRunning = () => Soup?.SoupEventActive ?? false;
        DucksInSoup = () => Soup?.SoupDucks.Count ?? 0;
        SoupRequired = () => Soup?.RequiredDuckCount ?? 0;
        PitCount = () => m_host != null && Game.GameContext.For(m_host) is { } context
            ? (context.DuckMoveManager?.GetDuckCountForArea(AreaTags.PitArea, 0) ?? 0, context.BalancingSettings?.PVPSettings.DucksPerMatch ?? 0)
            : (0, 0);
        // as the duck card decides it: the temple step done and cloning allowed by the rewarded-video settings
        CloneUnlocked = () => m_host != null && StorageRun.For(m_host).IsFtueStepCompleted(FTUE_Step.temple_unlock)
            && (Game.GameContext.For(m_host)?.BalancingSettings?.IVISettings.DoCloneIVI ?? false);
    }

    private ColonyListServices(EngineHost host)
        : this() => m_host = host;

    public static ColonyListServices For(EngineHost host)
    {
        ArgumentNullException.ThrowIfNull(host);
        ColonyListServices? services = host.GetService<ColonyListServices>();
        if (services == null)
        {
            services = new ColonyListServices(host);
            host.SetService(services);
        }
        return services;
    }

    private SoupManager? Soup => m_host == null ? null : Game.GameContext.For(m_host)?.SoupManager.OrNull();

    private DuckHoleV2? Hole => m_host?.Scenes.FindAll<DuckHoleV2>().FirstOrDefault(h => h.IsAlive());

    /// <summary>The soup is running (the soup manager's soup event).</summary>
    public Func<bool> SoupRunning { get; set; }

    /// <summary>Ducks already in the soup.</summary>
    public Func<int> DucksInSoup { get; set; }

    /// <summary>Ducks a soup takes (the duck soup settings' required quantity).</summary>
    public Func<int> SoupRequired { get; set; }

    /// <summary>Puts the ducks into the soup; none: no soup to take them.</summary>
    public Action<List<DuckV2>>? CacheSoupDucks
    {
        get => m_cacheSoupDucksSet ? m_cacheSoupDucks : Soup is SoupManager soup ? ducks => soup.TryCacheSoupDuck(ducks, true) : null;
        set => (m_cacheSoupDucks, m_cacheSoupDucksSet) = (value, true);
    }

    /// <summary>Sacrifices the ducks in the hole at once, their rewards flying from the source; none: no hole.</summary>
    public Action<List<DuckV2>, object?>? ForceSacrifices
    {
        get => m_forceSacrificesSet ? m_forceSacrifices : Hole is DuckHoleV2 hole ? (ducks, source) => hole.ForceSacrifices(ducks, source as FlyUpSource) : null;
        set => (m_forceSacrifices, m_forceSacrificesSet) = (value, true);
    }

    /// <summary>Ducks in the pit for the next battle (the pit's records) and the battle's ducks per match.</summary>
    public Func<(int Pit, int PerMatch)> PitCount { get; set; }

    /// <summary>Cloning is offered (rewarded-video settings allow it and the temple step is done).</summary>
    public Func<bool> CloneUnlocked { get; set; }
}

/// <summary>What the clone popup opens with: the ducks to clone, in ticked order.</summary>
internal sealed class ClonePopupParams : ViewEnterParams
{
    public List<DuckV2> Ducks { get; init; } = [];
}
