/*
 * Shows a currency reward as icons that fly from its source to its counter. A caller passes one
 * grant to PerformFlyUpAnimation, which looks up that currency's settings, draws icons from a pool
 * kept per currency and runs one tween per icon inside a single sequence. The first landing starts
 * the counter's count-up, and the end of the sequence lifts the counters' refresh pause, which is
 * only lifted here and never set. Grants may overlap: they share the pools and the raised canvas,
 * whose resting state is saved by the first and restored by the last.
 */
using System.Numerics;
using Engine.Animation;
using Engine.Assets;
using Engine.Audio;
using Engine.Rendering;
using Engine.Scenes;
using Engine.Tasks;
using Engine.Tweening;
using Engine.UI;
using Game;
using Tarnwick.Logging;

namespace KIV;

/// <summary>Where a fly-up's icons start: the element that gave the reward, placed by its canvas kind.</summary>
internal sealed class FlyUpSource : Component
{
    public const string NoCanvasTypeWarning = "No canvas type is provided for flyup source: {0}, could not determine correct origin position";

    public enum FlyUpSourceCanvasType
    {
        UNDEFINED = 0,
        SCREEN_OVERLAY = 1,
        CAMERA_OVERLAY = 2,
        WORLD_SPACE = 3,
    }

    /// <summary>
    /// A value set beforehand wins; only UNDEFINED makes Start derive the kind from the parent
    /// canvas. If it is still UNDEFINED afterwards, GetSourcePosition logs a warning and returns
    /// zero.
    /// </summary>
    public FlyUpSourceCanvasType m_canvasType = FlyUpSourceCanvasType.UNDEFINED;

    protected override void Start()
    {
        if (m_canvasType != FlyUpSourceCanvasType.UNDEFINED)
            return;
        Canvas? canvas = GetInParent<Canvas>(true);
        if (canvas == null)
            return;
        m_canvasType = canvas.RenderMode switch
        {
            RenderMode.ScreenSpaceOverlay => FlyUpSourceCanvasType.SCREEN_OVERLAY,
            RenderMode.ScreenSpaceCamera => FlyUpSourceCanvasType.CAMERA_OVERLAY,
            RenderMode.WorldSpace => FlyUpSourceCanvasType.WORLD_SPACE,
            _ => FlyUpSourceCanvasType.UNDEFINED,
        };
    }

    /// <summary>
    /// Gives a position in screen space, whichever canvas the source sits on, so that one path
    /// calculation serves all three kinds.
    /// </summary>
    public Vector3 GetSourcePosition()
    {
        switch (m_canvasType)
        {
            case FlyUpSourceCanvasType.SCREEN_OVERLAY:
                return Transform.Position;
            case FlyUpSourceCanvasType.CAMERA_OVERLAY:
            case FlyUpSourceCanvasType.WORLD_SPACE:
                // Without a main camera the raw position is used. Z is dropped because after the
                // projection it holds depth, which has no place in a screen position.
                Vector3 screen = Camera.Main is { } camera ? camera.WorldToScreenPoint(Transform.Position) : Transform.Position;
                return screen with { Z = 0f };
            default:
                Log.Warning(LogID.KIV_UI, NoCanvasTypeWarning, SceneObject.Name);
                return Vector3.Zero;
        }
    }
}

/// <summary>The fly-up settings of every currency.</summary>
internal sealed class CurrencyFlyUpData : Component
{
    /// <summary>How one currency's icons fly.</summary>
    internal sealed class CurrencyFlyUp
    {
        public SceneObject? m_flyUpTemplate;
        public Transform? m_endPoint;
        public AnimationCurve? m_lerpUpAnimationEase;
        /// <summary>
        /// Used twice: it is multiplied by the curve's share to get the number of icons, and it
        /// caps the idle icons the pool keeps.
        /// </summary>
        public int m_maxFlyUps = 10;
        /// <summary>
        /// Read at the raw grant amount, not at a 0 to 1 progress; its value is the share of
        /// m_maxFlyUps that flies. Without a curve the share is 1.
        /// </summary>
        public AnimationCurve? m_particleCurve;
        public float m_baseFlyUpTime = 1.5f;
        /// <summary>
        /// Seconds added or taken at random for each icon: with the defaults a flight lasts between
        /// 1.25 and 1.75, so the icons land one after another although they start together.
        /// </summary>
        public float m_flyUpTimeVariation = 0.25f;
        public float m_controlPoint1CircleRadius = 3f;
        /// <summary>
        /// Spread of the radius factor around 1: the default 0.1 gives factors from 0.9 to 1.1.
        /// </summary>
        public float m_bezierVariationRange = 0.1f;
        public float m_particleSizeAtStart = 0.75f;
        public float m_particleSizeAtMid = 1f;
        public float m_particleSizeAtEnd = 0.6f;
        public int m_maximumStartSounds = 5;
        public float m_startSoundOffset = 0.25f;
        public float m_startSoundOffsetVariation = 0.01f;
        public EventReference m_onArriveAudio;
        public EventReference m_onCompleteAudio;
        public JiggleTween m_onArriveJiggle = new();

        public SceneObject? FlyUpTemplate => m_flyUpTemplate;
        public Transform? EndPoint => m_endPoint;
        public AnimationCurve? LerpUpAnimationEase => m_lerpUpAnimationEase;
        public int MaxFlyUps => m_maxFlyUps;
        public AnimationCurve? ParticleCurve => m_particleCurve;
        public float BaseFlyUpTime => m_baseFlyUpTime;
        public float FlyUpTimeVariation => m_flyUpTimeVariation;
        public float ControlPoint1CircleRadius => m_controlPoint1CircleRadius;
        public float BezierVariationRange => m_bezierVariationRange;
        public float ParticleSizeAtStart => m_particleSizeAtStart;
        public float ParticleSizeAtMid => m_particleSizeAtMid;
        public float ParticleSizeAtEnd => m_particleSizeAtEnd;
        public JiggleTween OnArriveJiggle => m_onArriveJiggle;
    }

    public Dictionary<CurrencyTypes, CurrencyFlyUp> m_currencyFlyupData = [];

    public Dictionary<CurrencyTypes, CurrencyFlyUp> CurrencyFlyupData => m_currencyFlyupData;
}

/// <summary>
/// Flies a grant's currency icons from where the reward came from, along curved paths, into the
/// counter of that currency. The first icon to land starts the counter's count-up; the animation
/// ends when the last icon has landed, and the counters' pause is lifted then.
/// </summary>
internal sealed class CurrencyFlyUpController : Component
{
    public const float ONE_THIRD = 0.33333334f;
    // above every popup (their canvases sort from 200 to 230), so that a reward paid in a popup is
    // seen flying; below the screen wipe (300)
    public const int FLY_UP_SORTING_ORDER = 290;
    public const string NoSettingsWarning = "No flyup params found for currency: ";

    /// <summary>One grant to show.</summary>
    internal readonly struct FlyUpEnterParam
    {
        public FlyUpEnterParam(CurrencyTypes currency, long amount, FlyUpSource? sourcePoint, CurrencyFlyUpData? currencyFlyupData)
        {
            Currency = currency;
            CurrencyAmount = amount;
            SourcePoint = sourcePoint;
            CurrencyFlyupData = currencyFlyupData;
        }

        public CurrencyTypes Currency { get; }
        public long CurrencyAmount { get; }
        public FlyUpSource? SourcePoint { get; }
        public CurrencyFlyUpData? CurrencyFlyupData { get; }

        /// <summary>
        /// Worked out anew at each read, so it follows the source; a source that is gone gives
        /// zero.
        /// </summary>
        public Vector3 OriginPos => SourcePoint.IsAlive() ? SourcePoint.GetSourcePosition() : Vector3.Zero;
    }

    /// <summary>The icons of one currency: those flying and those idle, kept up to the idle limit.</summary>
    internal sealed class FlyUpPool
    {
        private readonly List<SceneObject> m_active = [];
        private readonly Queue<SceneObject> m_idle = new();

        public FlyUpPool(int maxFlyUps, SceneObject? flyUpTemplate, Transform? flyUpParent)
        {
            m_maxFlyUps = maxFlyUps;
            m_flyUpTemplate = flyUpTemplate;
            m_flyUpParent = flyUpParent;
        }

        public readonly int m_maxFlyUps;
        public readonly SceneObject? m_flyUpTemplate;
        public readonly Transform? m_flyUpParent;

        public int ActiveCount => m_active.Count;
        public int IdleCount => m_idle.Count;

        /// <summary>
        /// Reuses the icon idle for longest, or makes a new one. The limit is not checked here:
        /// overlapping grants may have more icons in the air than m_maxFlyUps. A reused icon keeps
        /// the position and scale it was left with, so the landing code must restore them.
        /// </summary>
        public SceneObject GetFlyUp()
        {
            SceneObject icon;
            if (m_idle.Count > 0)
            {
                icon = m_idle.Dequeue();
                icon.SetActive(true);
            }
            else
            {
                icon = m_flyUpTemplate != null ? SceneObject.Clone(m_flyUpTemplate, m_flyUpParent) : new SceneObject("FlyUp", m_flyUpParent);
            }
            m_active.Add(icon);
            return icon;
        }

        /// <summary>
        /// Keeps the icon for reuse while there is room, else destroys it. With a limit of 10 and
        /// two overlapping grants of 10 icons, the first 10 to land are kept and the other 10
        /// destroyed, if none is drawn again meanwhile.
        /// </summary>
        public void ReturnFlyUp(SceneObject icon)
        {
            if (m_idle.Count >= m_maxFlyUps)
            {
                m_active.Remove(icon);
                SceneObject.Destroy(icon);
                return;
            }
            m_active.Remove(icon);
            m_idle.Enqueue(icon);
            icon.SetActive(false);
        }
    }

    public Canvas? m_currencyCanvas;
    public Transform? m_flyUpParent;
    public Transform? m_defaultEndPoint;
    public CurrencyFlyUpData? m_currencyFlyUpData;

    /// <summary>
    /// Filled at a currency's first fly-up. A pool keeps the limit, template and parent it was made
    /// with, so later changes to those do not reach it.
    /// </summary>
    private readonly Dictionary<CurrencyTypes, FlyUpPool> m_currencyFlyUpPools = [];

    /// <summary>The random numbers of the paths; the engine's shared source unless set.</summary>
    internal IRandomSource? Random { get; set; }

    /// <summary>The counters that count up when the first icon lands; the display's by default.</summary>
    internal WalletUIController? Wallet { get; set; }

    internal IReadOnlyDictionary<CurrencyTypes, FlyUpPool> Pools => m_currencyFlyUpPools;

    private IRandomSource Rng => Random ?? EngineRandom.Shared;

    /// <summary>
    /// Looked up at each use, so a landing icon finds the counters present at that moment; with
    /// none, the count-up and the lifting of the pause are skipped.
    /// </summary>
    private WalletUIController? Counters => Wallet ?? GameContext.For(Host)?.UIFrame?.WalletUIController;

    protected override void Awake()
    {
        if (m_currencyFlyUpData == null)
            return;
        foreach (CurrencyFlyUpData.CurrencyFlyUp settings in m_currencyFlyUpData.CurrencyFlyupData.Values)
        {
            if (settings.EndPoint != null)
                settings.OnArriveJiggle.Init(settings.EndPoint);
        }
    }

    /// <summary>How many icons fly for <paramref name="amount"/>: the curve's share of the most, halves to even.</summary>
    public static int IconCount(CurrencyFlyUpData.CurrencyFlyUp settings, long amount)
    {
        ArgumentNullException.ThrowIfNull(settings);
        float share = settings.ParticleCurve?.Evaluate(amount) ?? 1f;
        // With a most of 10, a share of 0.25 gives 2.5 and so 2 icons, and 0.75 gives 7.5 and so
        // 8. A small share such as 0.04 gives 0, which the caller handles as a grant without
        // icons.
        int count = (int)Math.Round(share * settings.MaxFlyUps, MidpointRounding.ToEven);
        return Math.Max(0, Math.Min(settings.MaxFlyUps, count));
    }

    /// <summary>An icon's size factor at progress <paramref name="t"/>: start to middle over the first third, middle to end after.</summary>
    public static float GetCurrentCurrencySize(float t, CurrencyFlyUpData.CurrencyFlyUp settings)
    {
        ArgumentNullException.ThrowIfNull(settings);
        float s0 = settings.ParticleSizeAtStart, s1 = settings.ParticleSizeAtMid, s2 = settings.ParticleSizeAtEnd;
        // With the default sizes the factor goes from 0.75 at t = 0 to 1 at one third, then 0.8 at
        // two thirds and 0.6 at 1. The factor 1.5 stretches the remaining two thirds to a full 0
        // to 1, and the clamps hold the end sizes if an ease carries t outside that range.
        if (t <= ONE_THIRD)
            return s0 + Math.Clamp(t * 3f, 0f, 1f) * (s1 - s0);
        return s1 + Math.Clamp((t - ONE_THIRD) * 1.5000001f, 0f, 1f) * (s2 - s1);
    }

    /// <summary>The first control point of a path from <paramref name="start"/> to <paramref name="end"/>:
    /// a third of the radius back along the way from the end, then out on a circle of the radius
    /// (varied by <paramref name="radiusFactor"/>) at angle <paramref name="angle"/>.</summary>
    public static Vector3 FirstControlPoint(Vector3 start, Vector3 end, float radius, float angle, float radiusFactor)
    {
        Vector3 away = start - end;
        float length = away.Length();
        // When start and end coincide there is no direction, and dividing by the zero length would
        // put NaN into the path; the point then lies just on the circle around the start.
        Vector3 d = length <= 1E-05f ? Vector3.Zero : away / length;
        // For a start at (0, 0), an end at (30, 0), radius 3 and factor 1, the circle's centre is
        // (-1, 0): angle 0 gives (2, 0) and a quarter turn gives (-1, 3).
        float x = start.X + d.X * (radius * ONE_THIRD) + MathF.Cos(angle) * (radiusFactor * radius);
        float y = start.Y + d.Y * (radius * ONE_THIRD) + MathF.Sin(angle) * (radiusFactor * radius);
        return new Vector3(x, y, start.Z);
    }

    public async Task PerformFlyUpAnimation(FlyUpEnterParam flyUpParams)
    {
        // A zero amount, like a currency without settings below, ends at once: no icon, no canvas
        // change and no call to the counters.
        if (flyUpParams.CurrencyAmount == 0)
            return;
        if (m_currencyFlyUpData == null || !m_currencyFlyUpData.CurrencyFlyupData.TryGetValue(flyUpParams.Currency, out CurrencyFlyUpData.CurrencyFlyUp? settings))
        {
            Log.Warning(LogID.KIV_UI, NoSettingsWarning + flyUpParams.Currency);
            return;
        }
        if (!m_currencyFlyUpPools.TryGetValue(flyUpParams.Currency, out FlyUpPool? pool))
        {
            pool = new FlyUpPool(settings.MaxFlyUps, settings.FlyUpTemplate, m_flyUpParent);
            m_currencyFlyUpPools[flyUpParams.Currency] = pool;
        }

        int count = IconCount(settings, flyUpParams.CurrencyAmount);
        // The currency's own landing point comes first, then the shared default, then zero. The
        // position is read once, so icons do not follow a counter that moves during the flight.
        Vector3 end = settings.EndPoint is { } landing && landing.SceneObject.IsAlive() ? landing.Position
            : m_defaultEndPoint is { } fallback && fallback.SceneObject.IsAlive() ? fallback.Position : Vector3.Zero;
        // Must be read before the flights start, since the first of them hides the source.
        Vector3 start = flyUpParams.OriginPos;
        if (count == 0)
        {
            // nothing flies: the counters jump to the new balance
            OnFlyUpAnimationComplete();
            return;
        }

        TweenEngine tweens = TweenEngine.For(Host);
        IRandomSource rng = Rng;
        // Shared by the callbacks of this grant's icons, so each grant starts the count-up once;
        // overlapping grants each start their own.
        bool arrived = false;
        FlyUpSource? source = flyUpParams.SourcePoint;
        CurrencyTypes currency = flyUpParams.Currency;
        Sequence sequence = tweens.Sequence();
        for (int i = 0; i < count; i++)
        {
            // Each icon draws angle, factor and time in this order; changing the order changes the
            // paths a seeded source gives.
            float angle = rng.Range(0f, 6.2831855f);
            float factor = rng.Range(1f - settings.BezierVariationRange, 1f + settings.BezierVariationRange);
            Vector3 p1 = FirstControlPoint(start, end, settings.ControlPoint1CircleRadius, angle, factor);
            // The midpoint is the same for all icons, so the paths fan out near the start and
            // close up towards the counter.
            Vector3 p2 = start + (end - start) * 0.5f;
            SceneObject icon = pool.GetFlyUp();
            // Taken before the flight changes it and restored on landing. Otherwise a pooled icon
            // would shrink with each use: 0.6 of its size after one flight, 0.36 after two.
            Vector3 defaultScale = icon.Transform.LocalScale;
            float time = settings.BaseFlyUpTime + rng.Range(-settings.FlyUpTimeVariation, settings.FlyUpTimeVariation);
            float progress = 0f;
            Tween flight = tweens.To(() => progress, v =>
            {
                progress = v;
                if (!icon.IsAlive())
                    return;
                icon.Transform.Position = Utils.CalculateBezierPoint(start, p1, p2, end, v);
                icon.Transform.LocalScale = defaultScale * GetCurrentCurrencySize(v, settings);
            }, 1f, Math.Max(0f, time));
            if (settings.LerpUpAnimationEase != null)
                flight.SetEase(settings.LerpUpAnimationEase);
            flight.OnStart(() =>
            {
                if (source.IsAlive())
                    source.SceneObject.SetActive(false);
                if (icon.IsAlive())
                    icon.SetActive(true);
            });
            // Runs even if the icon died in flight, so the count-up below still starts.
            flight.OnComplete(() =>
            {
                if (icon.IsAlive())
                {
                    pool.ReturnFlyUp(icon);
                    settings.OnArriveJiggle.DoJiggle();
                    // Asked again because a full pool destroys the icon instead of keeping it.
                    if (icon.IsAlive())
                    {
                        icon.Transform.Position = start;
                        icon.Transform.LocalScale = defaultScale;
                    }
                }
                if (!arrived)
                {
                    arrived = true;
                    if (Counters is { } counters)
                        counters.LerpCurrencies(currency).Forget();
                }
            });
            // All flights start at time 0, so the sequence lasts as long as its longest flight.
            sequence.Insert(0f, flight);
        }
        sequence.OnComplete(OnFlyUpAnimationComplete).SetLink(this);

        RaiseCanvas();
        try
        {
            sequence.Play();
            await sequence.AsTask();
        }
        finally
        {
            // In a finally so that a failed or cancelled wait still matches RaiseCanvas; a missed
            // call would leave the canvas above the popups with its raycaster off.
            LowerCanvas();
        }
    }

    // while icons fly the currency canvas draws over the popups, but lets taps through to them;
    // it is put back as it was once the last of the fly-ups running at once has landed
    private int m_flyUpsRunning;
    /// <summary>
    /// Meaningful only while m_flyUpsRunning is above 0.
    /// </summary>
    private int m_restingOrder;
    private bool m_restingRaycasts;

    private void RaiseCanvas()
    {
        // The count rises even when the canvas is gone, to keep step with LowerCanvas. Only the
        // step from 0 to 1 saves the state; a second save would record the raised order as the
        // resting one.
        if (m_flyUpsRunning++ > 0 || !m_currencyCanvas.IsAlive())
            return;
        m_restingOrder = m_currencyCanvas.SortingOrder;
        m_currencyCanvas.SortingOrder = FLY_UP_SORTING_ORDER;
        if (m_currencyCanvas.SceneObject.Get<GraphicRaycaster>() is { } raycaster)
        {
            m_restingRaycasts = raycaster.Enabled;
            raycaster.Enabled = false;
        }
    }

    private void LowerCanvas()
    {
        if (--m_flyUpsRunning > 0 || !m_currencyCanvas.IsAlive())
            return;
        m_currencyCanvas.SortingOrder = m_restingOrder;
        // Puts back the saved flag instead of switching on, so a raycaster that was off before
        // stays off.
        if (m_currencyCanvas.SceneObject.Get<GraphicRaycaster>() is { } raycaster)
            raycaster.Enabled = m_restingRaycasts;
    }

    /// <summary>Lifts the display's counter pause and shows the balances.</summary>
    public void OnFlyUpAnimationComplete() => Counters?.PauseCurrencyRefresh(false);
}
