using Engine.Animation;
using Engine.Scenes;
using Engine.Tasks;
using Engine.UI;
using Game;
using Tarnwick.UI;

namespace KIV;

/// <summary>
/// The XP widget: shows the last gain as one step per level (a bar fills to the level's end,
/// celebrates, starts empty for the next level, and so on up to the final XP), a counter counts
/// along, and the level text and the icon of the level's reward follow each level-up. The rewards
/// popup hosts it.
/// </summary>
internal sealed class XpUIBase : Component
{
    /// <summary>One step of a gain: the level it leads to, where it starts and ends, a full bar's XP and its fill time.</summary>
    public readonly record struct LevelUpData(int TargetLevel, int StartingXP, int TargetXP, int MaxXP, float AnimationTime);

    public XpGoalCounterInformationView? m_goalCounterInformationView;
    public XPProgressBarInfoView? m_progressBarInfoView;
    public XPTextInfoView? m_xpLevelText;
    public Image? m_gachaRewardImage;
    public AnimationCurve? m_animationCurve;
    public float m_animDuration = 1f;
    public float m_enterPopupDelay;
    public float m_celebrationAnimTimeout;
    public Animator? m_animator;
    public int m_uiGoalXpAmount;

    /// <summary>The trigger the widget's animator plays at each level-up.</summary>
    public const string BarFilledTrigger = "BarFilled";

    private CancellationTokenSource? m_showRoutine;

    /// <summary>Raised after each level-up celebration with the new step's target level.</summary>
    public event Action<int>? OnLevelUpComplete;

    public AnimationCurve? AnimCurve => m_animationCurve;

    public float CelebrationAnimTimeout => m_celebrationAnimTimeout;

    public int UIGoalAmount => m_uiGoalXpAmount;

    public Animator? Animator => m_animator;

    public bool LerpsComplete => m_progressBarInfoView?.Complete ?? true;

    private static PlayerXPManager XP => PlayerXPManager.Instance;

    protected override void Awake()
    {
        Init();
        OnLevelUpComplete += SetGachaRewardForLevel;
    }

    protected override void OnDestroy() => OnLevelUpComplete -= SetGachaRewardForLevel;

    /// <summary>
    /// The icon of the reward of <paramref name="level"/> (none when the level names none the icon
    /// map knows), and that reward's row for the gacha reward tooltip.
    /// </summary>
    public void SetGachaRewardForLevel(int level)
    {
        GameContext? context = GameContext.For(Host);
        string rewardId = PlayerXPManager.RewardOf(level);
        if (m_gachaRewardImage.IsAlive())
            m_gachaRewardImage.Sprite = rewardId.Length == 0 ? null : context?.ToyManager.OrNull()?.RewardIconMapper?.GetSpriteForRewardID(rewardId);
        RewardsBalancingData? rewards = context?.BalancingManager?.Get<RewardsBalancingData>();
        GachaRewardTooltipController.CacheRewardData(Host, rewardId.Length == 0 ? null : rewards?.GetRewardData(rewardId));
    }

    protected override void OnDisable()
    {
        m_showRoutine?.Cancel();
        m_showRoutine = null;
    }

    /// <summary>The goal shown before any step: the requirement of the level before the gain.</summary>
    public void Init() => m_uiGoalXpAmount = PlayerXPManager.Requirement(XP.PreviousLevel);

    /// <summary>The steps of the last gain, from the level before it to the level after it.</summary>
    public List<LevelUpData> GetLevelDatas() => GetLevelDatas(XP.PreviousLevel, XP.PreviousXP, XP.CurrentLevel, XP.CurrentXP, m_animDuration);

    public static List<LevelUpData> GetLevelDatas(int previousLevel, int previousXP, int currentLevel, int currentXP, float animDuration)
    {
        var steps = new List<LevelUpData>(Math.Max(currentLevel - previousLevel + 1, 1));
        for (int i = 0; i <= currentLevel - previousLevel; i++)
        {
            int level = previousLevel + i;
            int start = i == 0 ? previousXP : 0;
            int max = PlayerXPManager.Requirement(level);
            int target = level == currentLevel ? currentXP : max;
            float time = max == 0 ? 0f : animDuration * (target - start) / max;
            steps.Add(new LevelUpData(level + 1, start, target, max, time));
        }
        return steps;
    }

    /// <summary>Shows the first step, waits the entry delay, then fills the bar and the counter step by step.</summary>
    public void ShowLerp(List<LevelUpData> steps)
    {
        ArgumentNullException.ThrowIfNull(steps);
        m_showRoutine?.Cancel();
        m_showRoutine = new CancellationTokenSource();
        InitValues(steps);
        Run(m_showRoutine.Token).Forget();

        async Task Run(CancellationToken token)
        {
            if (m_enterPopupDelay > 0f)
                await FrameTask.Delay(m_enterPopupDelay, token: token).ConfigureAwait(true);
            if (token.IsCancellationRequested || !this.IsAlive())
                return;
            m_progressBarInfoView?.StartLerp();
            m_goalCounterInformationView?.StartLerp();
        }
    }

    /// <summary>Bar and counter at the first step's start; the level text for the level being filled.</summary>
    public void InitValues(List<LevelUpData> steps)
    {
        ArgumentNullException.ThrowIfNull(steps);
        if (steps.Count == 0)
            return;
        m_progressBarInfoView?.InitView(steps);
        m_goalCounterInformationView?.InitView(steps);
        m_xpLevelText?.RefreshText(steps[0].TargetLevel);
        SetGachaRewardForLevel(steps[0].TargetLevel);
    }

    /// <summary>Skips to the end of the current step; false when every step is done.</summary>
    public bool TrySkipLevelingAnimation()
    {
        m_goalCounterInformationView?.TrySkipLevelingAnimation();
        return m_progressBarInfoView?.TrySkipLevelingAnimation() ?? false;
    }

    public void SkipToEnd(List<LevelUpData> steps)
    {
        ArgumentNullException.ThrowIfNull(steps);
        m_progressBarInfoView?.SkipAnims(steps);
        m_goalCounterInformationView?.SkipToEnd(steps);
        if (steps.Count == 0)
            return;
        m_xpLevelText?.RefreshText(steps[^1].TargetLevel);
        SetGachaRewardForLevel(steps[^1].TargetLevel);
    }

    internal void RaiseLevelUpComplete(int level) => OnLevelUpComplete?.Invoke(level);
}

/// <summary>The XP widget as one value for its views: the bar, the counter and the level text.</summary>
internal sealed class XpComposite : AInformationComposite<XpUIBase>;
