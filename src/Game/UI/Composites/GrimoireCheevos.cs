using Engine.Tasks;
using Engine.Scenes;
using Engine.UI;
using Tarnwick.AssetBundles;
using Tarnwick.UI;

namespace KIV;

/// <summary>
/// One achievement's row on the achievements page: its name (a secret one reads as a secret until
/// it is done), its progress towards its goal, the tick once done and the mark while its reward
/// waits; pressing a row whose reward waits claims it. Least form of the achievements' own list row.
/// </summary>
internal sealed class CheevoRow : ScrollGridObject, IInitializedScrollGridObject<string>, IPointerClickHandler
{
    public Text? m_nameText;
    public Text? m_progressText;
    public SceneObject? m_completed;
    public SceneObject? m_unclaimed;

    public string CheevoId { get; private set; } = string.Empty;

    public void Initialize(Tuple<string, BundleResourceFieldScope?> data)
    {
        ArgumentNullException.ThrowIfNull(data);
        CheevoId = data.Item1;
        AchievementState? state = KIVAchievementManager.Exists ? KIVAchievementManager.Instance.GetAchievementState(CheevoId) : null;
        bool done = state?.Completed ?? false;
        if (m_nameText.IsAlive())
            m_nameText.text = state != null ? KIVAchievementManager.ShownName(state) : CheevoId;
        if (m_progressText.IsAlive())
        {
            int goal = Math.Max(state?.m_achievementData.m_requirementValue ?? 0, 0);
            int progress = Math.Clamp(state?.m_currentProgress ?? 0, 0, goal);
            m_progressText.text = KIV.Localisation.LocalisationUtils.OutOf(done ? goal : progress, goal);
        }
        EngineUtils.SetActiveSafe(m_completed, done);
        EngineUtils.SetActiveSafe(m_unclaimed, state?.m_rewardState == AchievementState.RewardStates.Unclaimed);
    }

    /// <summary>The point the claimed currency flies up from.</summary>
    public FlyUpSource? m_flyUpSource;

    public Engine.Audio.EventReference m_collectSound;

    /// <summary>
    /// Claims the row's waiting reward (the page fills its rows again when it is collected): the
    /// heads-up display's counters hold while the paid currency flies up from the row into them,
    /// one fly-up per currency paid, as every other payout does.
    /// </summary>
    public bool Claim()
    {
        if (CheevoId.Length == 0 || !KIVAchievementManager.Exists)
            return false;
        KIVAchievementManager achievements = KIVAchievementManager.Instance;
        RewardInfo? reward = achievements.GetAchievementState(CheevoId) is { } state ? achievements.GetRewardInfo(state) : null;
        UIFrame? frame = Game.GameContext.For(Host)?.UIFrame.OrNull();
        WalletUIController? counters = frame?.WalletUIController.OrNull();
        counters?.PauseCurrencyRefresh(true);
        if (!achievements.ClaimAchievementReward(CheevoId))
        {
            counters?.PauseCurrencyRefresh(false);
            return false;
        }
        UISound.PlayOneShot(Host, m_collectSound, System.Numerics.Vector3.Zero);
        if (frame != null)
            FlyUp(frame, counters, reward).Forget();
        else
            counters?.PauseCurrencyRefresh(false);
        return true;
    }

    private async Task FlyUp(UIFrame frame, WalletUIController? counters, RewardInfo? reward)
    {
        try
        {
            foreach (RewardData item in reward?.Rewards ?? [])
            {
                long amount = item switch { PCRewardData pc => pc.PCCount, SCRewardData sc => sc.SCCount, _ => 0 };
                CurrencyTypes currency = item.RewardType == REWARD_TYPE.PC ? CurrencyTypes.PREMIUM : CurrencyTypes.SOFT;
                if (amount > 0)
                    await frame.PlayRewardAnimation(new CurrencyFlyUpController.FlyUpEnterParam(currency, amount, m_flyUpSource.OrNull(), null));
            }
        }
        finally
        {
            counters?.PauseCurrencyRefresh(false);
        }
    }

    public void OnPointerClick(PointerEventData eventData) => Claim();
}

/// <summary>
/// The achievements page of the collection book: a row per achievement in the database's order,
/// filled again when an achievement completes or its reward is collected while the page shows.
/// </summary>
internal sealed class GrimoireCheevosUI : Component
{
    public CheevoRow? m_rowTemplate;
    public ScrollGrid? m_scrollGrid;

    private readonly GrimoireScrollGridHelper<string> m_scrollGridHelper = new();
    private KIVAchievementManager? m_achievements;

    internal GrimoireScrollGridHelper<string> Helper => m_scrollGridHelper;

    protected override void OnEnable()
    {
        m_achievements = KIVAchievementManager.Exists ? KIVAchievementManager.Instance : null;
        if (m_achievements == null || m_rowTemplate == null)
            return;
        m_scrollGridHelper.Initialise(m_rowTemplate, [.. m_achievements.Database.m_achievements.Select(a => a.m_commonID)], null);
        if (m_scrollGrid.IsAlive())
        {
            if (ReferenceEquals(m_scrollGrid.Provider, m_scrollGridHelper))
                m_scrollGrid.ResetAll(false);
            else
                m_scrollGrid.Provider = m_scrollGridHelper;
        }
        m_achievements.OnCheevoCollected += Refresh;
        m_achievements.OnAchievementCompleted += OnCompleted;
    }

    protected override void OnDisable()
    {
        if (m_achievements != null)
        {
            m_achievements.OnCheevoCollected -= Refresh;
            m_achievements.OnAchievementCompleted -= OnCompleted;
        }
        m_achievements = null;
    }

    private void OnCompleted(AchievementState state) => Refresh();

    public void Refresh()
    {
        if (m_scrollGrid.IsAlive())
            m_scrollGrid.RefreshVisibleObjects();
    }
}
