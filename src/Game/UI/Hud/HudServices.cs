using Engine.Scenes;
using Engine.Hosting;
using Tarnwick.UI.Flow;

namespace KIV;

/// <summary>
/// What the heads-up display asks of its neighbours: the world camera's default view and reset, the
/// storage count and limit, the soup and the hole, the marked ducks, and the edit mode's screen wipe.
/// One per run (a service of its host). The run's own answers come from its context: the world
/// camera's pan and zoom, the storage screen and the duck mover's limit, the soup manager and the
/// hole; a neighbour not there answers the least (camera at rest, no storage, soup locked, hole
/// closed), marked ducks are none, and the edit mode's wipe record is the screen wipe's own. Tests
/// set a recording subclass on their host.
/// </summary>
internal class HudServices
{
    private readonly EngineHost? m_host;

    /// <summary>Answers the least (a subclass answers its own).</summary>
    protected HudServices()
    {
    }

    private HudServices(EngineHost host) => m_host = host;

    public static HudServices For(EngineHost host)
    {
        ArgumentNullException.ThrowIfNull(host);
        HudServices? services = host.GetService<HudServices>();
        if (services == null)
        {
            services = new HudServices(host);
            host.SetService(services);
        }
        return services;
    }

    private Game.GameContext? Context => m_host is null ? null : Game.GameContext.For(m_host);

    public static void Use(EngineHost host, HudServices services)
    {
        ArgumentNullException.ThrowIfNull(host);
        host.SetService(services ?? throw new ArgumentNullException(nameof(services)));
    }

    /// <summary>The main screen's world camera shows its default view.</summary>
    public virtual bool IsCameraAtDefaultView => Context?.PinchZoom.OrNull()?.IsAtDefaultPosition ?? true;

    /// <summary>Brings the main screen's world camera back to its default view, eased.</summary>
    public virtual void ResetMainColonyCamera() => Context?.PinchZoom.OrNull()?.ResetCamera(false);

    /// <summary>Totals the storage lamps, recounting each from the storage records when asked.</summary>
    public virtual void UpdateDucksStoredCount(bool recalculate) => Context?.StorageScreen.OrNull()?.UpdateDucksStoredCount(recalculate);

    /// <summary>Ducks kept in the storage lamps.</summary>
    public virtual int TotalStoredDuckCount => Context?.StorageScreen.OrNull()?.TotalStoredDuckCount ?? 0;

    /// <summary>Most ducks the storage lamps can hold.</summary>
    public virtual int MaxTotalStorageLimit => Context?.DuckMoveManager.OrNull()?.MaxTotalStorageLimit ?? 0;

    /// <summary>The soup has been unlocked (its first-time tutorial finished).</summary>
    public virtual bool IsSoupUnlocked => Context?.SoupManager.OrNull()?.IsSoupUnlocked() ?? false;

    /// <summary>A soup is running (a duck is in it).</summary>
    public virtual bool SoupEventActive => Context?.SoupManager.OrNull()?.SoupEventActive ?? false;

    /// <summary>The hole shows as open.</summary>
    public virtual bool HoleVisuallyOpen => Context?.DuckHole.OrNull()?.VisuallyOpen ?? false;

    /// <summary>The player marks ducks to hunt for.</summary>
    public virtual bool HasMarkedDucks => false;

    /// <summary>The record of the screen wipe into the edit mode (target area, trigger, view name, input
    /// blocked after).</summary>
    public virtual ViewEnterParams? EditModeTransition(AreaTags targetArea, string triggerToFire, string viewName, bool blockInputAfterComplete)
        => new ScreenTransitionPopup.TransitionEnterParams
        {
            TargetArea = targetArea,
            TriggerToFire = triggerToFire,
            ViewName = viewName,
            BlockInputAfterComplete = blockInputAfterComplete,
        };
}
