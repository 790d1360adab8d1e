using Engine.Hosting;
using Engine.Scenes;
using Game;

namespace KIV;

/// <summary>
/// What the colony's world asks of features that live apart from it: the hole (its events, open
/// or closed, its re-check), the soup (running, taking a duck, its ducks), the pit lock, battle
/// eggs, the lamp trial bubble and the favourite-duck notice. One per run (a host service). The
/// hole event comes from its manager, the battle and pit gates from the main game manager and the
/// bubble from the duck registry, the battle egg from the egg manager; the others have no answer of
/// their own yet, so they answer "no soup, hole closed" and do nothing until those features hand
/// theirs in here (one assignment each).
/// </summary>
internal sealed class WorldNeighbours
{
    private readonly EngineHost m_host;

    private WorldNeighbours(EngineHost host)
    {
        m_host = host;
        IsHoleEventRunning = () => GameContext.For(m_host)?.HoleEventManager.OrNull()?.IsHoleEventRunning == true;
        // the storage's own rules: the free trial of the run's storage settings
        LampFreeTrialEnabled = () => StorageRun.For(m_host).FreeTrial is { IsEnable: true };
        LampFreeTrialLimit = () => Math.Max(0, StorageRun.For(m_host).FreeTrial?.MaxStorageLimit ?? 0);
        // the main game manager's gates over the tutorial steps; a run that keeps no tutorial steps
        // (no first-time gate manager) leaves the pit open
        IsPvpUnlocked = () => ToyManager.IsPvpUnlocked(m_host);
        IsPitLocked = () => (StorageRun.For(m_host).FtueStepCompleted is not null || GameContext.For(m_host)?.FtueManager is not null) && ToyManager.IsPitLocked(m_host);
        ShowLampTrialBubble = show => GameContext.For(m_host)?.DuckManager.OrNull()?.ShowBubbleLampTrial(show);
        HasBattleEgg = () => GameContext.For(m_host)?.EggManager.OrNull()?.HasPVPEgg() == true;
    }

    public Func<bool> IsHoleEventRunning { get; set; }

    /// <summary>A soup is running (its state past waiting).</summary>
    public Func<bool> IsSoupActive { get; set; } = () => false;

    public Func<bool> IsPitLocked { get; set; }

    /// <summary>A battle reward egg lies in the colony.</summary>
    public Func<bool> HasBattleEgg { get; set; }

    /// <summary>The duck is one of the soup's ducks.</summary>
    public Func<DuckV2, bool> IsSoupDuck { get; set; } = _ => false;

    /// <summary>The soup has ducks in it (its state is "duck in soup" or later): drops over the hole go to the soup.</summary>
    public Func<bool> SoupTakesDrops { get; set; } = () => false;

    /// <summary>The soup takes this duck (it also shows the favourite notice for a favourite).</summary>
    public Func<DuckV2, bool> CanAddSoupDuck { get; set; } = _ => false;

    /// <summary>Takes the duck out of the soup.</summary>
    public Action<DuckV2> RemoveSoupDuck { get; set; } = _ => { };

    /// <summary>The hole shows as open.</summary>
    public Func<bool> IsHoleVisuallyOpen { get; set; } = () => false;

    /// <summary>Lets the hole re-check whether it is open.</summary>
    public Action UpdateHole { get; set; } = () => { };

    /// <summary>Opens or closes the hole.</summary>
    public Action<bool> ForceHole { get; set; } = _ => { };

    /// <summary>Shows or hides the lamp trial bubble over the colony.</summary>
    public Action<bool> ShowLampTrialBubble { get; set; }

    /// <summary>Asks the heads-up display for the favourite-duck notice.</summary>
    public Action ShowFavouriteDuckError { get; set; } = () => { };

    /// <summary>Storage lamps bought.</summary>
    public Func<int> OwnedLamps { get; set; } = () => KIVPurchasing.Exists ? KIVPurchasing.Instance.TotalOwnedLamps() : 0;

    /// <summary>Some storage product is owned.</summary>
    public Func<bool> OwnsAnyStorage { get; set; } = () => KIVPurchasing.Exists && KIVPurchasing.Instance.OwnsAnyStorage;

    /// <summary>The lamp free trial is on.</summary>
    public Func<bool> LampFreeTrialEnabled { get; set; }

    /// <summary>Ducks the trial lamp holds.</summary>
    public Func<int> LampFreeTrialLimit { get; set; }

    /// <summary>Battles are unlocked (sacrificed ducks are kept in the pit).</summary>
    public Func<bool> IsPvpUnlocked { get; set; }

    /// <summary>Asks the hub to check for a claimable league reward.</summary>
    public Action CheckLeaderboardClaimableReward { get; set; } = () => { };

    public static WorldNeighbours For(EngineHost host)
    {
        ArgumentNullException.ThrowIfNull(host);
        WorldNeighbours? gates = host.GetService<WorldNeighbours>();
        if (gates == null)
        {
            gates = new WorldNeighbours(host);
            host.SetService(gates);
        }
        return gates;
    }
}
