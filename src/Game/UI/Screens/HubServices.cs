using Engine.Scenes;
using Engine.Tasks;
using Engine.Hosting;
using Tarnwick.Core;

namespace KIV;

/// <summary>
/// What the hub asks of the colony's neighbours on entry, focus and a battle launch: battles
/// unlocked, the lamp, nests, customisation, soup, set tiers and buildings, the event widgets and
/// store badge, the popup queue after a boot, discovered sets and the hole. One per run (a service
/// of its host); each neighbour's own work fills its member in, until then it does nothing, and
/// tests set a recording subclass on their host.
/// </summary>
internal class HubServices
{
    public static HubServices For(EngineHost host)
    {
        ArgumentNullException.ThrowIfNull(host);
        HubServices? services = host.GetService<HubServices>();
        if (services == null)
        {
            services = new HubServices();
            host.SetService(services);
        }
        return services;
    }

    public static void Use(EngineHost host, HubServices services)
    {
        ArgumentNullException.ThrowIfNull(host);
        host.SetService(services ?? throw new ArgumentNullException(nameof(services)));
    }

    /// <summary>Battles are unlocked (never before the battle's own work).</summary>
    public virtual bool IsPvpUnlocked => false;

    /// <summary>The lamp, premium nests, owned customisation, the soup and its ducks, set-tier
    /// visuals and buildings, in that order.</summary>
    public virtual void RefreshWorldVisuals() => Game.GameContext.Instance?.DuckStorageLogic.OrNull()?.RefreshLampVisual();

    /// <summary>The crystal ball, the set-of-the-week view, the store badge and new charms.</summary>
    public virtual void RefreshEventUI(bool showAnimation)
    {
    }

    /// <summary>Begins the popup queue that follows a boot, not waited for.</summary>
    public virtual void ShowPopupsSequential(MainScreen hub, CancellationToken token)
    {
        ArgumentNullException.ThrowIfNull(hub);
        hub.ShowPopupsSequential(token).Forget();
    }

    public virtual void TryShowSetDiscoveredPopup(CancellationToken token)
    {
    }

    /// <summary>The hole and the first-time-offer button after a popup over the hub closed.</summary>
    public virtual void UpdateHole()
    {
        Game.GameContext? context = Game.GameContext.Instance;
        // the hole stays shut while a first hatch's reveal is the current view: it opens once the hub is back
        context?.DuckHole.OrNull()?.UpdateHole(false);
        context?.FTOButtonController.OrNull()?.SetState();
    }

    /// <summary>Opens the store with no category in focus, through the heads-up display's store action.</summary>
    public virtual void GoToStore() => Game.GameContext.Instance?.UIFrame.OrNull()?.GoToStore();

    /// <summary>The colony is about to enter a battle.</summary>
    public virtual void EnteringBattle()
    {
    }

    public virtual bool NetworkOnline => NetworkState.CurrentState == NetworkState.Status.Online;
}
