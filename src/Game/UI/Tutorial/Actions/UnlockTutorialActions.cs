using System.Collections;
using Engine.Hosting;
using Engine.Scenes;
using Engine.Tasks;
using Tarnwick.Logging;
using Tarnwick.Tutorial;

namespace KIV.Tutorial;

/// <summary>Once the heads-up display is there: stores a tutorial complete and refreshes the display's buttons.</summary>
internal sealed class OnFrameUIUnlockedAction(EngineHost? host = null) : AGameRoutineAction(host)
{
    [TutorialIDReference]
    public string TUTORIAL_ID = string.Empty;

    protected override IEnumerator PerformRoutine() => WaitFor(() => Context?.UIFrame.OrNull(), frame =>
    {
        Context?.TutorialManager.OrNull()?.ForceCompleteTutorial(TUTORIAL_ID);
        frame.Refresh();
    });
}

/// <summary>Once the nest manager is there: the nest at <see cref="NEST_ID"/> of its list comes out of its rubble.</summary>
internal sealed class OnNestUnlockedAction(EngineHost? host = null) : AGameRoutineAction(host)
{
    public int NEST_ID = -1;

    protected override IEnumerator PerformRoutine() => WaitFor(() => Context?.NestManager.OrNull(), nests =>
    {
        if (NEST_ID >= 0 && NEST_ID < nests.Nests.Count)
            nests.UnlockNestRubble(NEST_ID);
        else
            Log.Error(LogID.KIV_CORE, "A tutorial unlocks the nest at position {0} of {1}; there is no such nest and nothing changes", NEST_ID, nests.Nests.Count);
    });
}

/// <summary>Once the building manager is there: stores the temple's unlock tutorial complete and updates the buildings.</summary>
internal sealed class OnTempleBuildingUnlockedAction(EngineHost? host = null) : AGameRoutineAction(host)
{
    public const string TEMPLE_TUTORIAL_ID = "TempleBuildingUnlock";

    protected override IEnumerator PerformRoutine() => WaitFor(() => Context?.UpgradeableBuildingManager.OrNull(), buildings =>
    {
        Context?.TutorialManager.OrNull()?.ForceCompleteTutorial(TEMPLE_TUTORIAL_ID);
        buildings.UpdateStates();
    });
}

/// <summary>Once the building manager is there: updates the buildings (and so the boosts).</summary>
internal sealed class OnBoostBuildingUnlockedAction(EngineHost? host = null) : AGameRoutineAction(host)
{
    protected override IEnumerator PerformRoutine() => WaitFor(() => Context?.UpgradeableBuildingManager.OrNull(), buildings => buildings.UpdateStates());
}

/// <summary>Once the building manager is there: tells the limited-time boosts to update (their manager is there by then).</summary>
internal sealed class OnWheelBuildingUnlockedAction(EngineHost? host = null) : AGameRoutineAction(host)
{
    protected override IEnumerator PerformRoutine() =>
        WaitFor(() => Context?.UpgradeableBuildingManager.OrNull(), _ => Context?.LimitedTimeBoostManager.OrNull()?.UpdateBoosts());
}

/// <summary>Once the set of the week's manager is there: it unlocks the week's set when its unlock tutorial has finished.</summary>
internal sealed class OnSOTWUnlockedAction(EngineHost? host = null) : AGameRoutineAction(host)
{
    protected override IEnumerator PerformRoutine() => WaitFor(() => Context?.SOTWManager.OrNull(), sotw => sotw.OnSOTWUnlocked().Forget());
}

/// <summary>Once the soup manager is there: the soup shows its button once it is unlocked.</summary>
internal sealed class ShowSoupButtonAction(EngineHost? host = null) : AGameRoutineAction(host)
{
    protected override IEnumerator PerformRoutine() => WaitFor(() => Context?.SoupManager.OrNull(), soup => soup.SoupTutorialComplete());
}
