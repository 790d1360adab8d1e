using System.Collections;
using Engine.Hosting;
using Tarnwick.Logging;
using Tarnwick.UI.Flow;

namespace KIV.Tutorial;

/// <summary>Shows the tutorial panel with a text, once the panel exists, and waits until the player has closed it.</summary>
internal sealed class ShowTutorialAction(EngineHost? host = null) : AGameRoutineAction(host)
{
    public string m_text = string.Empty;

    protected override IEnumerator PerformRoutine()
    {
        while (!KIVTutorialView.Exists)
            yield return null;
        yield return KIVTutorialView.Instance.ShowTutorial(m_text);
    }
}

/// <summary>Shows a bubble over the hole once the hole's view and what it needs exist; does not wait for the bubble.</summary>
internal sealed class ShowHoleTutorial(EngineHost? host = null) : AGameRoutineAction(host)
{
    public KIVHoleTutorialView.PVPTutorialBubbleData m_tutorialTextData = new();

    protected override IEnumerator PerformRoutine()
    {
        while (!KIVHoleTutorialView.Exists)
            yield return null;
        while (KIVHoleTutorialView.Exists && !KIVHoleTutorialView.Instance.SafeToFire())
            yield return null;
        if (KIVHoleTutorialView.Exists)
            KIVHoleTutorialView.Instance.ShowTutorial(m_tutorialTextData);
    }
}

/// <summary>Marks or clears a call-to-action tutorial as pending, once the hole's view exists, then waits a frame.</summary>
internal sealed class SetPendingDismissalTutorialAction(EngineHost? host = null) : AGameRoutineAction(host)
{
    public string m_tutorialID = string.Empty;
    public bool m_dismissalState;

    protected override IEnumerator PerformRoutine()
    {
        while (!KIVHoleTutorialView.Exists)
            yield return null;
        KIVHoleTutorialView.Instance.SetTutorialNeedsDismissal(m_tutorialID, m_dismissalState);
        yield return null;
    }
}

/// <summary>
/// Opens a paged help through its flow trigger and waits while it is the current view. A trigger
/// refused while the flow is changing views is sent again the next frame; any other refusal (or no
/// flow at all) is an error that ends the step, so the tutorial goes on without the help.
/// </summary>
internal abstract class APagedHelpTutorialAction(EngineHost? host) : AGameRoutineAction(host)
{
    public string m_popupName = string.Empty;
    public int m_dataID = -1;

    protected override IEnumerator PerformRoutine()
    {
        while (true)
        {
            if (FlowManager.For(Host) is not FlowManager flow)
            {
                Log.Error(LogID.KIV_CORE, "The tutorial's help '{0}' cannot open: there is no flow", m_popupName);
                yield break;
            }
            if (flow.IsTransitioning)
            {
                yield return null;
                continue;
            }
            bool handled = false;
            void Seen(string trigger, bool accepted)
            {
                if (string.Equals(trigger, m_popupName, StringComparison.Ordinal))
                    handled = accepted;
            }
            flow.OnTrigger += Seen;
            try
            {
                flow.Trigger(m_popupName, new PagedInfoPopup.Params { PageInfoID = m_dataID });
            }
            finally
            {
                flow.OnTrigger -= Seen;
            }
            if (handled)
                break;
            Log.Error(LogID.KIV_CORE, "The tutorial's help trigger '{0}' was refused; the tutorial goes on without it", m_popupName);
            yield break;
        }
        while (CurrentViewName() != PagedInfoPopup.ViewName)
            yield return null;
        while (CurrentViewName() == PagedInfoPopup.ViewName)
            yield return null;
    }

    private string CurrentViewName() => FlowManager.For(Host)?.CurrentView?.ViewDefinition?.ViewName ?? string.Empty;
}

/// <summary>The paged help of a darkened step (the first battle's help).</summary>
internal sealed class ShowDarkenatorTutoral(EngineHost? host = null) : APagedHelpTutorialAction(host);

/// <summary>The how-to-play paged help.</summary>
internal sealed class ShowHowToPlayTutorial(EngineHost? host = null) : APagedHelpTutorialAction(host);
