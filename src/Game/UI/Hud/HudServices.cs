using Engine.Hosting;
using Tarnwick.UI.Flow;

namespace KIV;

/// <summary>
/// What the heads-up display asks of neighbours that are still being built beside it: the world
/// camera's default view and reset, the storage count and limit, the soup and the hole, the marked
/// ducks, and the edit mode's screen wipe. One per run (a service of its host); each neighbour's own
/// work fills its member in (until then it answers the least: camera at rest, no storage, soup locked,
/// hole closed, no marked ducks; the edit mode's wipe record is the screen wipe's own), and tests set a recording subclass on their host.
/// </summary>
internal class HudServices
{
    public static HudServices For(EngineHost host)
    {
        ArgumentNullException.ThrowIfNull(host);
        HudServices? services = host.GetService<HudServices>();
        if (services == null)
        {
            services = new HudServices();
            host.SetService(services);
        }
        return services;
    }

    public static void Use(EngineHost host, HudServices services)
    {
        ArgumentNullException.ThrowIfNull(host);
        host.SetService(services ?? throw new ArgumentNullException(nameof(services)));
    }

    /// <summary>The main screen's world camera shows its default view.</summary>
    public virtual bool IsCameraAtDefaultView => true;

    /// <summary>Brings the main screen's world camera back to its default view.</summary>
    public virtual void ResetMainColonyCamera()
    {
    }

    /// <summary>Totals the storage lamps, recounting each from the storage records when asked.</summary>
    public virtual void UpdateDucksStoredCount(bool recalculate)
    {
    }

    /// <summary>Ducks kept in the storage lamps.</summary>
    public virtual int TotalStoredDuckCount => 0;

    /// <summary>Most ducks the storage lamps can hold.</summary>
    public virtual int MaxTotalStorageLimit => 0;

    /// <summary>The soup has been unlocked (its first-time tutorial finished).</summary>
    public virtual bool IsSoupUnlocked => false;

    /// <summary>A soup is running (a duck is in it).</summary>
    public virtual bool SoupEventActive => false;

    /// <summary>The hole shows as open.</summary>
    public virtual bool HoleVisuallyOpen => false;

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
