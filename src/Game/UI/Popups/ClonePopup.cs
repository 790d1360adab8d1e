using System.Globalization;
using Engine.Tasks;
using Game;
using Tarnwick.Logging;
using KIV.UI.Popups;
using Tarnwick.UI.Flow;

namespace KIV;

/// <summary>
/// Confirms cloning the ducks ticked in the colony list ("GoToClonePopup") and hands the payment to
/// the payment popup; a paid clone makes each duck lay a clone egg next. Leaving it closes every
/// popup, the colony list under it included.
/// </summary>
internal class ClonePopup : KIVPopup
{
    public const string OpenTrigger = "GoToClonePopup";
    public const string PopupViewName = "ClonePopup";

    private readonly List<DuckV2> m_duckList = [];

    /// <summary>The payment popup's entry: the skip options by default.</summary>
    internal Action<DuckInfoPopup.CloneSkipRequest> EvaluateSkip { get; set; } = DuckInfoPopup.OfferCloneSkip;

    public IReadOnlyList<DuckV2> Ducks => m_duckList;

    public override void OnViewEnter(ViewEnterParams? viewEnterParams)
    {
        base.OnViewEnter(viewEnterParams);
        m_duckList.Clear();
        if (viewEnterParams is ClonePopupParams record)
            m_duckList.AddRange(record.Ducks.Where(d => d != null));
        if (m_duckList.Count == 0)
        {
            // nothing to clone (the mean rarity would divide by zero): close without asking
            Log.Warning(LogID.KIV_UI, "The clone popup opened without ducks to clone ({0}); it closes", viewEnterParams?.GetType().Name ?? "no record");
            FlowManager.For(Host)?.ClosePopup();
        }
    }

    /// <summary>The confirm control.</summary>
    public void CloneDuck()
    {
        if (m_duckList.Count == 0)
            return;
        List<DuckV2> ducks = [.. m_duckList];
        var completion = new TaskCompletionSource<bool>();
        DuckInfoPopup.WaitForSkipComplete(Host, ducks, completion.Task).Forget();
        DuckRarityBalancingData? rarities = GameContext.For(Host)?.BalancingManager?.Get<DuckRarityBalancingData>();
        int cost = 0, raritySum = 0;
        foreach (DuckV2 duck in ducks)
        {
            if (duck.DNA is not DuckDNA dna)
                continue;
            cost += rarities?.GetClonePCCostForDuck(dna) ?? 0;
            raritySum += dna.GetAverageRarity();
        }
        string placement = string.Format(CultureInfo.InvariantCulture, "{0}_{1}", "clone_duck", ((DuckRarity)(raritySum / ducks.Count)).ToString());
        EvaluateSkip(new DuckInfoPopup.CloneSkipRequest(KIV.Localisation.DuckKeys.Clone, "clone_duck", "clone_duck", "clone", "colony_list", placement,
            new IVIPopup.VideoParams { DuckList = ducks }, CurrencyTypes.PREMIUM, cost, completion));
    }

    /// <summary>The cancel control: closes this popup only.</summary>
    public void CancelClone() => FlowManager.For(Host)?.ClosePopup();

    public override void OnViewExit()
    {
        base.OnViewExit();
        FlowManager.For(Host)?.CloseAllPopups();
    }
}
