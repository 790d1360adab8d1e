using System.Globalization;
using Engine.Scenes;
using Engine.Tasks;
using Engine.UI;
using Game;
using Tarnwick.Logging;
using Tarnwick.UI;

namespace KIV;

/// <summary>
/// The view of one reward item inside the reward popups: its button raises
/// <see cref="RewardButtonClickedEvent"/>, its picture jiggles and its tooltip tells what it is (all
/// three only while it may show a tooltip). Each kind shows only its own items; another kind logs
/// the kind's error and hides the view.
/// </summary>
internal abstract class RewardUIBase : Component
{
    public KIVButton? m_rewardButton;
    public int m_uiPriority;
    public bool m_canShowTooltip = true;
    public ToolTipPopupBehaviour? m_popupBehaviour;
    public LocaliseText? m_rewardInfoText;
    public SceneObject? m_rewardSprite;
    public JiggleTween m_jiggleTween = new();

    /// <summary>Raised with the view when its button is pressed.</summary>
    public event Action<RewardUIBase>? RewardButtonClickedEvent;

    public KIVButton? RewardButton => m_rewardButton;

    public int UIPriority => m_uiPriority;

    public void Show(RewardData item)
    {
        if (m_rewardSprite.IsAlive())
            m_jiggleTween.Init(m_rewardSprite.Transform);
        SceneObject.SetActive(true);
        if (m_rewardButton.IsAlive())
        {
            m_rewardButton.Interactable = m_canShowTooltip;
            m_rewardButton.Enabled = m_canShowTooltip;
        }
        ShowRewardData(item);
    }

    protected abstract void ShowRewardData(RewardData item);

    public virtual void Hide() => SceneObject.SetActive(false);

    /// <summary>Fills the tooltip's text; a kind without a tooltip text leaves it.</summary>
    protected virtual void SetRewardInfoString(LocaliseText? text) => _ = text;

    public virtual void TriggerAnimation()
    {
    }

    public void JiggleReward()
    {
        if (m_canShowTooltip)
            m_jiggleTween.DoJiggle();
    }

    public void ShowRewardInfo()
    {
        if (!m_canShowTooltip)
            return;
        m_popupBehaviour.OrNull()?.ShowToolTip();
        SetRewardInfoString(m_rewardInfoText.OrNull());
    }

    public void HideRewardInfo()
    {
        if (m_canShowTooltip)
            m_popupBehaviour.OrNull()?.HideToolTip();
    }

    public void OnRewardButtonClicked() => RewardButtonClickedEvent?.Invoke(this);

    /// <summary>The wrong kind: the kind's error, and the view hides.</summary>
    protected void WrongKind(string error)
    {
        Log.Error(LogID.REWARDS, error);
        Hide();
    }

    /// <summary>"+{0}" with the amount.</summary>
    protected static string Signed(long amount) => string.Format(CultureInfo.InvariantCulture, "+{0}", amount);
}

/// <summary>
/// A currency item (premium or soft). It holds the heads-up counters while the item is paid, and
/// once paid (or, when it does not pay on its own, when the reveal reaches it) flies the amount up
/// to the counters after its delay, once.
/// </summary>
internal abstract class ACurrencyRewardUI : RewardUIBase
{
    public Text? m_amountText;
    public SlamTween? m_slamTween;
    public FlyUpSource? m_currencyFlyupSourcePoint;
    public float m_slamDelay = 0.5f;
    public bool m_autoClaim = true;

    private ACurrencyRewardData? m_rewardData;
    private CancellationTokenSource? m_destroyToken;
    private bool m_animPlayed;

    protected abstract CurrencyTypes Currency { get; }

    protected abstract string WrongKindError { get; }

    /// <summary>The item's count when it is this view's currency; none otherwise.</summary>
    protected abstract long? CountOf(RewardData item);

    public bool AnimPlayed => m_animPlayed;

    protected override void ShowRewardData(RewardData item)
    {
        Unsubscribe();
        if (item is not ACurrencyRewardData currency || CountOf(item) is not { } count)
        {
            WrongKind(WrongKindError);
            return;
        }
        m_rewardData = currency;
        if (m_amountText.IsAlive())
            m_amountText.text = Signed(count);
        currency.OnPreClaim += AboutToClaimReward;
        currency.OnRewardClaimed += Claimed;
    }

    public void AboutToClaimReward() => GameContext.For(Host)?.UIFrame.OrNull()?.WalletUIController.OrNull()?.PauseCurrencyRefresh(true);

    public void Claimed()
    {
        if (m_autoClaim)
            PlayPCAnimation();
    }

    public override void TriggerAnimation() => PlayPCAnimation();

    public void PlayPCAnimation()
    {
        if (m_animPlayed || m_rewardData == null || CountOf(m_rewardData) is not { } count)
            return;
        m_destroyToken?.Cancel();
        m_destroyToken?.Dispose();
        m_destroyToken = new CancellationTokenSource();
        Run(count, m_destroyToken.Token).Forget();
    }

    private async Task Run(long amount, CancellationToken token)
    {
        m_animPlayed = true;
        if (GameContext.For(Host)?.UIFrame.OrNull() is not { } frame)
            return;
        double ms = Math.Round(m_slamDelay * 1000.0, MidpointRounding.ToEven);
        await FrameTask.Delay(ms / 1000.0, token: token).ConfigureAwait(true);
        if (token.IsCancellationRequested)
            return;
        frame.PlayRewardAnimation(new CurrencyFlyUpController.FlyUpEnterParam(Currency, amount, m_currencyFlyupSourcePoint.OrNull(), null)).Forget();
        if (m_slamTween.IsAlive())
            await m_slamTween.AwaitPlayTween().ConfigureAwait(true);
    }

    private void Unsubscribe()
    {
        if (m_rewardData == null)
            return;
        m_rewardData.OnPreClaim -= AboutToClaimReward;
        m_rewardData.OnRewardClaimed -= Claimed;
        m_rewardData = null;
    }

    protected override void OnDestroy()
    {
        Unsubscribe();
        m_destroyToken?.Cancel();
        m_destroyToken?.Dispose();
        m_destroyToken = null;
    }
}

internal sealed class RewardUIPC : ACurrencyRewardUI
{
    protected override CurrencyTypes Currency => CurrencyTypes.PREMIUM;

    protected override string WrongKindError => "Could not show PC data from rewardData! Check typing";

    protected override long? CountOf(RewardData item) => (item as PCRewardData)?.PCCount;
}

internal sealed class RewardUISC : ACurrencyRewardUI
{
    protected override CurrencyTypes Currency => CurrencyTypes.SOFT;

    protected override string WrongKindError => "Could not show SC data from rewardData! Check typing";

    protected override long? CountOf(RewardData item) => (item as SCRewardData)?.SCCount;
}

/// <summary>Player experience: the XP in decimal, "+" before a gain when the view is signed.</summary>
internal sealed class RewardUIXP : RewardUIBase
{
    public Text? m_text;
    public bool m_showSignedSymbol = true;

    protected override void ShowRewardData(RewardData item)
    {
        if (item is not PlayerXPRewardData xp)
        {
            WrongKind("Could not show xp data from rewardData! Check typing");
            return;
        }
        InitXP(xp.XPGained);
    }

    public void InitXP(int xpReward)
    {
        if (m_text.IsAlive())
            m_text.text = m_showSignedSymbol && xpReward >= 0 ? Signed(xpReward) : xpReward.ToString(CultureInfo.InvariantCulture);
    }
}

/// <summary>The battle egg: its grade's name and picture; its tooltip tells how many ducks it holds and who chose them.</summary>
internal sealed class RewardUIBattleEgg : RewardUIBase
{
    public LocaliseText? m_text;
    public Image? m_eggObject;

    private int m_roundsWon;
    private bool m_wonGame;

    protected override void ShowRewardData(RewardData item)
    {
        if (item is not PVPEggRewardData egg)
        {
            WrongKind("Could not show pvp egg data from rewardData! Check typing");
            return;
        }
        InitEggType(egg.RoundsWon, egg.WonPVP);
    }

    public void InitEggType(int roundsWon, bool wonGame)
    {
        m_roundsWon = roundsWon;
        m_wonGame = wonGame;
        m_text.OrNull()?.SetText(PVPEggHelper.GetEggName(roundsWon));
        if (m_eggObject.IsAlive() && GameContext.For(Host)?.ToyManager?.GenericRewardIconMapper is { } icons)
            m_eggObject.Sprite = icons.GetSpriteForRewardType(REWARD_TYPE.PVP_EGG);
    }

    protected override void SetRewardInfoString(LocaliseText? text)
    {
        if (text == null)
            return;
        (string key, int count) = PVPEggHelper.GetRewardInfoString(m_roundsWon, m_wonGame);
        if (count < 0)
            text.SetText(key);
        else
            text.SetText(key, count);
    }
}

/// <summary>Charm parts: the charm's picture and "+" the quantity.</summary>
internal sealed class RewardUICharmPart : RewardUIBase
{
    public Text? m_quantity;
    public Image? m_rewardImage;

    public CharmPartRewardData? RewardData { get; private set; }

    protected override void ShowRewardData(RewardData item)
    {
        if (item is not CharmPartRewardData parts)
        {
            RewardData = null;
            WrongKind("Could not how CharmPartReward from RewardData!");
            return;
        }
        RewardData = parts;
        if (m_rewardImage.IsAlive() && GameContext.For(Host)?.ToyManager?.GenericRewardIconMapper is { } icons)
            m_rewardImage.Sprite = icons.GetSpriteForRewardType(REWARD_TYPE.CHARM_PARTS);
        if (m_quantity.IsAlive())
            m_quantity.text = Signed(parts.GetQuantity());
    }
}

/// <summary>A customisation item: its picture and "+" the quantity; an item the catalogue lacks shows neither.</summary>
internal sealed class RewardUICustomisation : RewardUIBase
{
    public Text? m_quantity;
    public Image? m_rewardImage;

    protected override void ShowRewardData(RewardData item)
    {
        if (item is not CustomisationRewardData customisation)
        {
            WrongKind("Could not show Customisation Data from RewardData!");
            return;
        }
        if (GameContext.For(Host)?.CustomisationManager.OrNull()?.GetCustomisationItem(customisation.CustomisationID) == null)
            return;
        if (m_rewardImage.IsAlive() && GameContext.For(Host)?.ToyManager?.GenericRewardIconMapper is { } icons)
            m_rewardImage.Sprite = icons.GetSpriteForRewardType(REWARD_TYPE.CUSTOMISATION);
        if (m_quantity.IsAlive())
            m_quantity.text = Signed(customisation.Quantity);
    }
}

/// <summary>A duck reward: the name of the set duck its genome makes ("Custom duck" when none) and its portrait.</summary>
internal sealed class RewardUIDuck : RewardUIBase
{
    public const string m_customDuckString = Localisation.RewardKeys.CustomDuck;

    public LocaliseText? m_duckName;
    public UIDuckImage? m_uiDuck;

    private DuckRewardData? m_rewardData;

    public DuckRewardData? RewardData => m_rewardData;

    protected override void ShowRewardData(RewardData item)
    {
        if (item is not DuckRewardData duck || duck.RewardDNA is not { } dna)
        {
            WrongKind("Could not show duck data from rewardData! Check typing");
            return;
        }
        m_rewardData = duck;
        DuckSetDatabase.FullDuckDefinition? full = GameContext.For(Host)?.CollectionManager?.DuckSetDatabase.GetSetForDuck(dna).def;
        m_duckName.OrNull()?.SetText(full?.Name is { Length: > 0 } name ? name : m_customDuckString);
        m_uiDuck.OrNull()?.Initialize(dna);
    }
}

/// <summary>The experience bar of a reward screen: its composite shows the bar once made.</summary>
internal sealed class RewardXPBar : Component
{
    public XpUIBase? m_xpBarTweens;
    public XpComposite? m_XPComposite;

    protected override void Start()
    {
        if (m_XPComposite.IsAlive() && m_xpBarTweens.IsAlive())
            m_XPComposite.Show(m_xpBarTweens);
    }

    public bool TrySkipXPBarState() => m_xpBarTweens.IsAlive() && m_xpBarTweens.TrySkipLevelingAnimation();
}

/// <summary>The reward type's item-view template (authored in content/UI/RewardViews.json); none: the item is not shown.</summary>
internal sealed class RewardDataUIMapper
{
    public Dictionary<REWARD_TYPE, RewardUIBase> m_rewardUIMap { get; } = [];

    public RewardUIBase? GetRewardUI(REWARD_TYPE type) => m_rewardUIMap.GetValueOrDefault(type).OrNull();
}
