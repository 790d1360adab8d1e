using Engine.Scenes;
using Engine.Tasks;
using Game;
using Tarnwick.UI.Flow;

namespace KIV;

/// <summary>The display's buttons, its toasts, fly-ups and banner, and the favourite-duck notice.</summary>
internal partial class UIFrame
{
    public const string StoreTrigger = "GoToStore";
    public const string OldStoreTrigger = "GoToStoreOld";
    public const string EditModeTransitionTrigger = "GoToScreenTransitionPopup";
    public const string EditModeScreenTrigger = "GoToEditModeScreen";
    public const string EditModeScreenName = "EditModeScreen";

    /// <summary>The store's trigger: the older store while the new marketplace is switched off.</summary>
    public string StoreTriggerName => FeatureDisabled(FeatureFlag.UX_IMPROVEMENTS_MARKETPLACE) ? OldStoreTrigger : StoreTrigger;

    public void OnDuckListClicked() => Trigger("GoToColonyList");

    public void GoToSettings() => Trigger("GoToSettingsPopup");

    public void GoToRemoveAds() => Trigger("GoToRemoveAds");

    public void GoToDuctionary() => GoToDuctionary(0);

    /// <summary>The collection book on <paramref name="tab"/> (the achievement callout asks for its tab).</summary>
    public void GoToDuctionary(int tab) => Trigger("GoToDucktionary", new GrimoirePopup.EnterParams { EnterTab = tab });

    /// <summary>The screen wipe into the edit mode, blocking input after it.</summary>
    public void GoToEditMode()
        => Trigger(EditModeTransitionTrigger, Neighbours.EditModeTransition(AreaTags.EditMode, EditModeScreenTrigger, EditModeScreenName, true));

    public void GoToLiveEventPagedInfo()
    {
        Context?.KIVDeepLinkReceiver.OrNull()?.EventsDeeplink();
    }

    /// <summary>The current league's standings, not waited for; nothing without a current league.</summary>
    public void GoToLeaderboard()
    {
        KIVLeaderboardManager? leagues = m_leagues ?? Context?.LeaderboardManager;
        if (leagues?.m_currentLeaderboard is { } league)
            leagues.ShowLeaderboard(league, KIVLeaderboardManager.LeaderboardLayout.Standings, true, true, true).Forget();
    }

    public void ResetMainCamera()
    {
        if (Context?.MainScreen is { } hub && hub.IsAlive())
            hub.ResetMainColonyCamera();
    }

    /// <summary>The store at once, with the sections <paramref name="flag"/> shown and <paramref name="focusCategories"/> in focus.</summary>
    public void GoToStoreToggle(StorePopup.StoreCategories focusCategories, StorePopup.StoreCategories flag)
        => Trigger(StoreTriggerName, new StorePopup.StoreEnterParams { VisibilityFlag = flag, FocusTab = focusCategories });

    /// <summary>The store; from the edit mode it opens on the upgrades with currency and upgrades shown.</summary>
    public void GoToStore()
    {
        StorePopup.StoreEnterParams? enter = FlowManager.For(Host)?.CurrentScreen is EditModeScreen
            ? new StorePopup.StoreEnterParams
            {
                VisibilityFlag = StorePopup.StoreCategories.CURRENCY | StorePopup.StoreCategories.UPGRADES,
                FocusTab = StorePopup.StoreCategories.UPGRADES,
            }
            : null;
        GoToSceneWhenReady(SpriteAssetLoader.KIVBundles.LAMP, StoreTriggerName, enter).Forget();
    }

    /// <summary>The store on the current hint's section.</summary>
    public void GoToStoreByHint()
    {
        var enter = new StorePopup.StoreEnterParams { VisibilityFlag = StorePopup.StoreCategories.NONE, FocusTab = HintsManager.For(Host).GetStoreCategory() };
        GoToSceneWhenReady(SpriteAssetLoader.KIVBundles.LAMP, StoreTriggerName, enter).Forget();
    }

    public void GoToStore(StorePopup.StoreCategories focusCategories, StorePopup.StoreCategories flag)
    {
        var enter = new StorePopup.StoreEnterParams { VisibilityFlag = flag, FocusTab = focusCategories };
        GoToSceneWhenReady(SpriteAssetLoader.KIVBundles.LAMP, StoreTriggerName, enter).Forget();
    }

    /// <summary>
    /// Takes a use of the feature bundle and sends the trigger once the bundle is loaded, with input
    /// blocked meanwhile; without a preload scope the trigger goes at once. The use taken here is the
    /// opener's half: the view it opens records the bundle and gives the use back when it exits.
    /// </summary>
    internal async Task GoToSceneWhenReady(SpriteAssetLoader.KIVBundles targetBundle, string trigger, ViewEnterParams? enterParams)
    {
        Tarnwick.AssetBundles.AssetBundlePreloadScope? scope = SpriteAssetLoader.Exists ? SpriteAssetLoader.Instance.RegisterAssetBundle(targetBundle) : null;
        if (scope == null)
        {
            Trigger(trigger, enterParams);
            return;
        }
        using (new EnableInputScope(false, "Loading bundle " + targetBundle, false, EnableInputScope.DEFAULT_DELAY_BEFORE_SHOWING_SPINNER))
        {
            try
            {
                while (scope.ScopeState != Tarnwick.AssetBundles.AssetBundlePreloadScope.State.Loaded)
                    await FrameTask.NextFrame(LifeToken);
            }
            catch (OperationCanceledException)
            {
                return;
            }
        }
        Trigger(trigger, enterParams);
    }

    // ---- toasts, fly-ups, banner ----

    /// <summary>Queues the toast of an achievement that reached its requirement.</summary>
    public void ShowToastNotification(AchievementDatabase.AchievementData cheevo)
    {
        ArgumentNullException.ThrowIfNull(cheevo);
        bool final = cheevo.Requirement is { } requirement && KIVAchievementManager.Exists
            && KIVAchievementManager.Instance.HasFinishedAchievmentSet(requirement);
        QueueToast(new ToastNotification.ToastParams(final, cheevo, (null, null), 0, 0));
    }

    /// <summary>Queues the toast of a set's progress: how many of its full ducks the book holds.</summary>
    public void ShowToastNotification((DuckSetDatabase.DuckSet Set, DuckSetDatabase.FullDuckDefinition FullDuck) setInfo)
    {
        DuckSetDatabase.DuckSet set = setInfo.Set ?? throw new ArgumentNullException(nameof(setInfo));
        CollectionManager? book = m_book ?? Context?.CollectionManager;
        int total = set.DuckCombinations.Count;
        int done = book == null ? 0 : set.DuckCombinations.Count(d => book.IsSetElementCollected(d.Id));
        QueueToast(new ToastNotification.ToastParams(done == total, null, (set, setInfo.FullDuck), done, total));
    }

    /// <summary>Queues an empty toast (the player drops it).</summary>
    public void ShowToastNotification() => QueueToast(default);

    private void QueueToast(ToastNotification.ToastParams toast)
    {
        // while toasts may play the premium counter shows, so that rewards can fly into it
        SetCanShowPC(m_canPlayToastAnim, CurrentFrameState?.DrawCurrencyAboveDarkenator ?? false);
        m_toastNotification.OrNull()?.ShowToast(toast);
    }

    /// <summary>Flies a grant's icons into its counter; ends with the animation.</summary>
    public virtual Task PlayRewardAnimation(CurrencyFlyUpController.FlyUpEnterParam flyUpParam)
        => m_walletUI.IsAlive() ? m_walletUI.ShowFlyUp(flyUpParam) : Task.CompletedTask;

    /// <summary>The banner of a building's new level.</summary>
    public void LaunchBanner(UpgradableBuildingData data) => m_statsBanner.OrNull()?.InitText(data);

    public void LaunchBanner() => m_statsBanner.OrNull()?.InitText();

    public void LaunchBanner(string stringKey) => m_statsBanner.OrNull()?.InitText(stringKey);

    // ---- favourite duck ----

    /// <summary>Has the hole tell the player a favourite duck is kept, once the hole is open or a soup runs.</summary>
    public void ShowFavouriteDuckError() => FavouriteDuckRoutine().Forget();

    private async Task FavouriteDuckRoutine()
    {
        HudServices neighbours = Neighbours;
        try
        {
            while (!neighbours.HoleVisuallyOpen && !neighbours.SoupEventActive)
                await FrameTask.NextFrame(LifeToken);
        }
        catch (OperationCanceledException)
        {
            return;
        }
        if (Context?.MainScreen is { } hub && hub.IsAlive())
            hub.DisplayHoleSpeechBubble(m_favouriteDuckNotification);
    }
}
