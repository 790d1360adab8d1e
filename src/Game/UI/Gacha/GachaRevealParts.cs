/*
 * Animates the gacha reveal: the box flies in and a spotlight opens, rewards fly into their
 * places, and a charm's part bar counts up. GachaRevealTween.InitAnim records the flight's ends
 * and the box's scale, launches the flight and opens the spotlight near its end. GachaRewardItem
 * needs InitReward before StartScaleIn, because InitReward creates the token source that
 * StartScaleIn waits on; its flight then starts the count in CharmRewardItem. Cancelling a token
 * ends the waits and the count, while CancelAnims and SkipAnims put the box and a reward straight
 * into their final state.
 */
using System.Numerics;
using Engine.Animation;
using Engine.Scenes;
using Engine.Tasks;
using Engine.Tweening;
using Engine.UI;
using Game;
using Tarnwick.UI;

namespace KIV;

/// <summary>
/// The gacha box's intro: it flies from the start point to the end point along a curve while it
/// grows and squashes, and the spotlight behind it opens as the flight ends. The box and both
/// points share a parent, so the flight runs in that parent's space (laid out or not).
/// </summary>
internal sealed class GachaRevealTween : Component
{
    public RectTransform? m_icon;
    public RectTransform? m_startPosTransform;
    public RectTransform? m_endPosTransform;
    public float m_animDurationFlyIn = 1f;
    public float m_radius = 2f;
    public Ease m_flyInEase = Ease.Linear;
    public AnimationCurve m_ScaleInEase = AnimationCurve.Linear(0f, 0f, 1f, 1f);
    public float m_squishScalePercentage = 1f;
    public AnimationCurve m_squishEase = AnimationCurve.Linear(0f, 0f, 1f, 1f);
    public RectTransform? m_spotlight;
    public float m_animDurationSpotlight = 1f;
    public Ease m_spotlightTweenEase = Ease.Linear;

    private Tween m_sequenceOne;
    private Tween m_sequenceTwo;
    private CancellationTokenSource? m_cancellationTokenSource;
    private Vector3 m_startPos;
    private Vector3 m_offsetPos;
    private Vector3 m_endPos;
    /// <summary>
    /// The box's resting width and height, kept apart from its live scale because InitAnim zeroes
    /// that and the flight rewrites it.
    /// </summary>
    private Vector2 m_cachedScale = Vector2.One;
    private Vector3 m_spotlightScale = Vector3.One;

    public Vector2 CachedScale => m_cachedScale;

    /// <summary>
    /// The tween callbacks need this check, as they can run after the object they move is
    /// destroyed.
    /// </summary>
    internal static bool Live([System.Diagnostics.CodeAnalysis.NotNullWhen(true)] Transform? t) => t != null && t.SceneObject.IsAlive();

    public async Task InitAnim(string rewardID, CancellationToken token)
    {
        if (!Live(m_icon))
            return;
        m_endPos = Live(m_endPosTransform) ? m_endPosTransform.LocalPosition : m_icon.LocalPosition;
        m_startPos = Live(m_startPosTransform) ? m_startPosTransform.LocalPosition : m_icon.LocalPosition;
        Vector3 scale = m_icon.LocalScale;
        // A zero scale says nothing of the resting size, so the last known one stands; storing
        // zero would make the flight end with an invisible box.
        if (scale.X != 0f || scale.Y != 0f)
            m_cachedScale = new Vector2(scale.X, scale.Y);
        m_icon.LocalScale = Vector3.Zero;
        // Cancelling the previous run kills its tweens through their token registrations and stops
        // a spotlight still waiting. The linked source then ends this run on the caller's token or
        // on CancelAnims.
        m_cancellationTokenSource?.Cancel();
        m_cancellationTokenSource?.Dispose();
        m_cancellationTokenSource = CancellationTokenSource.CreateLinkedTokenSource(token);
        CancellationToken mine = m_cancellationTokenSource.Token;
        if (GameContext.For(Host)?.ToyManager?.RewardIconMapper is { } icons)
            UISound.PlayOneShot(Host, icons.GetAudioEventForRewardID(rewardID), Vector3.Zero);
        LaunchIntroTween(mine);
        // The spotlight starts 0.1 seconds before the box lands: a flight of 1 second gives a wait
        // of 0.9, and one shorter than 0.1 gives none.
        await FrameTask.Delay(Math.Max(0f, m_animDurationFlyIn - 0.1f), token: mine).ConfigureAwait(true);
        if (!mine.IsCancellationRequested)
            DoSpotlightTween(m_animDurationSpotlight, mine);
    }

    public void LaunchIntroTween(CancellationToken token)
    {
        if (!Live(m_icon))
            return;
        // The kill must come before the start state is set, since the old tween's callback puts
        // the box at its end with full scale and would overwrite that state.
        m_sequenceOne.Kill();
        InitialiseCurveTargets();
        RectTransform icon = m_icon;
        icon.LocalPosition = m_startPos;
        Vector3 startScale = Live(m_startPosTransform) ? m_startPosTransform.LocalScale : Vector3.One;
        icon.LocalScale = startScale;
        icon.SceneObject.SetActive(true);
        float startHeight = startScale.Y;
        float progress = 0f;
        m_sequenceOne = Tweens.To(() => progress, v =>
            {
                progress = v;
                // The path alone takes m_flyInEase; both scale curves read the raw linear
                // progress, so another flight ease leaves their timing unchanged.
                OnUpdateMovementTween(Easing.Evaluate(m_flyInEase, v));
                // the growth sets every axis, the squash then the height of the same frame
                float grow = m_cachedScale.X * m_ScaleInEase.Evaluate(v);
                // Height runs from the start point's scale to a share of the resting height: from
                // 0.3 to 0.85, a curve value of 0.5 gives 0.3 + 0.55 * 0.5 = 0.575. The kill
                // callback restores the full height.
                float squash = startHeight + (m_squishScalePercentage * m_cachedScale.Y - startHeight) * m_squishEase.Evaluate(v);
                icon.LocalScale = new Vector3(grow, squash, grow);
            }, 1f, m_animDurationFlyIn)
            .SetEase(Ease.Linear)
            .SetLink(icon.SceneObject)
            .OnKill(() =>
            {
                if (!Live(icon))
                    return;
                OnUpdateMovementTween(1f);
                icon.LocalScale = new Vector3(m_cachedScale.X, m_cachedScale.Y, 1f);
            });
        token.Register(() => m_sequenceOne.Kill());
    }

    public void DoSpotlightTween(float duration, CancellationToken token)
    {
        if (!Live(m_spotlight))
            return;
        RectTransform spot = m_spotlight;
        spot.SceneObject.SetActive(true);
        // An opening that has just begun leaves the scale at zero, so the last known full scale is
        // used; taking the zero would open the spotlight to nothing.
        m_spotlightScale = spot.LocalScale == Vector3.Zero ? m_spotlightScale : spot.LocalScale;
        Vector3 full = m_spotlightScale;
        spot.LocalScale = Vector3.Zero;
        m_sequenceTwo = spot.TweenScale(full, duration).SetEase(m_spotlightTweenEase).SetLink(spot.SceneObject).OnKill(() =>
        {
            if (Live(spot))
                spot.LocalScale = full;
        });
        token.Register(() => m_sequenceTwo.Kill());
    }

    /// <summary>Lands the box at the end with its own scale (no depth) and opens the spotlight at once.</summary>
    public void CancelAnims()
    {
        // Cancelling first keeps a waiting InitAnim from opening the spotlight later; the kills
        // below also end tweens started with another token.
        m_cancellationTokenSource?.Cancel();
        m_sequenceOne.Kill();
        m_sequenceTwo.Kill();
        if (Live(m_spotlight))
        {
            // A skip during the flight can come before DoSpotlightTween has activated the
            // spotlight.
            m_spotlight.SceneObject.SetActive(true);
            if (m_spotlight.LocalScale == Vector3.Zero)
                m_spotlight.LocalScale = m_spotlightScale;
        }
        if (Live(m_icon))
        {
            // InitAnim must have run before this, since the landing point comes from m_endPos,
            // which is zero until then.
            OnUpdateMovementTween(1f);
            m_icon.LocalScale = new Vector3(m_cachedScale.X, m_cachedScale.Y, 0f);
        }
    }

    public void InitialiseCurveTargets()
    {
        // The offset point lies m_radius from the flight's middle. With start (0, 0), end (100, 0)
        // and radius 10, the middle is (50, 0) and the offset about (41.27, 4.87), which makes p1
        // in the curve about (46.14, -3.86).
        Vector3 mid = (m_startPos + m_endPos) / 2f;
        m_offsetPos = new Vector3(mid.X - 0.8732973f * m_radius, mid.Y + 0.48718768f * m_radius, mid.Z);
    }

    /// <summary>The flight's point at <paramref name="t"/>: a cubic curve over the start, a control point, the middle and the end.</summary>
    public Vector3 GetPointInQuadraticBezier(float t)
    {
        Vector2 p0 = new(m_startPos.X, m_startPos.Y);
        Vector2 p1 = new(m_startPos.X + m_offsetPos.X + 0.48718768f * m_radius, m_startPos.Y + m_offsetPos.Y - 0.8732973f * m_radius);
        Vector2 p2 = new((m_startPos.X + m_endPos.X) / 2f, (m_startPos.Y + m_endPos.Y) / 2f);
        Vector2 p3 = new(m_endPos.X, m_endPos.Y);
        // These are the curve's polynomial coefficients. At 0 just p0 remains, and at 1 the terms
        // add up to p3, so the flight ends on the end point whatever m_radius is.
        Vector2 c = 3f * (p1 - p0);
        Vector2 b = 3f * (p2 - p1) - c;
        Vector2 a = p3 - p0 - c - b;
        Vector2 point = p0 + c * t + b * t * t + a * t * t * t;
        return new Vector3(point.X, point.Y, m_startPos.Z);
    }

    public void OnUpdateMovementTween(float progress)
    {
        if (Live(m_icon))
            m_icon.LocalPosition = GetPointInQuadraticBezier(progress);
    }

    protected override void OnDestroy()
    {
        m_cancellationTokenSource?.Cancel();
        m_cancellationTokenSource?.Dispose();
        m_cancellationTokenSource = null;
    }
}

/// <summary>One reward of the gacha reveal: it waits its turn, then flies up from its start point into its place.</summary>
internal sealed class GachaRewardItem : Component
{
    public SceneObject? m_childObject;
    public RewardDataComposite? m_rewardDataComposite;
    public CharmRewardItem? m_charmReward;
    public AlphaPlusScaleTween? m_offerTween;
    public Ease m_ease = Ease.Linear;
    public RectTransform? m_startPoint;

    /// <summary>
    /// The entry's place, read when its turn comes. It is not set before that, so SkipAnims uses it
    /// just for an entry in flight.
    /// </summary>
    private Vector3 m_endPoint;
    private RewardData? m_rewardData;
    private bool m_animsSkipped;
    private Tween m_sequence;
    private CancellationTokenSource? m_cancellationTokenSource;

    public RewardData? Reward => m_rewardData;

    public bool Skipped => m_animsSkipped;

    /// <summary>The entry's content shows.</summary>
    public bool ContentShown => m_childObject.IsAlive() && m_childObject.ActiveSelf;

    public void InitReward(RewardData rewardData)
    {
        m_rewardData = rewardData;
        m_animsSkipped = false;
        m_rewardDataComposite.OrNull()?.Show(rewardData);
        // A StartScaleIn still waiting for the previous reward holds the old token, so replacing
        // the source ends it.
        CancelToken();
        m_cancellationTokenSource = new CancellationTokenSource();
    }

    public void SetUpAnims()
    {
        SceneObject.SetActive(true);
        EngineUtils.SetActiveSafe(m_childObject, false);
    }

    public async Task StartScaleIn(float delay)
    {
        if (m_animsSkipped || m_cancellationTokenSource is not { } source)
            return;
        CancellationToken token = source.Token;
        // The delay is cut down to whole milliseconds: 0.12345 becomes 0.123.
        await FrameTask.Delay(Math.Floor(delay * 1000.0) / 1000.0, token: token).ConfigureAwait(true);
        if (m_animsSkipped || token.IsCancellationRequested || !this.IsAlive())
            return;
        // The place must be read before the entry jumps to the start point, or the flight would
        // end where it begins. Local positions are copied, so m_startPoint must share the entry's
        // parent.
        m_endPoint = Transform.LocalPosition;
        if (GachaRevealTween.Live(m_startPoint))
            Transform.LocalPosition = m_startPoint.LocalPosition;
        Flyup(token);
        m_offerTween.OrNull()?.PlayTween();
        StartAnimation();
    }

    public void Flyup(CancellationToken token)
    {
        if (m_animsSkipped || token.IsCancellationRequested)
            return;
        EngineUtils.SetActiveSafe(m_childObject, true);
        float time = m_offerTween.IsAlive() ? m_offerTween.TweenTime : 0.5f;
        Vector3 end = m_endPoint;
        m_sequence = Transform.TweenLocalPosition(end, time).SetEase(m_ease).SetLink(SceneObject).OnKill(() => m_sequence = default);
    }

    public void StartAnimation()
    {
        // The count shares this entry's token, so SkipAnims and a new InitReward stop it too.
        if (m_rewardData?.GetRewardType() == REWARD_TYPE.CHARM_PARTS)
            m_charmReward.OrNull()?.StartAnimation(0f, m_cancellationTokenSource?.Token ?? LifeToken);
    }

    public void SkipAnims()
    {
        m_animsSkipped = true;
        // Read before the kill, whose callback clears m_sequence. An entry still waiting its turn
        // already stands in its place, so it is not moved.
        bool flying = m_sequence.IsActive;
        CancelToken();
        if (flying)
        {
            m_sequence.Kill();
            Transform.LocalPosition = m_endPoint;
        }
        // A cancelled count leaves the bar at its last step, so the final count is set here, after
        // the token is cancelled.
        m_charmReward.OrNull()?.UpdateCharmBar();
        m_offerTween.OrNull()?.CancelAnim();
        ResetOfferInGrid();
    }

    public void ResetOfferInGrid()
    {
        SceneObject.SetActive(true);
        EngineUtils.SetActiveSafe(m_childObject, true);
    }

    public void CancelToken()
    {
        m_cancellationTokenSource?.Cancel();
        m_cancellationTokenSource?.Dispose();
        m_cancellationTokenSource = null;
    }

    protected override void OnDestroy() => CancelToken();
}

/// <summary>
/// A gacha reward's charm: the charm, rays when it is new to the player, and its part bar counting
/// up from the count before the reward to the count now.
/// </summary>
internal sealed class CharmRewardItem : Component, IInformationView<RewardData>
{
    public AbilityComposite? m_charmTemplate;
    public CharmPartBar? m_charmBar;
    public float m_partLerpTime = 0.5f;
    public SceneObject? m_godRays;

    private CharmPartRewardData? m_charmReward;
    private AbilityBase? m_ability;

    public void Show(RewardData value)
    {
        if (value is not CharmPartRewardData parts)
        {
            // Clearing both fields makes StartAnimation, UpdateCharmBar and GodRaysCheck do
            // nothing for this reward, even if a charm was shown before.
            SceneObject.SetActive(false);
            m_charmReward = null;
            m_ability = null;
            return;
        }
        SceneObject.SetActive(true);
        m_charmReward = parts;
        m_ability = CharmManager.Instance.GetAbility(parts.CharmID);
        if (m_ability != null)
            m_charmTemplate.OrNull()?.Show(m_ability);
        GodRaysCheck();
        // The reward must already be in the inventory, as its quantity is taken off to get the
        // earlier count: 12 owned after a gain of 5 starts the bar at 7.
        m_charmBar.OrNull()?.UpdateCount(Owned() - parts.GetQuantity());
    }

    public void GodRaysCheck()
    {
        if (m_charmReward == null)
            return;
        // The level check keeps the rays off a charm that had no parts before this reward but is
        // already at level 2 or higher.
        bool isNew = Owned() - m_charmReward.GetQuantity() < 1 && CharmManager.Instance.GetCharmLevel(m_charmReward.CharmID) < 2;
        EngineUtils.SetActiveSafe(m_godRays, isNew);
    }

    public void StartAnimation(float delay, CancellationToken token)
    {
        if (m_charmReward != null && m_ability != null)
            LerpRewardNumbers(m_charmReward, delay, token).Forget();
    }

    public async Task LerpRewardNumbers(CharmPartRewardData reward, float delay, CancellationToken token)
    {
        ArgumentNullException.ThrowIfNull(reward);
        if (delay > 0f)
            await FrameTask.Delay(delay, token: token).ConfigureAwait(true);
        int final = Owned();
        int quantity = reward.GetQuantity();
        int from = final - quantity;
        float elapsed = 0f;
        while (elapsed < m_partLerpTime && !token.IsCancellationRequested && this.IsAlive())
        {
            // The cast drops the fraction: from 7 with a gain of 5, halfway gives 7 + 2 = 9. A
            // lerp time of zero skips the loop, so it is not divided by.
            m_charmBar.OrNull()?.UpdateCount(from + (int)(elapsed / m_partLerpTime * quantity));
            await FrameTask.NextFrame(token).ConfigureAwait(true);
            elapsed += Host.Time.Delta;
        }
        if (!token.IsCancellationRequested && this.IsAlive())
            m_charmBar.OrNull()?.UpdateCount(final);
    }

    public void UpdateCharmBar()
    {
        if (m_ability != null)
            m_charmBar.OrNull()?.UpdateCount(Owned());
    }

    private int Owned() => m_charmReward == null ? 0 : Inventory.Current(Host)?.GetCharmDataCount(m_charmReward.CharmID) ?? 0;
}
