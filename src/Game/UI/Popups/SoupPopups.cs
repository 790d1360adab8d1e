using System.Numerics;
using Engine.Scenes;
using Engine.Tasks;
using Engine.UI;
using Game;
using Tarnwick.UI;
using Tarnwick.UI.Flow;

namespace KIV;

/// <summary>
/// The soup's start popup: the first soup ever is free, every later one takes a rewarded video or
/// premium currency. Too few ducks, a monster (or a hole prompt) and a soup egg still lying about
/// each block the start, with their own message.
/// </summary>
internal sealed class SoupIVIPopup : KIVPopup
{
    public const string ERR_NOT_ENOUGH_DUCKS = Localisation.SoupPopupKeys.NotEnoughDucks;
    public const string ERR_SOUP_MONSTER_PRESENT = Localisation.SoupPopupKeys.MonsterPresent;
    public const string ERR_HATCH_EGG = Localisation.SoupPopupKeys.HatchEgg;
    public const string SOUP_ANX_SUBCATEGORY = "soup";
    public const string SOUP_DESC_POPUP = Localisation.SoupPopupKeys.Description;
    public const string SkipTitleKey = Localisation.SoupPopupKeys.SkipTitle;
    public const string SkipVideo = "make_soup";

    /// <summary>The content's height change when the soup buffet is owned (its offer is not shown).</summary>
    public const float OwnedLayoutHeightDelta = -370f;

    public SceneObject? m_startSoupButton;
    public SceneObject? m_dissabledSoupButton;
    public SceneObject? m_freeIVIButton;
    public LocaliseTextBase? m_soupButtonErrorText;
    public LocaliseTextBase? m_soupIVIText;
    public SceneObject? m_soupIAPBadge;
    public SceneObject? m_iapCTA;

    /// <summary>The soup buffet's store tile in the offer (bought through the store's purchase flow).</summary>
    public PurchasableProductUI? m_buffetTile;
    public RectTransform? m_contentRect;

    private SoupManager? m_soupManager;
    private float m_contentHeight = float.NaN;

    /// <summary>Whether the soup buffet is owned (the purchases' answer unless a test sets it).</summary>
    internal Func<bool> OwnsSoupBuffet { get; set; } = static () => KIVPurchasing.Exists && KIVPurchasing.Instance.OwnsSoupBuffet;

    /// <summary>Offers the skip (a video or premium currency) and answers through the completion source: the skip options by default.</summary>
    internal Action<SoupSkipRequest> EvaluateSkip { get; set; } = OfferSoupSkip;

    /// <summary>The skip options for a soup: an owner of the advert removal is answered yes at once, else the popup asks.</summary>
    internal static void OfferSoupSkip(SoupSkipRequest request)
    {
        ArgumentNullException.ThrowIfNull(request);
        SkipOptionsPopup.EvaluateSkip(new SkipOptionsPopup.SkipOptionEnterParams
        {
            SkipTitleKey = request.TitleKey,
            IVIPlacement = request.Video,
            IVILocation = request.Video,
            IVIName = request.Video,
            IVISubCategory = request.VideoSubcategory,
            CostType = request.CostType,
            CostAmount = request.CostAmount,
            OnSkipComplete = request.OnSkipComplete,
        });
    }

    /// <summary>Closes this popup (the flow manager's close unless a test sets it).</summary>
    internal Action Close { get; set; } = static () => FlowManager.Instance?.ClosePopup();

    /// <summary>The message key shown under the buttons; empty when none.</summary>
    public string ErrorKey { get; private set; } = string.Empty;

    public override void OnViewEnter(ViewEnterParams? viewEnterParams)
    {
        base.OnViewEnter(viewEnterParams);
        GameContext? context = GameContext.For(Host);
        m_soupManager = context?.SoupManager;
        int required = m_soupManager?.RequiredDuckCount ?? SoupManager.DefaultRequiredDucks;
        m_soupIVIText?.SetText(SOUP_DESC_POPUP, required);
        SetSoupOwnedLayout(OwnsSoupBuffet());
        ShowBuffetTile();

        // the popup is kept between visits: what the last visit showed goes first
        m_startSoupButton?.SetActive(false);
        m_freeIVIButton?.SetActive(false);
        OverrideSoupText(false, string.Empty, ignoreButtons: true);

        int ducks = context?.DuckManager?.DuckCount ?? 0;
        if (ducks < required)
        {
            OverrideSoupText(false, ERR_NOT_ENOUGH_DUCKS, ignoreButtons: true);
        }
        else if (context?.HoleEventManager is { IsMonsterSpawned: true } || (KIVHoleTutorialView.Exists && KIVHoleTutorialView.Instance.IsCTATutorialActive()))
        {
            OverrideSoupText(false, ERR_SOUP_MONSTER_PRESENT, ignoreButtons: false);
        }
        else if (context?.EggManager?.HasSoupEgg() ?? false)
        {
            OverrideSoupText(false, ERR_HATCH_EGG, ignoreButtons: false);
        }
        else
        {
            bool madeBefore = m_soupManager?.HasMadeSoup ?? false;
            m_startSoupButton?.SetActive(madeBefore);
            m_freeIVIButton?.SetActive(!madeBefore);
        }
    }

    private void ShowBuffetTile()
    {
        if (!m_buffetTile.IsAlive())
            return;
        m_buffetTile.Bought -= OnBuffetBought;
        m_buffetTile.Bought += OnBuffetBought;
        const string buffet = nameof(KIVPurchasing.PurchasesType.SoupBuffet);
        m_buffetTile.Show(new StoreEntry(new StoreItem(buffet, nameof(StorePopup.StoreCategories.SOUP), false), StorePopup.StoreCategories.SOUP, OwnsSoupBuffet()));
    }

    // a bought buffet turns the offer into the owned badge while the popup stays open
    private void OnBuffetBought(string productId)
    {
        if (this.IsAlive())
            SetSoupOwnedLayout(OwnsSoupBuffet());
    }

    /// <summary>The soup buffet's badge when owned (and a shorter content), its offer when not.</summary>
    public void SetSoupOwnedLayout(bool isSoupOwned)
    {
        if (m_contentRect is not null)
        {
            if (float.IsNaN(m_contentHeight))
                m_contentHeight = m_contentRect.SizeDelta.Y;
            m_contentRect.SizeDelta = new Vector2(m_contentRect.SizeDelta.X, m_contentHeight + (isSoupOwned ? OwnedLayoutHeightDelta : 0f));
        }
        m_soupIAPBadge?.SetActive(isSoupOwned);
        m_iapCTA?.SetActive(!isSoupOwned);
    }

    /// <summary>
    /// The start buttons by the state (none when the buttons are ignored) and the message. Every
    /// message also hides the free first-soup button, so a soup the popup says cannot start cannot be started.
    /// </summary>
    public void OverrideSoupText(bool buttonEnabled, string extraInfoText, bool ignoreButtons)
    {
        m_startSoupButton?.SetActive(!ignoreButtons && buttonEnabled);
        m_dissabledSoupButton?.SetActive(!ignoreButtons && !buttonEnabled);
        ErrorKey = extraInfoText ?? string.Empty;
        if (ErrorKey.Length > 0)
        {
            m_soupButtonErrorText?.SetText(ErrorKey);
            m_freeIVIButton?.SetActive(false);
        }
        m_soupButtonErrorText?.SceneObject.SetActive(ErrorKey.Length > 0);
    }

    /// <summary>The free button: only the very first soup starts without a video.</summary>
    public void OnFreeIVIButtonPressed()
    {
        if (m_soupManager is { HasMadeSoup: false })
            m_soupManager.SoupEvent?.UpdateSoupOnIVI();
        Close();
    }

    /// <summary>The start button: a video or premium currency starts the soup.</summary>
    public void OpenSkipTimerPopup()
    {
        var outcome = new TaskCompletionSource<bool>();
        WaitForSkipOutcome(outcome).Forget();
        long price = GameContext.For(Host)?.BalancingSettings?.PCCostSettings.PCToSkipSoupIVI ?? -1;
        EvaluateSkip(new SoupSkipRequest(SkipTitleKey, SkipVideo, SOUP_ANX_SUBCATEGORY, CurrencyTypes.PREMIUM, price, outcome));
    }

    private async Task WaitForSkipOutcome(TaskCompletionSource<bool> source)
    {
        Task<bool> answer = source.Task;
        await FrameTask.SwitchToMainThread();
        if (await answer)
            StartSoup();
    }

    public void StartSoup()
    {
        GameContext.For(Host)?.SoupManager?.SoupEvent?.UpdateSoupOnIVI();
        Close();
    }
}

/// <summary>What the start popup asks the skip-options popup: the title, the video, the price and where to answer.</summary>
internal sealed record SoupSkipRequest(string TitleKey, string Video, string VideoSubcategory, CurrencyTypes CostType, long CostAmount, TaskCompletionSource<bool> OnSkipComplete);

/// <summary>The popup that asks before a running soup is cancelled.</summary>
internal sealed class CancelSoupPopup : KIVPopup
{
    private SoupManager? m_soupManager;

    /// <summary>How many ducks are in the soup out of how many it needs.</summary>
    public LocaliseText? m_countText;

    public override void OnViewEnter(ViewEnterParams? viewEnterParams)
    {
        base.OnViewEnter(viewEnterParams);
        m_soupManager ??= GameContext.For(Host)?.SoupManager;
        int inSoup = m_soupManager?.SoupDucks.Count ?? 0;
        int required = m_soupManager?.RequiredDuckCount ?? SoupManager.DefaultRequiredDucks;
        m_countText?.SetText(Localisation.SoupViewKeys.CancelCount, inSoup, required);
    }

    /// <summary>Closes this popup (the flow manager's close unless a test sets it).</summary>
    internal Action Close { get; set; } = static () => FlowManager.Instance?.ClosePopup();

    protected override void Start() => m_soupManager = GameContext.For(Host)?.SoupManager;

    /// <summary>A running soup is cancelled; a soup that is not running only closes the popup.</summary>
    public void OnCancelSoupButtonPressed()
    {
        m_soupManager ??= GameContext.For(Host)?.SoupManager;
        if (m_soupManager is { CurrentSoupState: > SoupManager.SoupState.ReadyAndWaiting })
            m_soupManager.SoupEvent?.Dismiss();
        Close();
    }

    public void OnQuitButtonPressed() => Close();
}

/// <summary>The world button beside a running soup that asks to cancel it.</summary>
internal sealed class SoupCancelButton : InteractableWorldObject
{
    public string m_pressSound = "event:/UI/ButtonTap";
    public string m_releaseSound = "event:/UI/Toggle";
    private AudioManager? m_audioManager;

    internal Func<string, ViewEnterParams?, bool> SendTrigger { get; set; } = static (trigger, record) =>
        FlowManager.Instance is FlowManager flow && flow.ProcessTrigger(trigger, record);

    protected override void Start()
    {
        base.Start();
        m_audioManager = GameContext.For(Host)?.AudioManager;
    }

    /// <summary>Over the bowl's own collider this button takes the tap.</summary>
    public override int GetTapPriority => 5;

    protected override void OnPressed()
    {
        m_audioManager?.PlayOneShot(m_pressSound, Transform.Position);
        m_audioManager?.PlayOneShot(m_releaseSound, Transform.Position);
        SendTrigger(SoupSurfacingLogic.CancelSoupTrigger, null);
    }

    internal void Press() => OnPressed();
}

/// <summary>The world button that opens the soup's how-to-play pages.</summary>
internal sealed class SoupInfoButton : InteractableWorldObject
{
    internal Func<string, ViewEnterParams?, bool> SendTrigger { get; set; } = static (trigger, record) =>
        FlowManager.Instance is FlowManager flow && flow.ProcessTrigger(trigger, record);

    /// <summary>Over the bowl's own collider this button takes the tap.</summary>
    public override int GetTapPriority => 5;

    protected override void OnPressed() => OpenInfoPopup();

    /// <summary>"sipu" is set (and the store saved) the first time; then the soup's help pages.</summary>
    public void OpenInfoPopup()
    {
        Tarnwick.Core.KVS.KeyValueSave store = ProfileStore.For(Host).Store;
        if (!ProfileStore.GetBool(store, ProfileConstants.SoupInfoUsed))
        {
            ProfileStore.SetBool(store, ProfileConstants.SoupInfoUsed, true);
            store.Save();
        }
        SendTrigger(SoupSurfacingLogic.PagedInfoTrigger, new PagedInfoPopup.Params { PageInfoID = SoupSurfacingLogic.SoupHelpPages });
    }
}
