using System.Globalization;
using Engine.Audio;
using Engine.Scenes;
using Engine.Tasks;
using Engine.UI;
using Game;

namespace KIV;

/// <summary>
/// The claimable-amount sticker on a collection-book entry (a full duck at a tier): it shows
/// "+amount" once the book's button tutorial is done and, tapped, pays the reward through the
/// achievement manager, plays its sound, hides, raises <see cref="RewardClaimed"/> and flies the
/// amount's currency icons from its fly-up point to the heads-up counter.
/// </summary>
internal sealed class RewardBadgeIcon : Component
{
    public const string GrimoireTutorial = "GrimoireButtonUnlock";

    public Text? m_rewardTotal;
    public FlyUpSource? m_currencyFlyupPoint;
    public SceneObject? m_pcIcon;
    public SceneObject? m_scIcon;
    public EventReference m_collectSound;

    private KIVButton? m_button;
    private string m_ID = string.Empty;
    private int m_tier;
    private long m_rewardAmount;
    private CurrencyTypes m_type = CurrencyTypes.SOFT;

    /// <summary>Raised once the amount has been collected.</summary>
    public event Action? RewardClaimed;

    public string ID => m_ID;

    public int Tier => m_tier;

    public long RewardAmount => m_rewardAmount;

    public CurrencyTypes Type => m_type;

    protected override void Awake()
    {
        m_button = SceneObject.Get<KIVButton>();
        m_button?.OnClick.AddListener(ClaimRewardInfo);
    }

    /// <summary>Shows the sticker for the full duck at that tier with the amount, once the tutorial step is complete.</summary>
    public void Init(string id, int tier, long amount)
    {
        if (!TutorialDone())
        {
            EngineUtils.SetActiveSafe(SceneObject, false);
            return;
        }
        m_ID = id;
        m_tier = tier;
        EngineUtils.SetActiveSafe(SceneObject, true);
        SetRewardAmount(amount, CurrencyTypes.SOFT);
        RewardClaimed -= TurnOffSticker;
        RewardClaimed += TurnOffSticker;
    }

    /// <summary>The amount and its currency: "+" and the number, and the icon of that currency only.</summary>
    public void SetRewardAmount(long amount, CurrencyTypes type)
    {
        m_rewardAmount = amount;
        m_type = type;
        if (m_rewardTotal.IsAlive())
            m_rewardTotal.text = "+" + amount.ToString(CultureInfo.InvariantCulture);
        EngineUtils.SetActiveSafe(m_pcIcon, type == CurrencyTypes.PREMIUM);
        EngineUtils.SetActiveSafe(m_scIcon, type == CurrencyTypes.SOFT);
    }

    private bool TutorialDone()
    {
        if (GameContext.For(Host)?.TutorialManager is { } tutorials)
            return tutorials.IsTutorialFinished(GrimoireTutorial);
        return ProfileStore.For(Host).Store is { } store
            && ProfileStore.GetInt(store, KIVAchievementManager.TutorialStatePrefix + GrimoireTutorial) > 0;
    }

    /// <summary>
    /// The sticker's tap: the counters hold still, the full duck's reward is paid, then the fly-up
    /// plays. A sticker whose reward was already taken only hides.
    /// </summary>
    public void ClaimRewardInfo()
    {
        WalletUIController? wallet = GameContext.For(Host)?.UIFrame.OrNull()?.WalletUIController.OrNull();
        wallet?.PauseCurrencyRefresh(true);
        long paid = KIVAchievementManager.Exists ? KIVAchievementManager.Instance.CollectDuckReward(m_ID, m_tier) : 0;
        if (paid <= 0)
        {
            wallet?.PauseCurrencyRefresh(false);
            TurnOffSticker();
            return;
        }
        m_rewardAmount = paid;
        PlayFlyUpAnimation().Forget();
    }

    /// <summary>The collect sound, the sticker gone, then the currency's icons flying to its counter.</summary>
    public async Task PlayFlyUpAnimation()
    {
        UISound.PlayOneShot(Host, m_collectSound, Transform.Position);
        // the fly-up starts from where the sticker was: taken before the sticker hides
        FlyUpSource? source = m_currencyFlyupPoint.OrNull();
        UIFrame? frame = GameContext.For(Host)?.UIFrame.OrNull();
        RewardClaimed?.Invoke();
        if (frame != null)
            await frame.PlayRewardAnimation(new CurrencyFlyUpController.FlyUpEnterParam(m_type, m_rewardAmount, source, null)).ConfigureAwait(true);
    }

    public void TurnOffSticker() => EngineUtils.SetActiveSafe(SceneObject, false);

    protected override void OnDestroy() => RewardClaimed -= TurnOffSticker;
}
