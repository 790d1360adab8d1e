using System.Globalization;
using System.Numerics;
using Engine.Scenes;
using Engine.Tasks;
using Engine.UI;
using Game;
using Tarnwick.Logging;
using Tarnwick.UI.Flow;

namespace KIV;

/// <summary>
/// What a claimed gacha gave: the gacha's box flies in, a spotlight opens behind it, then the
/// rewards fly up into their places one after another, each with its own numbered sound, and the
/// charm parts count their bars up. A tap during the show skips to its end; a tap after it closes
/// the popup, or hands over to the duck reveal when eggs wait (a duck reveal that does not open
/// within <see cref="DuckRevealOpenLimit"/> real seconds is given up and the popup closes).
/// The entries of one show are kept for the next.
/// </summary>
internal sealed class GachaRevealScreen : KIVPopup
{
    public const string OpenTrigger = "GoToGachaRevealPopup";
    public const string ViewName = "GachaRevealPopup";
    public const string AUDIO_REWARD_BASE = "event:/SFX/FTO/FTO_Received/FTO_Received";

    /// <summary>How long the duck reveal may take to open, in real seconds.</summary>
    public const double DuckRevealOpenLimit = 10;

    internal sealed class EnterParams : ViewEnterParams
    {
        public string RewardID { get; set; } = string.Empty;

        public List<RewardData> Rewards { get; set; } = [];

        public bool ShowEggRewardAuto { get; set; } = true;
    }

    public Image? m_gachaBox;
    public GachaRewardItem? m_gachaRewardTemplate;
    public RectTransform? m_container;
    public GachaRevealTween? m_introTween;
    public float m_postIntroDelay = 0.5f;
    public float m_offerTweenTime = 0.5f;
    public SceneObject? m_skipText;
    public AlphaPlusScaleTween? m_continueTextTween;
    public float m_closeDelay = 0.2f;

    /// <summary>The grid of the entries: columns and the size of one cell.</summary>
    public int m_columns = 3;
    public Vector2 m_cellSize = new(260f, 300f);

    private readonly List<GachaRewardItem> m_rewardItems = [];
    private EnterParams? m_enterParams;
    private bool m_animsComplete;
    private bool m_closeRequested;
    private bool m_listening;
    private int m_shown;
    private CancellationTokenSource? m_showToken;

    /// <summary>The entries of this show, in order.</summary>
    public IReadOnlyList<GachaRewardItem> RewardItems => m_rewardItems.Take(m_shown).ToList();

    /// <summary>Every entry made so far (kept for the next show).</summary>
    public int EntriesMade => m_rewardItems.Count;

    public bool AnimsComplete => m_animsComplete;

    public bool CloseRequested => m_closeRequested;

    public override void OnViewEnter(ViewEnterParams? viewEnterParams)
    {
        base.OnViewEnter(viewEnterParams);
        m_enterParams = viewEnterParams as EnterParams;
        m_animsComplete = false;
        m_closeRequested = false;
        m_shown = 0;
        foreach (GachaRewardItem item in m_rewardItems)
            item.SceneObject.SetActive(false);
        EngineUtils.SetActiveSafe(m_skipText, true);
        EngineUtils.SetActiveSafe(m_continueTextTween?.SceneObject, false);
        if (m_enterParams == null)
        {
            Log.Error(LogID.GACHA, "The gacha reveal was opened without its rewards; it closes");
            ClosePopup();
            return;
        }
        string rewardId = m_enterParams.RewardID ?? string.Empty;
        Engine.Rendering.Sprite? box = rewardId.Length == 0 ? null : GameContext.For(Host)?.ToyManager?.RewardIconMapper?.GetSpriteForRewardID(rewardId);
        if (box == null)
        {
            Log.Warning(LogID.GACHA, "The gacha reveal has no box for the reward \"{0}\"; it closes", rewardId);
            ClosePopup();
            return;
        }
        if (m_gachaBox.IsAlive())
            m_gachaBox.Sprite = box;
        m_showToken?.Dispose();
        m_showToken = new CancellationTokenSource();
        Reveal(m_enterParams, m_showToken.Token).Forget();
        if (!m_listening)
        {
            DuckRevealPopup.OnClose += OnDuckRevealClosed;
            m_listening = true;
        }
    }

    public override void OnViewExit()
    {
        base.OnViewExit();
        m_showToken?.Cancel();
        if (SpriteAssetLoader.Exists && ReferenceEquals(SpriteAssetLoader.Instance.Host, Host))
        {
            SpriteAssetLoader.Instance.AddSceneUnloadTarget(this);
            SpriteAssetLoader.Instance.UnRegisterAssetBundle(SpriteAssetLoader.KIVBundles.CHARMS);
        }
        StopListening();
    }

    protected override void OnDestroy()
    {
        m_showToken?.Cancel();
        m_showToken?.Dispose();
        m_showToken = null;
        StopListening();
        base.OnDestroy();
    }

    public override void ClosePopup() => FlowManager.For(Host)?.ClosePopup();

    private void StopListening()
    {
        if (m_listening)
            DuckRevealPopup.OnClose -= OnDuckRevealClosed;
        m_listening = false;
    }

    private async Task Reveal(EnterParams enter, CancellationToken token)
    {
        PopulateRewards(enter.Rewards ?? []);
        if (m_introTween.IsAlive())
            await m_introTween.InitAnim(enter.RewardID, token).ConfigureAwait(true);
        if (token.IsCancellationRequested)
            return;
        await DisplayRewards(token).ConfigureAwait(true);
    }

    /// <summary>One entry per item (kept entries first), laid out in the grid with their contents hidden.</summary>
    public void PopulateRewards(List<RewardData> items)
    {
        ArgumentNullException.ThrowIfNull(items);
        m_shown = 0;
        foreach (RewardData item in items)
        {
            if (m_shown == m_rewardItems.Count)
            {
                if (m_gachaRewardTemplate == null)
                    break;
                m_rewardItems.Add(SceneObject.Clone(m_gachaRewardTemplate, m_container ?? m_gachaRewardTemplate.Transform.Parent));
            }
            GachaRewardItem entry = m_rewardItems[m_shown];
            entry.SceneObject.SetActive(true);
            entry.InitReward(item);
            m_shown++;
        }
        LayOut();
        for (int i = 0; i < m_shown; i++)
            m_rewardItems[i].SetUpAnims();
    }

    // rows of m_columns, centred; each row's entries centred on the container
    private void LayOut()
    {
        int columns = Math.Max(1, m_columns);
        int rows = (m_shown + columns - 1) / columns;
        for (int i = 0; i < m_shown; i++)
        {
            int row = i / columns;
            int inRow = Math.Min(columns, m_shown - row * columns);
            float x = ((i % columns) - (inRow - 1) / 2f) * m_cellSize.X;
            float y = ((rows - 1) / 2f - row) * m_cellSize.Y;
            m_rewardItems[i].Transform.LocalPosition = new Vector3(x, y, 0f);
        }
    }

    public async Task DisplayRewards(CancellationToken token)
    {
        await FrameTask.Delay(m_postIntroDelay, token: token).ConfigureAwait(true);
        if (!token.IsCancellationRequested)
            PlayerSuccessAnimation(RewardItems, token);
    }

    public void PlayerSuccessAnimation(IReadOnlyList<GachaRewardItem> entries, CancellationToken token)
    {
        ArgumentNullException.ThrowIfNull(entries);
        float delay = 0f;
        int n = 1;
        foreach (GachaRewardItem entry in entries)
        {
            if (m_animsComplete)
                break;
            delay += m_offerTweenTime;
            entry.StartScaleIn(delay).Forget();
            DoSound(AUDIO_REWARD_BASE + n.ToString(CultureInfo.InvariantCulture), delay, token).Forget();
            n++;
        }
        DoFadeTween(delay + m_offerTweenTime, token).Forget();
    }

    public async Task DoSound(string soundEvent, float delay, CancellationToken token)
    {
        await FrameTask.Delay(delay, token: token).ConfigureAwait(true);
        if (!token.IsCancellationRequested)
            UISound.PlayOneShot(Host, soundEvent, Vector3.Zero);
    }

    public async Task DoFadeTween(float delay, CancellationToken token)
    {
        await FrameTask.Delay(delay, token: token).ConfigureAwait(true);
        if (token.IsCancellationRequested)
            return;
        m_animsComplete = true;
        EngineUtils.SetActiveSafe(m_skipText, false);
        if (m_continueTextTween.IsAlive())
        {
            m_continueTextTween.SceneObject.SetActive(true);
            m_continueTextTween.PlayTween();
        }
        if (KIVAchievementManager.Exists)
            KIVAchievementManager.Instance.UpdateCharmCount();
    }

    /// <summary>The popup's tap: nothing before the entries exist; skips during the show; closes after it.</summary>
    public void SkipOrClose()
    {
        if (m_shown == 0)
            return;
        if (m_animsComplete)
        {
            WaitAndClose().Forget();
            return;
        }
        m_introTween.OrNull()?.CancelAnims();
        foreach (GachaRewardItem entry in RewardItems)
            entry.SkipAnims();
        EngineUtils.SetActiveSafe(m_skipText, false);
        EngineUtils.SetActiveSafe(m_continueTextTween?.SceneObject, true);
        m_animsComplete = true;
    }

    public async Task WaitAndClose()
    {
        if (m_closeRequested)
            return;
        m_closeRequested = true;
        CancellationToken token = m_showToken?.Token ?? LifeToken;
        await FrameTask.Delay(Math.Round(m_closeDelay * 1000.0, MidpointRounding.ToEven) / 1000.0, token: token).ConfigureAwait(true);
        if (token.IsCancellationRequested)
            return;
        if (m_enterParams?.ShowEggRewardAuto != false && EggRewardData.ShouldRewardEggs)
        {
            EggRewardData.GoToEggReveal();
            // the duck reveal closes this popup when it closes; one that never opens must not leave it up
            FlowManager? flow = FlowManager.For(Host);
            bool opened = flow != null && await FrameTask.WaitUntil(() => DuckRevealOpen(flow), token, DuckRevealOpenLimit).ConfigureAwait(true);
            if (token.IsCancellationRequested || opened)
                return;
            Log.Warning(LogID.GACHA, "The duck reveal did not open within {0} s; the gacha reveal closes", DuckRevealOpenLimit.ToString(CultureInfo.InvariantCulture));
        }
        CloseSelf();
    }

    private static bool DuckRevealOpen(FlowManager flow)
        => flow.IsAlive() && flow.PopupStack.Any(p => p.ViewDefinition?.ViewName == DuckRevealPopup.PopupViewName);

    private void OnDuckRevealClosed() => CloseSelf();

    // closes this popup once it is the top one again
    private void CloseSelf()
    {
        FlowManager? flow = FlowManager.For(Host);
        if (flow == null || !flow.PopupStack.Contains(this))
            return;
        CloseWhenTop(flow).Forget();
    }

    private async Task CloseWhenTop(FlowManager flow)
    {
        await FrameTask.WaitUntil(() => !flow.IsAlive() || (!flow.IsTransitioning && (flow.PopupStack.Count == 0 || ReferenceEquals(flow.PopupStack[^1], this))), LifeToken)
            .ConfigureAwait(true);
        if (flow.IsAlive() && flow.PopupStack.Count > 0 && ReferenceEquals(flow.PopupStack[^1], this))
            flow.ClosePopup();
    }
}
