using Engine.Hosting;
using Tarnwick.UI.Flow;

namespace KIV.UI.Popups;

/// <summary>
/// What the colony list asks of the soup, the hole and the clone popup, one per run. Until the soup
/// and the hole land their members answer "no soup running" and "no hole" (a sacrifice then does
/// nothing, with a warning, rather than losing the ducks); tests set their own.
/// </summary>
internal sealed class ColonyListServices
{
    public static ColonyListServices For(EngineHost host)
    {
        ArgumentNullException.ThrowIfNull(host);
        ColonyListServices? services = host.GetService<ColonyListServices>();
        if (services == null)
        {
            services = new ColonyListServices();
            host.SetService(services);
        }
        return services;
    }

    /// <summary>The soup is running (the soup manager's soup event).</summary>
    public Func<bool> SoupRunning { get; set; } = () => false;

    /// <summary>Ducks already in the soup.</summary>
    public Func<int> DucksInSoup { get; set; } = () => 0;

    /// <summary>Ducks a soup takes (the duck soup settings' required quantity).</summary>
    public Func<int> SoupRequired { get; set; } = () => 0;

    /// <summary>Puts the ducks into the soup; none: no soup to take them.</summary>
    public Action<List<DuckV2>>? CacheSoupDucks { get; set; }

    /// <summary>Sacrifices the ducks in the hole at once, their rewards flying from the source; none: no hole.</summary>
    public Action<List<DuckV2>, object?>? ForceSacrifices { get; set; }

    /// <summary>Ducks in the pit for the next battle and the battle's ducks per match.</summary>
    public Func<(int Pit, int PerMatch)> PitCount { get; set; } = () => (0, 0);

    /// <summary>Cloning is offered (rewarded-video settings allow it and the temple step is done).</summary>
    public Func<bool> CloneUnlocked { get; set; } = () => false;
}

/// <summary>What the clone popup opens with: the ducks to clone, in ticked order.</summary>
internal sealed class ClonePopupParams : ViewEnterParams
{
    public List<DuckV2> Ducks { get; init; } = [];
}
