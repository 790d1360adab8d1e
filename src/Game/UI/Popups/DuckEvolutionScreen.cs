using System.Globalization;
using Engine.Animation;
using Engine.Scenes;
using Game;
using Tarnwick.Logging;
using Tarnwick.UI;
using Tarnwick.UI.Flow;
using SmartText = Tarnwick.UI.SmartText.SmartText;

namespace KIV;

/// <summary>
/// A set rising a tier: opening it raises the set (the only place besides the set info popup that
/// does), then shows the set's mascot at the tier left and the tier reached. Leaving it announces
/// the recently unlocked sets under set progression, else closes every popup.
/// </summary>
internal sealed class DuckEvolutionScreen : KIVPopup
{
    public const string OpenTrigger = "GoToDuckEvolutionPopup";
    public const string PopupViewName = "DuckEvolutionPopup";
    public const string IntroState = "DuckEvolutionIntro";
    public const string UpgradeFailedFormat = "Failed To Upgrade from Tier {0} for Set {1}";

    internal sealed class EnterParams : ViewEnterParams
    {
        public DuckSetDatabase.DuckSet? Set { get; set; }
    }

    public LocaliseSmartText? m_descriptionText;
    public SmartText? m_bannerText;
    public UIDuckImage? m_currentDuck;
    public UIDuckImage? m_nextTierDuck;
    public RevealTierMarks? m_tierComposite;
    public Animator? m_animator;

    private DuckSetDatabase.DuckSet? m_set;
    private int m_tier;

    public DuckSetDatabase.DuckSet? Set => m_set;

    public int Tier => m_tier;

    public override void OnViewEnter(ViewEnterParams? viewEnterParams)
    {
        base.OnViewEnter(viewEnterParams);
        GameContext? context = GameContext.For(Host);
        m_set = (viewEnterParams as EnterParams)?.Set;
        SetTierManager? tiers = context?.SetTierManager;
        if (m_set is null || tiers is null)
        {
            Log.Warning(LogID.KIV_UI, "The set evolution opened without a set or the set tiers; every popup closes");
            FlowManager.For(Host)?.CloseAllPopups();
            return;
        }
        if (!tiers.TryUpgradeSetTier(m_set.Id))
        {
            Log.Error(LogID.SET_TIERS, UpgradeFailedFormat, tiers.GetSetTier(m_set.Id), m_set.Id);
            FlowManager.For(Host)?.CloseAllPopups();
            return;
        }
        // the raise lives in the tier record, which the profile writes
        context!.PlayerProfile?.MarkAsDirty();
        m_tier = tiers.GetSetTier(m_set.Id);
        DuckSetCollectionPopup.SetHeader(m_bannerText, m_set);
        m_tierComposite.OrNull()?.Show(0, m_tier);
        if (m_descriptionText.IsAlive())
        {
            string tierName = LocalisedTexts.Translate(string.Format(CultureInfo.InvariantCulture, KIV.Localisation.BookKeys.TierName, m_tier));
            m_descriptionText.SetText(KIV.Localisation.SetCompletionKeys.EvolutionDescription, tierName, LocalisedTexts.Translate(m_set.SetName));
        }
        SetUIDucks(m_tier);
    }

    /// <summary>The set's mascot at the tier before <paramref name="newTier"/> and at it.</summary>
    public void SetUIDucks(int newTier)
    {
        if (m_set is null || GameContext.For(Host)?.CollectionManager is not { } book)
            return;
        if (BookMascot.Of(m_set, book) is not { } mascot)
        {
            Log.Warning(LogID.KIV_UI, "The set \"{0}\" has no mascot to show rising a tier", m_set.Id);
            return;
        }
        m_currentDuck.OrNull()?.Initialize(mascot, newTier - 1);
        m_nextTierDuck.OrNull()?.Initialize(mascot, newTier);
    }

    /// <summary>A tap anywhere: as the back key.</summary>
    public void TapToContinue() => PerformCustomBackBehaviour();

    public override void ClosePopup() => PerformCustomBackBehaviour();

    public override void PerformCustomBackBehaviour()
    {
        if (SetIntro.Finish(m_animator, IntroState))
            return;
        FlowManager? flow = FlowManager.For(Host);
        CollectionManager? book = GameContext.For(Host)?.CollectionManager;
        if (book is { IsUsingGrimoireProgression: true, RecentlyUnlockedSets.Count: > 0 })
            flow?.Trigger(DuckSetFoundPopup.OpenTrigger, new DuckSetFoundPopup.EnterParams { SetIDs = book.RecentlyUnlockedSets });
        else
            flow?.CloseAllPopups();
    }
}
