using Engine.Scenes;
using Tarnwick.UI.Flow;

namespace KIV;

/// <summary>The registry's end of a clone purchase: the clone eggs ordered, the "Clone" event, the popup closed.</summary>
internal partial class DuckManager
{
    public const string CloneEvent = "Clone";

    /// <summary>
    /// The duck card's clone: once the payment answers, a paid clone of a duck that still lives
    /// orders its clone egg and sends one "Clone" event; paid or not, the top popup closes.
    /// </summary>
    public async Task WaitForSkipComplete(DuckV2 duck, Task<bool> cloneCompletion)
    {
        ArgumentNullException.ThrowIfNull(cloneCompletion);
        bool paid = await cloneCompletion;
        if (paid && duck.IsAlive())
        {
            duck.LayCloneEgg();
            AnalyticEvent e = Analytics.Event(CloneEvent, true);
            AddCloneAttributes(e, duck);
            SOTWManager.TryAddSOTWStatus(e);
            e.Send();
        }
        FlowManager.For(Host)?.ClosePopup();
    }

    /// <summary>
    /// The clone popup's batch: once the payment answers, a paid batch orders a clone egg for every
    /// duck and sends one "Clone" event carrying the last duck's values, then a clone waiting at the
    /// queue's head lays at once; paid or not, the top popup closes.
    /// </summary>
    public async Task WaitForSkipComplete(IReadOnlyList<DuckV2> ducks, Task<bool> cloneCompletion)
    {
        ArgumentNullException.ThrowIfNull(ducks);
        ArgumentNullException.ThrowIfNull(cloneCompletion);
        bool paid = await cloneCompletion;
        if (paid && ducks.Count > 0)
        {
            AnalyticEvent e = Analytics.Event(CloneEvent, true);
            foreach (DuckV2 duck in ducks)
            {
                // a duck gone while the payment was asked (sacrificed, stored away) orders nothing
                if (!duck.IsAlive())
                    continue;
                duck.LayCloneEgg();
                AddCloneAttributes(e, duck);
            }
            SOTWManager.TryAddSOTWStatus(e);
            e.Send();
            Reproduction.CheckDucksPendingClone();
        }
        FlowManager.For(Host)?.ClosePopup();
    }

    // the same keys for every duck of a batch: a later duck's values replace the earlier one's
    private static void AddCloneAttributes(AnalyticEvent e, DuckV2 duck)
    {
        DuckDNA? dna = duck.DNA;
        e.AddInt("DuckIndex", duck.ID)
            .Add("DuckHead", PartText(dna?.m_headTrait))
            .Add("DuckBody", PartText(dna?.m_bodyTrait))
            .Add("DuckWings", PartText(dna?.m_wingTrait));
        if (!SOTWManager.Exists)
            return;
        SOTWManager sotw = SOTWManager.Instance;
        e.Add("DuckHeadSotW ", SavedRecord.Text(InWeek(sotw, dna?.m_headTrait)));
        e.Add("DuckBodySotW ", SavedRecord.Text(InWeek(sotw, dna?.m_bodyTrait)));
        e.Add("DuckWingsSotW ", SavedRecord.Text(InWeek(sotw, dna?.m_wingTrait)));
    }

    private static bool InWeek(SOTWManager sotw, VisualTrait? part) => part != null && sotw.PartIsInSOTW(part.m_stringID, false);

    private static string PartText(VisualTrait? part) => part == null ? "none|Unknown" : part.m_stringID + "|" + part.m_rarity.ToString();
}
