using System.Collections;
using Engine.Hosting;
using Engine.Scenes;
using Tarnwick.Tutorial;

namespace KIV.Tutorial;

/// <summary>Reports the end of the new-player flow (to the attribution provider only).</summary>
internal sealed class NUFCompletedAction : AInstantAction
{
    protected override void PerformInstant() => AnalyticsManager.SendNufCompleted();
}

/// <summary>Finishes the incubation of the colony's first battle reward egg at once; nothing without one.</summary>
internal sealed class SkipEggTimerAction(EngineHost? host = null) : AGameRoutineAction(host)
{
    protected override IEnumerator PerformRoutine()
    {
        Context?.EggManager.OrNull()?.GetPVPEgg()?.SkipAllTime();
        yield break;
    }
}

/// <summary>Gives the player the starting charms of the charm table, badged and unlocked.</summary>
internal sealed class UnlockFirstCharmsAction(EngineHost? host = null) : AGameRoutineAction(host)
{
    protected override IEnumerator PerformRoutine()
    {
        if (PVPUtils.Table<PVPAbilityBalancing>() is { } table)
        {
            List<int> ids = table.GetPlayerStartingCharms().Select(c => c.AbilityID).ToList();
            CharmManager charms = CharmManager.Instance;
            charms.AddCharmBadges(ids);
            charms.ForceUnlockCharms(ids);
        }
        yield return null;
    }
}
