using Engine.Scenes;
using Engine.UI;
using Game;
using Tarnwick.Core;
using Tarnwick.UI.Flow;

namespace KIV;

/// <summary>
/// The heads-up display over the game's screens: the colony and storage counts, the buttons to the
/// store, the book, the settings, the colony list, the league, the live event, the edit mode and the
/// camera reset, the currency counters with their fly-ups, the toasts, the callouts, the offerwall
/// prompts, the banner and the tutorial's dark overlays. What it shows is decided by the
/// <see cref="FrameState"/> the current game screen hands it after folding its override layers,
/// gated by the tutorials and live data; a missing element is skipped.
/// </summary>
internal partial class UIFrame : UIScreen, ICameraResetButton
{
    public const int CURRENCY_CANVAS_BELOW_DARKENATOR = 0;
    public const int CURRENCY_CANVAS_ABOVE_DARKENATOR = 120;

    public const string COLONY_BUTTON_UNLOCK = "ColonyButtonUnlock";
    public const string GRIMOIRE_BUTTON_UNLOCK = "GrimoireButtonUnlock";
    public const string STORE_BUTTON_UNLOCK = "StoreButtonUnlock";
    public const string SC_COUNTER_UNLOCK = "SCCounterUnlock";
    public const string PC_COUNTER_UNLOCK = "PCCounterUnlock";
    public const string CUSTOMISATION_BUTTON_UNLOCK = "CustomisationButtonShown";
    public const string CUSTOMISATION_BUTTON_ENABLED = "CustomisationButtonEnabled";

    /// <summary>The product that shows the storage count.</summary>
    public const string DuckStorageProduct = "DuckStorage";

    public const string NullFrameError = "[KIV-2658] Tried to update null UIFrame";

    public SceneObject? m_topFrameContainer;
    public DuckLimitUI? m_duckLimitUI;
    public DuckLimitUI? m_storageLimit;
    public SceneObject? m_storeButtonContainer;
    public SceneObject? m_storeButton;
    public SceneObject? m_storeButtonBadge;
    public NewBadgeController? m_storeButtonBadgeNew;
    public StoreLTOBadge? m_storeLtoBadge;
    public KIVButton? m_duckListButton;
    public KIVButton? m_settingsButton;
    public SceneObject? m_settingsBadge;
    public KIVButton? m_colonyButton;
    public KIVButton? m_leaderboardButton;
    public KIVButton? m_liveEventButton;
    public KIVButton? m_editModeButton;
    public KIVButton? m_lockedEditModeButton;
    public KIVButton? m_cameraResetButton;
    public ToastNotification? m_toastNotification;
    public Canvas? m_currencyCanvas;
    public SceneObject? m_pcCounter;
    public SceneObject? m_scCounter;
    public WalletUIController? m_walletUI;
    public OfferwallCallout? m_offerwallCallout;
    public OfferwallClaimButton? m_offerwallClaimButton;
    public CheevoDisplayUI? m_CheevoDisplayUI;
    public GrimarkDuckDisplayUI? m_grimarkDisplayUi;
    public ForcedDarkenatorManager? m_forcedDarkenator;
    public BannerMessage? m_statsBanner;
    public SpeechBubble.SpeechBubbleData m_favouriteDuckNotification = new();

    private bool m_canPlayToastAnim;
    private bool m_toastPermissionHanded;
    private StorageScreen? m_storageScreen;
    private DuckManager? m_duckManager;
    private EggManager? m_eggManager;
    private InboxManager? m_inbox;
    private KIVLeaderboardManager? m_leagues;
    private CollectionManager? m_book;
    private bool m_listensToNetwork;

    /// <summary>The state last handed over; none until the first fold.</summary>
    public FrameState? CurrentFrameState { get; private set; }

    /// <summary>How many times the display applied a state (every refresh).</summary>
    public int RefreshCount { get; private set; }

    /// <summary>Raised after each refresh, with the state applied.</summary>
    public event Action<FrameState>? Refreshed;

    /// <summary>Raised at the end of every refresh; the dark overlays re-check their conditions on it.</summary>
    public event Action? OnUIFrameRefresh;

    public WalletUIController? WalletUIController => m_walletUI;

    public ForcedDarkenatorManager? ForcedDarckenator => m_forcedDarkenator;

    /// <summary>The last toast permission handed to the toast player.</summary>
    internal bool CanPlayToastAnim => m_canPlayToastAnim;

    private GameContext? Context => GameContext.For(Host);

    private HudServices Neighbours => HudServices.For(Host);

    protected override void Awake()
    {
        if (Context is { } context)
        {
            context.UIFrame = this;
            // the world camera shows and hides the reset button as its view changes
            context.CameraResetButton ??= this;
        }
        m_storeButton?.SetActive(true);
        m_storeButtonBadge?.SetActive(false);
        if (m_storeButtonBadgeNew.IsAlive())
            m_storeButtonBadgeNew.SceneObject.SetActive(false);
        m_settingsBadge?.SetActive(false);
        HookNeighbours();
        m_offerwallCallout.OrNull()?.Init();
        m_offerwallClaimButton.OrNull()?.Init();
        m_forcedDarkenator.OrNull()?.Init(this);
    }

    protected override void Start()
    {
        // the colony's scene may have come after this one
        HookNeighbours();
        // the hub's flags, folded with its layers: only the fold of its regained-focus hook, since
        // the rest of that hook (sets found, the hole) must not run before the hub was entered
        if (Context?.MainScreen is { } hub && hub.IsAlive())
            hub.UpdateFrameState();
        RefreshLeaderboardButton();
        RefreshDuckCount();
    }

    protected override void OnDestroy()
    {
        if (m_inbox.IsAlive())
            m_inbox.OnUpdateUnseenMessages -= RefreshSettingsBadge;
        if (m_leagues.IsAlive())
            m_leagues.OnLeaderboardUpdated -= RefreshLeaderboardButton;
        if (m_listensToNetwork)
            NetworkState.NetworkStateChanged -= RefreshLeaderboardButton;
        if (m_duckManager.IsAlive())
            m_duckManager.OnDuckMoved -= RefreshDuckCount;
        if (m_eggManager.IsAlive())
            m_eggManager.OnEggSpawned -= RefreshDuckCount;
        if (m_book != null)
            m_book.OnSetProgressToast -= OnSetProgressToast;
        m_inbox = null;
        m_leagues = null;
        m_duckManager = null;
        m_eggManager = null;
        m_book = null;
        m_listensToNetwork = false;
        if (Context is { } context && ReferenceEquals(context.UIFrame, this))
            context.UIFrame = null;
        if (Context is { } owner && ReferenceEquals(owner.CameraResetButton, this))
            owner.CameraResetButton = null;
    }

    /// <summary>Takes the managers the display follows and listens to them, once each.</summary>
    private void HookNeighbours()
    {
        GameContext? context = Context;
        m_storageScreen ??= context?.StorageScreen;
        if (m_duckManager == null && context?.DuckManager is { } ducks)
        {
            m_duckManager = ducks;
            ducks.OnDuckMoved += RefreshDuckCount;
        }
        if (m_eggManager == null && context?.EggManager is { } eggs)
        {
            m_eggManager = eggs;
            eggs.OnEggSpawned += RefreshDuckCount;
        }
        if (m_inbox == null && InboxManager.Exists)
        {
            m_inbox = InboxManager.Instance;
            m_inbox.OnUpdateUnseenMessages += RefreshSettingsBadge;
        }
        if (m_leagues == null && (context?.LeaderboardManager ?? (KIVLeaderboardManager.Exists ? KIVLeaderboardManager.Instance : null)) is { } leagues)
        {
            m_leagues = leagues;
            leagues.OnLeaderboardUpdated += RefreshLeaderboardButton;
        }
        if (!m_listensToNetwork)
        {
            NetworkState.NetworkStateChanged += RefreshLeaderboardButton;
            m_listensToNetwork = true;
        }
        if (m_book == null && context?.CollectionManager is { } book)
        {
            m_book = book;
            book.OnSetProgressToast += OnSetProgressToast;
        }
    }

    private void OnSetProgressToast(DuckSetDatabase.DuckSet set, DuckSetDatabase.FullDuckDefinition fullDuck) => ShowToastNotification((set, fullDuck));

    // ---- frame state ----

    /// <summary>Stores the state and applies it.</summary>
    public void SetCurrentFrameState(FrameState state)
    {
        ArgumentNullException.ThrowIfNull(state);
        CurrentFrameState = state;
        Refresh();
    }

    /// <summary>Applies one layer directly over the current state (a screen's next fold replaces it,
    /// since the layer is in no screen's list). Nothing before the first state was handed over.</summary>
    public void AddFrameOverride(FrameStateOverride layer)
    {
        ArgumentNullException.ThrowIfNull(layer);
        if (CurrentFrameState != null)
            SetCurrentFrameState(layer.CreateOverride(CurrentFrameState));
    }

    /// <summary>The hub's set-of-the-week ball, refreshed with the display.</summary>
    public SOTWHubIcon? m_sotwIcon;

    /// <summary>Refreshes the run's display, when there is one.</summary>
    public static void RefreshUI()
    {
        if (GameContext.Instance?.UIFrame is { } frame && frame.IsAlive())
            frame.Refresh();
    }

    /// <summary>Applies the current state element by element (nothing before the first state).</summary>
    public virtual void Refresh()
    {
        m_sotwIcon.OrNull()?.RefreshUI();
        if (CurrentFrameState is not { } s)
            return;
        HookNeighbours();
        SetColonyCountState(s.ShowColonyCount);
        SetGrimoireButtonState(s.ShowGrimoirButton);
        SetStoreButtonsActive(s.ShowStoreButtons);
        SetSettingsButtonActive(s.ShowSettingsButton);
        SetColonyButtonActive(s.ShowColonyButton);
        SetLeaderboardButtonActive(s.ShowLeaderboardButton);
        SetLiveEventButtonActive(s.ShowLiveEventButton);
        SetEditModeButtonActive(s.ShowEditModeButton);
        SetCameraResetButtonActive(s.ShowCameraResetButton);
        SetCanShowToastAnim(s.CanShowToastNotifications);
        SetCanShowHoleTextBox(s.ShowHoleText);
        SetCanShowPC(s.ShowPremiumCurrency, s.DrawCurrencyAboveDarkenator);
        SetCanShowSC(s.ShowSoftCurrency, s.DrawCurrencyAboveDarkenator);
        m_offerwallCallout.OrNull()?.SetState(s.CanShowOfferwallCallout);
        m_offerwallClaimButton.OrNull()?.SetState(s.CanShowOfferwallClaim);
        SetCanShowCheevoCallout(s.CanShowCheevoCallout);
        m_forcedDarkenator.OrNull()?.SetState(s.MainScreenDarkenators);
        SetCanShowGrimarkCallout(s.CanShowGrimarkCallout);
        if (m_topFrameContainer == null)
            Utils.CrashReportError(LogID.KIV_UI, NullFrameError);
        RefreshCount++;
        Refreshed?.Invoke(s);
        OnUIFrameRefresh?.Invoke();
    }

    // ---- gates ----

    private bool TutorialComplete(string tutorialName) => Context?.TutorialManager is not { } tutorials || tutorials.IsTutorialComplete(tutorialName);

    /// <summary>A remote feature flag is off: the manager's answer once its configuration arrived, the
    /// flag's default before (the display refreshes long before and often).</summary>
    private bool FeatureDisabled(FeatureFlag flag)
        => Context?.RemoteConfigManager is { Complete: true } remote ? remote.IsFeatureDisabled(flag) : !flag.GetDefault();

    private static void SetShown(SceneObject? element, bool shown)
    {
        if (element.IsAlive() && element.ActiveSelf != shown)
            element.SetActive(shown);
    }

    private static void SetShown(Component? element, bool shown)
    {
        if (element.IsAlive())
            SetShown(element.SceneObject, shown);
    }

    // ---- element setters ----

    public void SetColonyCountState(bool show)
    {
        bool shown = show && TutorialComplete(COLONY_BUTTON_UNLOCK);
        SetShown(m_topFrameContainer, shown);
        if (shown)
            RefreshDuckCount();
    }

    public void SetGrimoireButtonState(bool show) => SetShown(m_duckListButton, show && TutorialComplete(GRIMOIRE_BUTTON_UNLOCK));

    public void SetStoreButtonsActive(bool show)
    {
        bool shown = show && TutorialComplete(STORE_BUTTON_UNLOCK);
        SetShown(m_storeButtonContainer, shown);
        if (shown)
        {
            SetShown(m_storeButton, KIVPurchasing.Exists && KIVPurchasing.Instance.CanPurchase);
            SetShown(m_storeButtonBadge, false);
        }
        if (m_storeButtonBadgeNew.IsAlive())
            m_storeButtonBadgeNew.Refresh();
    }

    public void SetSettingsButtonActive(bool show)
    {
        SetShown(m_settingsButton, show);
        if (show)
            RefreshSettingsBadge(-1);
    }

    public void SetColonyButtonActive(bool show) => SetShown(m_colonyButton, show && TutorialComplete(COLONY_BUTTON_UNLOCK));

    public void SetLeaderboardButtonActive(bool show)
    {
        SetShown(m_leaderboardButton, show);
        if (show)
            RefreshLeaderboardButton();
    }

    public void SetLiveEventButtonActive(bool show)
    {
        SetShown(m_liveEventButton, show);
        if (show)
            RefreshLiveEventButton();
    }

    public void SetEditModeButtonActive(bool show)
    {
        bool shownTutorial = TutorialComplete(CUSTOMISATION_BUTTON_UNLOCK);
        bool enabled = TutorialComplete(CUSTOMISATION_BUTTON_ENABLED);
        SetShown(m_editModeButton, show && shownTutorial && enabled);
        SetShown(m_lockedEditModeButton, show && shownTutorial && !enabled);
    }

    /// <summary>Shows the camera reset only while the colony camera is away from its default view;
    /// the camera calls this whenever its view changes.</summary>
    public void SetCameraResetButtonActive(bool show) => SetShown(m_cameraResetButton, show && !Neighbours.IsCameraAtDefaultView);

    public void SetCanShowToastAnim(bool canShow)
    {
        if (!m_toastNotification.IsAlive() || (canShow == m_canPlayToastAnim && m_toastPermissionHanded))
            return;
        // the first permission always reaches the toast player, whose own starts as allowed
        m_toastPermissionHanded = true;
        m_canPlayToastAnim = canShow;
        m_toastNotification.OnScreenRulesChanged(canShow);
    }

    public void SetCanShowHoleTextBox(bool canShow)
    {
        if (Context?.MainScreen is { } hub && hub.IsAlive())
            hub.SetCanShowHoleTextBox(canShow);
    }

    public void SetCanShowPC(bool show, bool drawAboveDarkenator) => SetCanShowCounter(m_pcCounter, show && TutorialComplete(PC_COUNTER_UNLOCK), drawAboveDarkenator);

    public void SetCanShowSC(bool show, bool drawAboveDarkenator) => SetCanShowCounter(m_scCounter, show && TutorialComplete(SC_COUNTER_UNLOCK), drawAboveDarkenator);

    private void SetCanShowCounter(SceneObject? counter, bool visible, bool drawAboveDarkenator)
    {
        if (!m_currencyCanvas.IsAlive())
            return;
        SetShown(counter, visible);
        if (!visible)
            return;
        m_currencyCanvas.SortingOrder = drawAboveDarkenator ? CURRENCY_CANVAS_ABOVE_DARKENATOR : CURRENCY_CANVAS_BELOW_DARKENATOR;
        m_walletUI.OrNull()?.RefreshCurrencies();
    }

    public void SetCanShowOfferwallCallout(bool show) => m_offerwallCallout.OrNull()?.SetState(show);

    public void SetCanShowOfferwallClaim(bool show) => m_offerwallClaimButton.OrNull()?.SetState(show);

    public void SetCanShowCheevoCallout(bool show)
    {
        if (!m_CheevoDisplayUI.IsAlive())
            return;
        if (!TutorialComplete(GRIMOIRE_BUTTON_UNLOCK) || FeatureDisabled(FeatureFlag.UX_IMPROVEMENTS))
        {
            m_CheevoDisplayUI.SetState(false);
            return;
        }
        m_CheevoDisplayUI.SetState(show);
        if (show)
            m_CheevoDisplayUI.OnCheevoRefresh();
    }

    public void SetCanShowMainDarkenators(bool show) => m_forcedDarkenator.OrNull()?.SetState(show);

    public void SetCanShowGrimarkCallout(bool show)
    {
        if (!m_grimarkDisplayUi.IsAlive())
            return;
        bool visible = show && TutorialComplete(GRIMOIRE_BUTTON_UNLOCK) && !FeatureDisabled(FeatureFlag.UX_IMPROVEMENTS) && Neighbours.HasMarkedDucks;
        m_grimarkDisplayUi.SetState(visible);
        if (visible)
            m_grimarkDisplayUi.Show(null, null);
    }

    // ---- counts and badges ----

    /// <summary>The colony count (ducks out of the colony limit) and, for owners of the storage, the
    /// storage count (stored ducks out of the storage limit).</summary>
    public void RefreshDuckCount()
    {
        HudServices neighbours = Neighbours;
        neighbours.UpdateDucksStoredCount(false);
        int ducks = (m_duckManager ?? Context?.DuckManager)?.DuckCount ?? 0;
        m_duckLimitUI.OrNull()?.UpdateText(ducks, ToyManager.GetMaxDuckLimit());
        if (!m_storageLimit.IsAlive())
            return;
        m_storageLimit.UpdateText(neighbours.TotalStoredDuckCount, neighbours.MaxTotalStorageLimit);
        SetShown(m_storageLimit, KIVPurchasing.Exists && KIVPurchasing.Instance.OwnsProduct(DuckStorageProduct));
    }

    public void RefreshDuckCount(BaseEgg egg) => RefreshDuckCount();

    /// <summary>The settings badge: unseen inbox messages (asked when <paramref name="unseenMessages"/> is -1)
    /// or a daily reward ready. Nothing without an inbox.</summary>
    public void RefreshSettingsBadge(int unseenMessages)
    {
        if (!InboxManager.Exists)
            return;
        int unseen = unseenMessages == -1 ? InboxManager.Instance.UnseenMessagesAmount() : unseenMessages;
        bool shown = unseen >= 1 || Context?.DailyRewardManager is { ReadyToCollect: true };
        SetShown(m_settingsBadge, shown);
    }

    /// <summary>The league button: interactable with a valid current league while online, shown once
    /// a league score was ever submitted. Nothing while the state hides the button.</summary>
    public void RefreshLeaderboardButton()
    {
        if (CurrentFrameState is { ShowLeaderboardButton: false } || !m_leaderboardButton.IsAlive())
            return;
        KIVLeaderboardManager? leagues = m_leagues ?? Context?.LeaderboardManager;
        bool valid = leagues?.m_currentLeaderboard is { LeaderboardValid: true };
        m_leaderboardButton.Interactable = valid && HubServices.For(Host).NetworkOnline;
        SetShown(m_leaderboardButton, leagues is { m_hasEverSubmittedAScore: true });
    }

    public void RefreshLeaderboardButton(NetworkState.Status status) => RefreshLeaderboardButton();

    /// <summary>The live event button: shown and interactable while a live event runs, the soup is
    /// unlocked and the colony's main area is active. Nothing while the state hides the button.</summary>
    public void RefreshLiveEventButton()
    {
        if (CurrentFrameState is { ShowLiveEventButton: false } || !m_liveEventButton.IsAlive())
            return;
        bool running = LiveEventManager.Exists && LiveEventManager.Instance.IsThereAnyLiveEvent();
        bool mainArea = Context?.AreaManager is { } areas && areas.ActiveAreaTag == AreaTags.MainArea;
        bool on = running && Neighbours.IsSoupUnlocked && mainArea;
        SetShown(m_liveEventButton, on);
        m_liveEventButton.Interactable = on;
    }

    public void RefreshStoreBadge() => m_storeLtoBadge.OrNull()?.RefreshSotW();

    /// <summary>Shows the achievement callout with <paramref name="cheevo"/> when one is surfaced and
    /// the state allows the callout; hides it otherwise.</summary>
    public void RefreshSurfacedCheevo(AchievementDatabase.AchievementData? cheevo)
    {
        if (!m_CheevoDisplayUI.IsAlive())
            return;
        bool allowed = CurrentFrameState is { CanShowCheevoCallout: true };
        if (cheevo != null && SurfacedAchievementManager.For(Host).CurrentSurfacedCheevo != null && allowed)
        {
            m_CheevoDisplayUI.SetState(true);
            m_CheevoDisplayUI.UpdateCheevo(cheevo);
            return;
        }
        m_CheevoDisplayUI.SetState(false);
    }
}
