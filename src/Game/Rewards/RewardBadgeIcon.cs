using System.Globalization;
using Engine.Audio;
using Engine.Scenes;
using Engine.Tasks;
using Engine.UI;
using Game;
using Tarnwick.Logging;

namespace KIV;

/// <summary>
/// The claimable-amount sticker on a collection-book entry (a full duck at a tier, soft currency,
/// shown once the book's button tutorial is done) or on an achievement (its premium currency,
/// shown while the reward waits). Collected, it holds the heads-up counters, plays its sound,
/// tells the achievement manager's listeners, hides through <see cref="RewardClaimed"/> and flies
/// the amount up to the counters.
/// </summary>
internal sealed class RewardBadgeIcon : Component
{
    public const string GrimoireTutorial = "GrimoireButtonUnlock";
    public const string MissingPremiumError = "Tried to display PC reward amount for cheevo but PC reward data not found! Cheevo: {0}. Reward ID: {1}";

    public Text? m_rewardTotal;
    public FlyUpSource? m_currencyFlyupPoint;
    public SceneObject? m_pcIcon;
    public SceneObject? m_scIcon;
    public EventReference m_collectSound;
    public StickerPeelTween? m_tweenAnimation;

    private KIVButton? kivButton;
    private string m_ID = string.Empty;
    private int m_tier;
    private long m_rewardAmount;
    private CurrencyTypes m_type = CurrencyTypes.SOFT;
    private bool m_bookEntry;
    private bool m_listening;

    /// <summary>Raised once the amount has been collected.</summary>
    public event Action? RewardClaimed;

    public string ID => m_ID;

    public int Tier => m_tier;

    public long RewardAmount => m_rewardAmount;

    public CurrencyTypes Currency => m_type;

    protected override void Awake()
    {
        kivButton = Get<KIVButton>();
        kivButton?.OnClick.AddListener(CollectReward);
    }

    /// <summary>An achievement's sticker: its premium amount, shown while the reward waits unclaimed.</summary>
    public void Init(AchievementState state, string id)
    {
        ArgumentNullException.ThrowIfNull(state);
        m_ID = id ?? string.Empty;
        m_bookEntry = false;
        if (state.RewardInfo?.GetRewardData<PCRewardData>() is not { } premium)
        {
            Log.Error(LogID.ACHIEVEMENTS, MissingPremiumError, state.m_achievementData?.m_commonID ?? m_ID, state.m_achievementData?.m_rewardID ?? string.Empty);
            return;
        }
        EngineUtils.SetActiveSafe(SceneObject, state.m_rewardState == AchievementState.RewardStates.Unclaimed);
        SetRewardAmount(premium.PCCount, CurrencyTypes.PREMIUM);
        Listen();
    }

    /// <summary>A collection entry's sticker: the full duck at that tier with its soft amount, once the tutorial step is complete.</summary>
    public void Init(string id, int tier, long amount)
    {
        if (!TutorialDone())
        {
            EngineUtils.SetActiveSafe(SceneObject, false);
            return;
        }
        m_ID = id;
        m_tier = tier;
        m_bookEntry = true;
        EngineUtils.SetActiveSafe(SceneObject, true);
        SetRewardAmount(amount, CurrencyTypes.SOFT);
        Listen();
    }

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
    /// A collection entry's sticker pays its reward through the achievement manager and flies it up;
    /// an achievement's (paid by the achievement's own claim) only flies it up.
    /// </summary>
    public void CollectReward()
    {
        if (m_bookEntry)
            ClaimRewardInfo();
        else
            PlayFlyUpAnimation().Forget();
    }

    /// <summary>The collection entry's button: holds the counters, pays the full duck's reward and flies it up; nothing pending hides the sticker.</summary>
    public void ClaimRewardInfo()
    {
        GameContext.For(Host)?.UIFrame.OrNull()?.WalletUIController.OrNull()?.PauseCurrencyRefresh(true);
        long paid = KIVAchievementManager.Exists ? KIVAchievementManager.Instance.CollectDuckReward(m_ID, m_tier) : 0;
        if (paid <= 0)
        {
            GameContext.For(Host)?.UIFrame.OrNull()?.WalletUIController.OrNull()?.PauseCurrencyRefresh(false);
            TurnOffSticker();
            return;
        }
        m_rewardAmount = paid;
        PlayFlyUpAnimation().Forget();
    }

    public async Task PlayFlyUpAnimation()
    {
        CancellationToken token = LifeToken;
        if (m_tweenAnimation.IsAlive())
        {
            if (kivButton.IsAlive())
                kivButton.Interactable = false;
            await FrameTask.WaitUntil(() => !m_tweenAnimation.IsAlive() || m_tweenAnimation.Finished, token).ConfigureAwait(true);
            if (token.IsCancellationRequested)
                return;
        }
        UIFrame? frame = GameContext.For(Host)?.UIFrame.OrNull();
        frame?.WalletUIController.OrNull()?.PauseCurrencyRefresh(true);
        UISound.PlayOneShot(Host, m_collectSound, System.Numerics.Vector3.Zero);
        if (kivButton.IsAlive())
            kivButton.Interactable = true;
        // the achievement manager told its listeners when it paid (the entry's claim or the achievement's own)
        long amount = m_rewardAmount;
        CurrencyTypes type = m_type;
        FlyUpSource? from = m_currencyFlyupPoint.OrNull();
        RewardClaimed?.Invoke();
        if (frame != null)
            await frame.PlayRewardAnimation(new CurrencyFlyUpController.FlyUpEnterParam(type, amount, from, null)).ConfigureAwait(true);
    }

    public AchievementState? GetAchievementState()
        => m_ID.Length == 0 || !KIVAchievementManager.Exists ? null : KIVAchievementManager.Instance.GetAchievementState(m_ID);

    public void TurnOffSticker() => EngineUtils.SetActiveSafe(SceneObject, false);

    private void Listen()
    {
        if (m_listening)
            return;
        RewardClaimed += TurnOffSticker;
        m_listening = true;
    }

    private void StopListening()
    {
        if (m_listening)
            RewardClaimed -= TurnOffSticker;
        m_listening = false;
    }

    protected override void OnDisable() => StopListening();

    protected override void OnDestroy() => StopListening();
}
