using System.Globalization;
using Engine.Rendering;
using Engine.Scenes;
using Engine.Tasks;
using Engine.UI;
using Game;
using Tarnwick.UI;

namespace KIV;

/// <summary>
/// The counter at the pit's entrance: how many ducks wait in the pit out of the number a battle takes,
/// a call to action when the pit is exactly full, and a feather nest in its place while a battle egg
/// lies in the colony. The feathers blow away a moment after the battle egg is gone.
/// </summary>
internal sealed class PitCounterUI : Component
{
    public const string m_counterKey = KIV.Localisation.GeneralKeys.Counter;
    public const string m_readyKey = KIV.Localisation.ViewKeys.Button.DuckOffNow;

    private static readonly Color Yellow = new(1f, 0.92156863f, 0.015686275f, 1f);

    /// <summary>Animator ids of "Feather_1" to "Feather_10".</summary>
    internal static readonly string[] s_featherAnims = [.. Enumerable.Range(1, 10).Select(i => "Feather_" + i.ToString(CultureInfo.InvariantCulture))];

    public float m_delayBeforeBlowAwayAnimation = 1f;
    public SceneObject? m_counterParent;
    public LocaliseSmartText? m_counterText;
    public SceneObject? m_counterBacking;
    public List<Image> m_backingImages = [];
    public Color m_defaultBacking = Color.White;
    public Color m_ctaBacking = Yellow;
    public List<Image> m_caveImages = [];
    public Color m_defaultCave = Color.White;
    public Color m_ctaCave = Yellow;
    public List<Image> m_outlineImages = [];
    public Color m_defaultText = Color.White;
    public Color m_ctaText = new(0f, 0f, 0f, 1f);
    public SceneObject? m_badge;
    public Engine.Animation.Animator? m_animator;
    public SceneObject? m_featherNest;
    public SceneObject[] m_feathers = [];
    public SceneObject? m_ctaCelebration;
    private bool m_battleEggsInMainScreen;
    private int m_currentFeatherCount = -1;

    private DuckManager? m_duckManager;
    private EggManager? m_eggManager;
    private MainScreen? m_mainScreen;
    private ToyManager? m_toyManager;

    /// <summary>Ducks in the pit; the pit's records unless a test sets its own source.</summary>
    internal Func<int>? PitCountSource { get; set; }

    /// <summary>Ducks a battle takes ("ducks_per_match").</summary>
    internal Func<int>? DucksPerMatchSource { get; set; }

    /// <summary>Whether a battle egg lies in the colony.</summary>
    internal Func<bool>? BattleEggSource { get; set; }

    /// <summary>Whether toy battles are unlocked.</summary>
    internal Func<bool>? BattlesUnlockedSource { get; set; }

    /// <summary>Whether the main area is the active one.</summary>
    internal Func<bool>? MainAreaActiveSource { get; set; }

    private GameContext? Context => GameContext.For(Host);

    public int CurrentDucksInPit => PitCountSource?.Invoke() ?? Context?.DuckMoveManager?.GetDuckCountForArea(AreaTags.PitArea, 0) ?? 0;

    public bool PendingAnimation => m_currentFeatherCount < CurrentDucksInPit;

    private int DucksPerMatch => DucksPerMatchSource?.Invoke() ?? Context?.BalancingSettings?.PVPSettings.DucksPerMatch ?? 0;

    private bool HasBattleEgg => BattleEggSource?.Invoke() ?? Context?.EggManager?.HasPVPEgg() ?? false;

    private bool PitFull => CurrentDucksInPit == DucksPerMatch;

    /// <summary>The feathers shown on the nest (the first ones of <see cref="m_feathers"/>).</summary>
    public int CurrentFeatherCount => m_currentFeatherCount;

    protected override void Awake()
    {
        Subscribe();
        RefreshUI();
    }

    protected override void Start()
    {
        // The hub builds the counter before its managers wake: what was missing then is taken now.
        // Whether battles are unlocked is known only once the game start has loaded the profile
        // (its OnInitialised); a counter that woke after that asks at once.
        Subscribe();
        RefreshUI();
        if (Context?.ToyManager.OrNull() is not { } toys || toys.IsInitialised)
            OnInitialised();
    }

    private void Subscribe()
    {
        GameContext? context = Context;
        if (m_duckManager == null && context?.DuckManager is { } ducks)
        {
            m_duckManager = ducks;
            ducks.OnDuckAddedToPurgatoryList += OnDuckSentToPit;
        }
        if (m_eggManager == null && context?.EggManager is { } eggs)
        {
            m_eggManager = eggs;
            eggs.OnEggSpawned += OnBattleEggSpawed;
        }
        if (m_toyManager == null && context?.ToyManager.OrNull() is { } toys)
        {
            m_toyManager = toys;
            toys.OnInitialised += OnInitialised;
        }
        if (m_mainScreen == null && context?.MainScreen is { } screen)
        {
            m_mainScreen = screen;
            screen.OnRegainedFocus += RefreshPileVisuals;
            screen.OnScreenOpened += RefreshPileVisuals;
        }
    }

    protected override void OnDestroy()
    {
        if (m_duckManager != null)
            m_duckManager.OnDuckAddedToPurgatoryList -= OnDuckSentToPit;
        if (m_eggManager != null)
            m_eggManager.OnEggSpawned -= OnBattleEggSpawed;
        if (m_toyManager != null)
            m_toyManager.OnInitialised -= OnInitialised;
        if (m_mainScreen != null)
        {
            m_mainScreen.OnRegainedFocus -= RefreshPileVisuals;
            m_mainScreen.OnScreenOpened -= RefreshPileVisuals;
        }
        base.OnDestroy();
    }

    public void RefreshUI()
    {
        m_battleEggsInMainScreen = HasBattleEgg;
        SetActive(m_featherNest, m_battleEggsInMainScreen);
        ShowFeathers(m_battleEggsInMainScreen ? m_currentFeatherCount : 0);
        RefreshCounterText();
    }

    public void RefreshCounterText()
    {
        int n = CurrentDucksInPit;
        int max = DucksPerMatch;
        bool full = n == max;
        if (m_counterText.IsAlive())
        {
            if (full)
                m_counterText.SetText(m_readyKey);
            else
                m_counterText.SetText(m_counterKey, n.ToString(CultureInfo.InvariantCulture), max.ToString(CultureInfo.InvariantCulture));
        }
        SetActive(m_ctaCelebration, full);
        SetActive(m_badge, full);

        bool cta = n >= max;
        Paint(m_backingImages, cta ? m_ctaBacking : m_defaultBacking);
        Paint(m_caveImages, cta ? m_ctaCave : m_defaultCave);
        Color text = cta ? m_ctaText : m_defaultText;
        Paint(m_outlineImages, text);
        if (m_counterText.IsAlive() && m_counterText.SceneObject.TryGet(out Graphic graphic))
            graphic.Color = text;

        bool noEgg = !m_battleEggsInMainScreen;
        SetActive(m_counterParent, noEgg);
        SetActive(m_counterBacking, noEgg);
    }

    public void OnDuckSentToPit(DuckV2 duck)
    {
        SceneObject.SetActive(true);
        bool mainArea = MainAreaActiveSource?.Invoke() ?? (Context?.AreaManager?.ActiveAreaTag ?? AreaTags.MainArea) == AreaTags.MainArea;
        if (!mainArea || !PendingAnimation || HasBattleEgg)
            RefreshUI();
        RefreshCounterText();
    }

    public void OnBattleEggSpawed(BaseEgg egg)
    {
        if (egg is PVPEgg)
            RefreshUI();
    }

    public void OnInitialised()
    {
        if (!ShouldShow)
            SceneObject.SetActive(false);
    }

    /// <summary>Battles are unlocked, and the pit is not empty beside a battle egg.</summary>
    private bool ShouldShow => (BattlesUnlockedSource?.Invoke() ?? WorldNeighbours.For(Host).IsPvpUnlocked()) && !(CurrentDucksInPit == 0 && HasBattleEgg);

    public void RefreshPileVisuals()
    {
        // hidden while battles were locked: it shows at the hub's next opening or focus once they unlock
        if (!SceneObject.ActiveSelf && ShouldShow)
            SceneObject.SetActive(true);
        int target = PitFull ? m_feathers.Length : CurrentDucksInPit;
        if (m_battleEggsInMainScreen == HasBattleEgg || !m_battleEggsInMainScreen)
        {
            m_currentFeatherCount = target;
            RefreshUI();
            return;
        }
        m_currentFeatherCount = target;
        BlowAway().Forget();
    }

    public void OnFeatherAnimationEnded() => RefreshUI();

    public void OnFeatherBlowAwayAnimationEnded()
    {
    }

    private async Task BlowAway()
    {
        RefreshCounterText();
        await FrameTask.Delay(Math.Floor(m_delayBeforeBlowAwayAnimation * 1000.0) / 1000.0);
        if (this.IsAlive())
            RefreshUI();
    }

    /// <summary>Shows the first <paramref name="count"/> feathers (at most all of them), each newly shown
    /// one with its "Feather_i" trigger.</summary>
    private void ShowFeathers(int count)
    {
        int k = Math.Clamp(count, 0, Math.Min(m_feathers.Length, s_featherAnims.Length));
        for (int i = 0; i < m_feathers.Length; i++)
        {
            SceneObject feather = m_feathers[i];
            if (!feather.IsAlive())
                continue;
            bool show = i < k;
            if (show && !feather.ActiveSelf && m_animator.IsAlive())
                m_animator.SetTrigger(s_featherAnims[i]);
            feather.SetActive(show);
        }
    }

    private static void Paint(List<Image> images, Color colour)
    {
        foreach (Image image in images)
        {
            if (image.IsAlive())
                image.Color = colour;
        }
    }

    private static void SetActive(SceneObject? o, bool active)
    {
        if (o.IsAlive())
            o.SetActive(active);
    }
}
