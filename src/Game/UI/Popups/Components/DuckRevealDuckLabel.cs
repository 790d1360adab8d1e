/*
 * Turns a hatched duck into the reveal screen's feedback: label texts and banner, tier pips, a set
 * progress bar and sparkles. DisplayDuckProgress looks the duck up in the collection book,
 * switches the text containers, then fills or hides the banner and passes the tier to
 * RevealTierMarks. The progress bar works apart from the label, counting a set's collected ducks
 * and optionally animating the last few in a cancellable routine. The sparkles run by themselves
 * from the frame update. Game managers are reached through GameContext, and a missing one falls
 * back to tier 0 or to nothing collected.
 */
using System.Numerics;
using Engine.Rendering;
using Engine.Scenes;
using Engine.Tasks;
using Engine.UI;
using Game;
using Tarnwick.UI;

namespace KIV;

/// <summary>
/// How a revealed duck stands against the collection: the duplicate, hybrid, hybrid-set or new-set
/// text, the banner with the set's name and the tier marks, and the "new" badge when this hatch
/// records the full duck at its set's current tier.
/// </summary>
internal sealed class DuckRevealDuckLabel : Component
{
    public SceneObject? m_duplicateContainer;
    public SceneObject? m_hybridContainer;
    public SceneObject? m_hybridSetContainer;
    public SceneObject? m_hybridSetEffect;
    public SceneObject? m_newSetContainer;
    public SceneObject? m_newSetEffect;
    public LocaliseSmartText? m_hybridSetGDText;
    public LocaliseSmartText? m_newSetText;
    public SceneObject? m_bannerContainer;
    public List<Image> m_banners = [];
    public LocaliseSmartText? m_bannerHybridSetText;
    public LocaliseSmartText? m_bannerSetText;
    public RevealTierMarks? m_tierComposite;
    public SceneObject? m_badge;
    /// <summary>
    /// A fraction of the full banner, not a number out of 100: 0.67 fills about two thirds. It
    /// applies to hybrid sets, while full sets fill to 1.
    /// </summary>
    public float m_hybridBannerFillPercent = 0.67f;

    private DuckLabels m_duckLabel;
    private DuckSetDatabase.FullDuckDefinition? m_duckDefinition;
    private DuckSetDatabase.DuckSet? m_duckSet;
    private int m_tier;

    public DuckSetDatabase.FullDuckDefinition? DuckDefinition => m_duckDefinition;

    public DuckLabels Label => m_duckLabel;

    public int Tier => m_tier;

    /// <summary>
    /// The label and the cached set must be in place before the text and banner steps, because
    /// those read the fields and not the duck. Only HybridSet and Set get a banner; other labels
    /// hide it together with the badge.
    /// </summary>
    public void DisplayDuckProgress(DuckV2 duck)
    {
        ArgumentNullException.ThrowIfNull(duck);
        m_duckLabel = duck.DuckLabel;
        CacheDuckSet(duck);
        ToggleText();
        if (m_duckLabel is DuckLabels.HybridSet or DuckLabels.Set)
            UpdateBanner();
        else
            DisableBanner();
    }

    /// <summary>A set duck at its set's current tier that the book has not recorded there yet.</summary>
    public bool IsNewCompletedDuck()
    {
        // The definition and set are null when no collection manager was there to look them up, so
        // such a duck does not count as new.
        if (m_duckLabel != DuckLabels.Set || m_duckDefinition is null || m_duckSet is null)
            return false;
        GameContext? context = GameContext.For(Host);
        // The set's present tier is compared with the duck's own. If the set is at tier 2 and the
        // duck's tier is 1, the badge stays off even when the duck is unrecorded. The result turns
        // false once the book records the duck, so it has to be asked before that.
        int setTier = context?.SetTierManager?.GetSetTier(m_duckSet.Id) ?? 0;
        return setTier == m_tier && context?.CollectionManager?.IsSetElementCollected(m_duckDefinition, m_duckSet) != true;
    }

    private void CacheDuckSet(DuckV2 duck)
    {
        // Cleared first so that a duck shown without a collection manager does not keep the
        // previous duck's set and name.
        m_duckSet = null;
        m_duckDefinition = null;
        if (GameContext.For(Host)?.CollectionManager is { } book)
            (m_duckSet, m_duckDefinition, _) = book.GetDuckSetInfoForParts(duck);
        // A duck without DNA counts as tier 0.
        m_tier = duck.DNA?.GetMostCommonPartTier() ?? 0;
    }

    /// <summary>
    /// Each container is set on or off by comparing with the label, so a second call also clears
    /// what the previous duck showed.
    /// </summary>
    private void ToggleText()
    {
        m_duplicateContainer.OrNull()?.SetActive(m_duckLabel == DuckLabels.Duplicate);
        m_hybridContainer.OrNull()?.SetActive(m_duckLabel == DuckLabels.Hybrid);
        m_hybridSetContainer.OrNull()?.SetActive(m_duckLabel == DuckLabels.HybridSet);
        m_hybridSetEffect.OrNull()?.SetActive(m_duckLabel == DuckLabels.HybridSet);
        m_newSetContainer.OrNull()?.SetActive(m_duckLabel == DuckLabels.Set);
        m_newSetEffect.OrNull()?.SetActive(m_duckLabel == DuckLabels.Set);
        // Without a definition there is no name to write, so the texts keep what they had.
        if (m_duckDefinition is null)
            return;
        if (m_hybridSetGDText is not null)
            m_hybridSetGDText.Key = m_duckDefinition.Name;
        // The key is passed back unchanged and the translated duck name goes in as its parameter,
        // whereas the hybrid-set text above takes the name itself as its key.
        m_newSetText?.SetText(m_newSetText.Key, LocalisedTexts.Translate(m_duckDefinition.Name));
    }

    private void DisableBanner()
    {
        m_bannerContainer.OrNull()?.SetActive(false);
        foreach (Image banner in m_banners)
            banner.OrNull()?.SceneObject.SetActive(false);
        m_badge.OrNull()?.SetActive(false);
    }

    /// <summary>
    /// Reached only for Set and HybridSet, so "not a set" means a hybrid set here. The two banner
    /// texts are switched in opposition, so one shows at a time.
    /// </summary>
    private void UpdateBanner()
    {
        bool set = m_duckLabel == DuckLabels.Set;
        m_bannerContainer.OrNull()?.SetActive(true);
        if (m_bannerSetText is not null)
        {
            m_bannerSetText.SceneObject.SetActive(set);
            if (set && m_duckSet is not null)
                m_bannerSetText.Key = m_duckSet.SetName;
        }
        if (m_bannerHybridSetText is not null)
        {
            m_bannerHybridSetText.SceneObject.SetActive(!set);
            if (!set)
                m_bannerHybridSetText.UpdateParameters(2, 3);
        }
        foreach (Image banner in m_banners)
        {
            if (!banner.IsAlive())
                continue;
            banner.SceneObject.SetActive(true);
            banner.FillAmount = set ? 1f : m_hybridBannerFillPercent;
        }
        // The lower tier passed is always 0, so the pips run from the first tier up to the duck's
        // own.
        m_tierComposite.OrNull()?.Show(0, m_tier);
        m_badge.OrNull()?.SetActive(IsNewCompletedDuck());
    }
}

/// <summary>
/// A pair of set tiers as marks: the lower and upper tier, one pip sprite per tier of the upper one
/// (at most <see cref="MaxPips"/>). The reveal's own stand-in for the tier composite
/// (<see cref="TierComposite"/>, which the reveal does not use yet).
/// </summary>
internal sealed class RevealTierMarks : Component
{
    /// <summary>
    /// Create builds this many pips and Show never asks for more, so higher tiers look the same as
    /// tier 9.
    /// </summary>
    public const int MaxPips = 10;

    /// <summary>The pips, left to right (authored with the view).</summary>
    public List<Image> m_pips = [];

    /// <summary>
    /// The pair as last passed to Show, before any clamping, so it can name a higher tier than the
    /// pips display.
    /// </summary>
    public (int From, int To) Shown { get; private set; }

    /// <summary>The pips that show, by the last <see cref="Show"/>.</summary>
    public int PipsShown => m_pips.Count(p => p.IsAlive() && p.SceneObject.ActiveSelf);

    /// <summary>
    /// Only the upper tier decides how many pips light; the lower one is just recorded in Shown.
    /// </summary>
    public void Show(int from, int to)
    {
        Shown = (from, to);
        // Tiers count from 0, hence the added one: tier 0 gives 1 pip, tier 3 gives 4, and tier 12
        // is cut to 10. A negative tier still shows one.
        int count = Math.Clamp(to + 1, 1, MaxPips);
        for (int i = 0; i < m_pips.Count; i++)
        {
            if (m_pips[i].IsAlive())
                m_pips[i].SceneObject.SetActive(i < count);
        }
    }

    /// <summary>Marks on a row centred at <paramref name="position"/> of <paramref name="parent"/>, pips of
    /// the set popups' sheet at <paramref name="pipSize"/>, all hidden until the first show.</summary>
    public static RevealTierMarks Create(RectTransform parent, string name, Vector2 position, float pipSize, Color tint)
    {
        const float spacing = 6f;
        // The row reserves a gap for each pip: at a pip size of 24 it is 10 * (24 + 6) = 300 wide,
        // while ten pips with nine gaps between them need 294.
        RectTransform row = SceneKit.Rect(name, parent, new Vector2(0.5f, 0.5f), position, new Vector2(MaxPips * (pipSize + spacing), pipSize));
        SceneKit.Row(row, spacing);
        // If the sheet has no such sprite this is null, and the pips are still created without
        // one.
        Sprite? pip = GeneratedSheet.For(Engine.Hosting.EngineHost.Current, PipSheet).GetValueOrDefault("PipActive");
        RevealTierMarks marks = row.SceneObject.Add<RevealTierMarks>();
        for (int i = 0; i < MaxPips; i++)
        {
            Image image = SceneKit.Add<Image>("Pip " + i.ToString(System.Globalization.CultureInfo.InvariantCulture), row, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(pipSize, pipSize));
            image.Sprite = pip;
            image.Color = tint;
            image.RaycastTarget = false;
            image.SceneObject.SetActive(false);
            // Pips are added in creation order, and Show lights them by index, so this order
            // decides which tier each one marks.
            marks.m_pips.Add(image);
        }
        return marks;
    }

    /// <summary>The sheet whose "PipActive" marks a tier.</summary>
    public const string PipSheet = "Sprites/SetPopups";
}

/// <summary>
/// A set's collected full ducks against its total with the current and next tier, filled at once or,
/// after newly collected ducks, from the count before them to the count after over a set time.
/// </summary>
internal sealed class DuckRevealSetProgressBar : Component
{
    public LocaliseSmartText? m_text;
    public Image? m_progressBar;
    public Image? m_currentTierImage;
    public Image? m_nexTierImage;
    public SceneObject? m_evolveText;
    public float m_lerpDelay = 1f;
    public float m_lerpTime = 1f;
    /// <summary>
    /// Non-null exactly while a fill is pending or running, which is what IsLerping reports. Owned
    /// here: StopLerp or the routine's normal end disposes it.
    /// </summary>
    private CancellationTokenSource? m_lerpRoutine;

    /// <summary>A fill routine is running.</summary>
    public bool IsLerping => m_lerpRoutine is not null;

    /// <summary>
    /// The new ducks must already be recorded in the book, because the obtained count is taken as
    /// the total after them and the animation starts at that count minus newDucks. Pass 0 to set
    /// the bar at once.
    /// </summary>
    public void UpdateProgressBar(DuckSetDatabase.DuckSet set, int newDucks)
    {
        ArgumentNullException.ThrowIfNull(set);
        SetBarVisibility(true);
        GameContext? context = GameContext.For(Host);
        int currentTier = context?.SetTierManager?.GetSetTier(set.Id) ?? 0;
        // Without balancing data the current tier is taken as the last one, so no next tier is
        // offered.
        int lastTier = context?.BalancingManager?.Get<SetTierBalancingData>()?.GetLastTier()?.Tier ?? currentTier;
        CollectionManager? book = context?.CollectionManager;
        int obtained = set.DuckCombinations.Count(d => book?.IsSetElementCollected(d, set) == true);
        int total = set.DuckCombinations.Count;
        // -1 means there is no next tier. With a last tier of 4, current tier 2 gives 3, while
        // current tier 4 gives -1, which hides the evolve text and makes the next-tier image
        // transparent.
        int nextTier = currentTier + 1 <= lastTier ? currentTier + 1 : -1;
        m_evolveText.OrNull()?.SetActive(nextTier != -1);
        UpdateText(obtained, total, set.SetName);
        UpdateBar(obtained, total, currentTier, nextTier, newDucks);
    }

    public void SetBarVisibility(bool visible) => SceneObject.SetActive(visible);

    private void UpdateText(int obtained, int total, string setName)
        => m_text?.UpdateParameters(obtained, total, LocalisedTexts.Translate(setName));

    private void UpdateBar(int obtained, int total, int currentTier, int nextTier, int newDucks)
    {
        // An earlier fill must end first, or two routines would write the same bar in turn.
        StopLerp();
        if (newDucks < 1)
            SetFill(Share(obtained, total));
        else
        {
            // Linked to the component's life, so the fill also stops when the component goes away.
            // The field is set before the routine starts because the routine compares itself with
            // it at the end.
            m_lerpRoutine = CancellationTokenSource.CreateLinkedTokenSource(LifeToken);
            LerpProgressBar(obtained, total, newDucks, m_lerpRoutine).Forget();
        }
        PartTierMaterialMapper? materials = GameContext.For(Host)?.ToyManager.OrNull()?.PartTierMaterials;
        if (m_currentTierImage is not null && materials?.GetMaterial(currentTier, PartTierMaterialMapper.MaterialType.UI, bypassSettingsToggle: true) is { } current)
            m_currentTierImage.Material = current;
        if (m_nexTierImage is not null)
        {
            if (nextTier == -1)
                m_nexTierImage.Color = new Color(0f, 0f, 0f, 0f);
            else if (materials?.GetMaterial(nextTier, PartTierMaterialMapper.MaterialType.UI, bypassSettingsToggle: true) is { } next)
                m_nexTierImage.Material = next;
        }
    }

    /// <summary>
    /// The cast avoids integer division, which would turn 5 of 8 into 0. An empty set gives 0
    /// rather than a division by zero.
    /// </summary>
    private static float Share(int count, int total) => total > 0 ? (float)count / total : 0f;

    private async Task LerpProgressBar(int targetDuckCount, int totalDucks, int newDucks, CancellationTokenSource routine)
    {
        // With 5 of 8 collected and 2 new, the fill goes from 3/8 = 0.375 to 5/8 = 0.625. The
        // start is set before the first wait, so the old share shows throughout the delay.
        float start = Share(targetDuckCount - newDucks, totalDucks), end = Share(targetDuckCount, totalDucks);
        SetFill(start);
        try
        {
            await FrameTask.Delay(m_lerpDelay, realtime: false, routine.Token).ConfigureAwait(true);
            float elapsed = 0f;
            while (elapsed < m_lerpTime)
            {
                elapsed += Host.Time.Delta;
                // Halfway through the time, the example above stands at 0.375 + 0.25 * 0.5 = 0.5.
                // The clamp makes a last frame that overshoots the time land on the end value.
                SetFill(start + (end - start) * Math.Clamp(m_lerpTime > 0f ? elapsed / m_lerpTime : 1f, 0f, 1f));
                await FrameTask.NextFrame(routine.Token).ConfigureAwait(true);
            }
        }
        catch (OperationCanceledException)
        {
            // No clean-up on cancellation, since StopLerp disposes the source and clears the field
            // itself.
            return;
        }
        // Clears the field only if it still holds this routine's source, so a newer fill is not
        // dropped.
        if (ReferenceEquals(m_lerpRoutine, routine))
        {
            m_lerpRoutine = null;
            routine.Dispose();
        }
    }

    private void StopLerp()
    {
        if (m_lerpRoutine is null)
            return;
        // Cancelled before being disposed, because a disposed source can no longer be cancelled.
        m_lerpRoutine.Cancel();
        m_lerpRoutine.Dispose();
        m_lerpRoutine = null;
    }

    private void SetFill(float amount)
    {
        if (m_progressBar is not null)
            m_progressBar.FillAmount = amount;
    }

    protected override void OnDestroy()
    {
        StopLerp();
        base.OnDestroy();
    }
}

/// <summary>Sparkles around the revealed duck: flip-books restarted one after another at random places, in the ordinary or the set-of-the-week colour.</summary>
internal sealed class DuckRevealUIParticleEffect : Component
{
    /// <summary>
    /// One sparkle: its flip-book and the range its pause is drawn from. CurrentDelay is the pause
    /// left, in seconds, and counts down only while the flip-book is complete.
    /// </summary>
    internal sealed class ParticleContainer
    {
        public UIAnimatedSprite? AnimatedSprite { get; set; }
        public float DelayMin { get; set; }
        public float DelayMax { get; set; } = 0.1f;
        public float CurrentDelay { get; set; }

        /// <summary>Times the flip-book was started.</summary>
        public int Starts { get; set; }
    }

    public List<ParticleContainer> m_particles = [];
    public float m_offsetDelay = 0.2f;
    public RectTransform? m_rectTransform;
    public Color m_normalColor = new(1f, 235f / 255f, 4f / 255f, 1f);
    public Color m_sotwColor = new(0f, 1f, 1f, 1f);

    /// <summary>The random source (the engine's by default).</summary>
    public Func<float> Random { get; set; } = () => Engine.Assets.EngineRandom.Value;

    protected override void Start()
    {
        for (int i = 0; i < m_particles.Count; i++)
        {
            // Staggers the first starts: with the default offset, sparkles 0, 1 and 2 wait 0, 0.2
            // and 0.4 seconds, so they do not all start together.
            m_particles[i].CurrentDelay = m_offsetDelay * i;
            m_particles[i].AnimatedSprite.OrNull()?.Hide();
        }
    }

    protected override void Update()
    {
        float delta = Host.Time.Delta;
        foreach (ParticleContainer particle in m_particles)
        {
            if (particle.AnimatedSprite.OrNull() is not { } sprite)
                continue;
            // Each frame a sparkle does one of three things: advance its flip-book, wait, or
            // restart. A pause that runs out therefore leads to a restart on the following frame.
            if (!sprite.Complete)
                sprite.UpdateAnim();
            else if (particle.CurrentDelay > 0f)
                particle.CurrentDelay -= delta;
            else
            {
                sprite.Play();
                particle.Starts++;
                // The next pause is drawn now but begins after this play completes. With the
                // default range of 0 to 0.1, a random value of 0.5 gives 0.05 seconds.
                particle.CurrentDelay = particle.DelayMin + Random() * (particle.DelayMax - particle.DelayMin);
                if (sprite.RectTransform is { } rect)
                    rect.AnchoredPosition = GetRandomPosition();
            }
        }
    }

    public System.Numerics.Vector2 GetRandomPosition()
    {
        if (m_rectTransform is null)
            return System.Numerics.Vector2.Zero;
        Rect area = m_rectTransform.Rect;
        // Taking away 0.5 centres the range on zero: in an area 200 wide, a random value of 0.25
        // gives x = -50. The random source is called for x first, then y.
        return new System.Numerics.Vector2((Random() - 0.5f) * area.Width, (Random() - 0.5f) * area.Height);
    }

    public void SetColour(bool isSotw)
    {
        foreach (ParticleContainer particle in m_particles)
            particle.AnimatedSprite.OrNull()?.SetColour(isSotw ? m_sotwColor : m_normalColor);
    }
}
