/*
 * Shows one stat's number or range and animates its changes along two separate paths. A preview
 * goes through SetPreviewStatValue into Lerp, which moves numbers and colours together; a boost
 * goes through UpdateBoostedValue, which launches the marker, waits for it and then starts
 * BoostLerp. Both loops write through ReplaceText, so m_currentValues holds the last pair written
 * by it and the next animation starts there. Init supplies the panel, the colours and the slot,
 * and until it runs a default colour database is created on first use. The highlight flag decides
 * the alphas and overrides the text colour of a preview.
 */
using System.Globalization;
using System.Numerics;
using Engine.Rendering;
using Engine.Scenes;
using Engine.Tasks;
using Engine.UI;
using Tarnwick.UI;

namespace KIV;

/// <summary>
/// One value label of a battle duck's stat panel: the value (or a range) of one slot on a backing,
/// revealed and hidden as every stat label, lerped to a charm's preview, and flashed and swollen
/// when a set-of-the-week bonus raises it. Lerps run on the game's scaled time and round halves to
/// even.
/// </summary>
internal sealed class BattleStatString : BattleStatLabel, IAbilityStatLabel
{
    public const string RangeKey = Localisation.ArenaKeys.StatRange;

    public Text? m_statstring;
    public RectTransform? m_backgroundParent;
    public Image? m_background;
    public Image? m_outline;
    public CanvasGroup? m_canvasGroup;
    public BoostedStatFlyDownTween? m_flyUpUI;
    public float m_boostedMaxTextScale = 1.5f;
    public float m_boostedBGTextScale = 1.25f;
    public float m_singleWidth = 84f;
    public float m_doubleWidth = 84f;
    public PVPStatType m_statType;
    public BattleDuckStatsUI? m_battleDuckStat;
    public bool m_highlightActive;
    public PVPAbilityPreviewDatabase? m_colourDataBase;
    /// <summary>
    /// The pair last passed to ReplaceText, in-between values of a lerp included. Both lerps read
    /// it as their start, so an interrupted preview goes on from the number on screen without a
    /// jump.
    /// </summary>
    public (int Low, int High) m_currentValues;
    /// <summary>
    /// The colours a lerp starts from, not the ones shown while it runs. ChangeColours blends from
    /// this fixed pair in each frame; updating it during the loop would compound the blend and bend
    /// its pace.
    /// </summary>
    public (Color Text, Color Backing) m_currentColours = (Color.Black, Color.White);
    /// <summary>
    /// Belongs to the previews and is renewed by each one. The boost has its own source in
    /// m_destroyedToken, so starting a preview does not cancel a boost.
    /// </summary>
    private CancellationTokenSource? m_cancleToken;
    private CancellationTokenSource? m_destroyedToken;

    public PVPStatType StatType => m_statType;

    public bool HighlightActive => m_highlightActive;

    /// <summary>The text shown now.</summary>
    public string ShownText => m_statstring?.text ?? string.Empty;

    private PVPAbilityPreviewDatabase Colours => m_colourDataBase ??= new PVPAbilityPreviewDatabase();

    public void Init(BattleDuckStatsUI statUI, PVPAbilityPreviewDatabase colourDB, PVPStatType statType)
    {
        m_battleDuckStat = statUI;
        m_colourDataBase = colourDB;
        m_statType = statType;
    }

    /// <summary>
    /// Without a canvas group the label counts as fully opaque, and SetAlpha then has nothing to
    /// change.
    /// </summary>
    public override float GetAlpha() => m_canvasGroup?.Alpha ?? 1f;

    public override void SetAlpha(float alpha)
    {
        if (m_canvasGroup != null)
            m_canvasGroup.Alpha = alpha;
    }

    public override void Show()
    {
        base.Show();
        if (m_canvasGroup != null)
            m_canvasGroup.Alpha = 1f;
    }

    public override void PlayAnim(bool value, bool KeepCurrentStartPoint)
    {
        base.PlayAnim(value, false);
        // Applied after the base call so that the alphas belonging to the stored flag are set
        // again whenever the label is revealed or hidden.
        SetHighlight(m_highlightActive);
    }

    public void Reset() => EngineUtils.SetActiveSafe(m_outline?.SceneObject, false);

    /// <summary>Stores the flag and sets only the alpha channels of the backing, the text and the outline.</summary>
    public void SetHighlight(bool value)
    {
        m_highlightActive = value;
        PVPAbilityPreviewDatabase c = Colours;
        SetAlphaOf(m_background, value ? c.m_maximumBackgroundAlpha : c.m_minimumBackgroundAlpha);
        SetAlphaOf(m_statstring, value ? c.m_maximumTextAlpha : c.m_minimumTextAlpha);
        SetAlphaOf(m_outline, value ? c.m_maximumSOTWHighlightAlpha : c.m_minimumSOTWHighlightAlpha);
    }

    private static void SetAlphaOf(Graphic? graphic, float alpha)
    {
        if (graphic != null)
            graphic.Color = graphic.Color with { A = alpha };
    }

    /// <summary>
    /// Null until Init has supplied the panel, and also while that panel has no target duck.
    /// </summary>
    public PVPStats? GetAttachedStats() => m_battleDuckStat?.TargetDuck;

    /// <summary>
    /// Changes the string alone. m_currentValues and the backing width keep their state, so a later
    /// lerp still counts from the last pair given to ReplaceText.
    /// </summary>
    public void SetText(string text)
    {
        if (m_statstring != null)
            m_statstring.text = text;
    }

    /// <summary>
    /// Writes the value at once, without a lerp. Equal low and high make it a single number instead
    /// of a range.
    /// </summary>
    public void SetDefaultStatValue(int value) => ReplaceText(value, value);

    public void SetTextColour(Color colour)
    {
        if (m_statstring != null)
            m_statstring.Color = colour;
    }

    public void SetHighlightColour(Color colour)
    {
        // Keeps the backing's present alpha, because SetHighlight decides that channel.
        // SetTextColour differs: it replaces the whole colour, alpha included.
        if (m_background != null)
            m_background.Color = colour with { A = m_background.Color.A };
    }

    public void SetHighlightColourTest(Color colour) => SetHighlightColour(colour);

    PVPStatType IAbilityStatLabel.Stat => m_statType;

    bool IAbilityStatLabel.Highlighted => m_highlightActive;

    PVPStats? IAbilityStatLabel.DuckStats => GetAttachedStats();

    void IAbilityStatLabel.SetPreviewStatValue(int low, int high, bool highlightText, bool highlightBacking) =>
        SetPreviewStatValue((low, high), highlightText, highlightBacking);

    public void SetPreviewStatValue(int previewStat, bool textHighlight, bool backingHighlight) =>
        SetPreviewStatValue((previewStat, previewStat), textHighlight, backingHighlight);

    /// <summary>Lerps to the (low, high) preview from the values last written; a new preview cancels a running one.</summary>
    public void SetPreviewStatValue((int Low, int High) previewStats, bool textHighlight, bool backingHighlight)
    {
        CancellationToken token = TokenSources.Renew(ref m_cancleToken).Token;
        PVPAbilityPreviewDatabase c = Colours;
        // A highlight flag picks the ability colour and its absence the default one, so a preview
        // with both flags false also serves to lead the label back to its normal colours. The task
        // is not awaited; the token ends it.
        Lerp(previewStats, textHighlight ? c.m_abilityAffectedTextColour : c.m_defaultTextColour,
            backingHighlight ? c.m_abilityAffectedHighlightColour : c.m_defaultBackgroundColour, token).Forget();
    }

    /// <summary>The text and backing width of (low, high): one number, or the range text.</summary>
    public void ReplaceText(int low, int high)
    {
        m_currentValues = (low, high);
        // Equal bounds show one number on the single width. For example (4, 4) gives "4", while
        // (3, 5) gives the translated range text with 3 and 5 as its parameters on the double
        // width.
        bool single = low == high;
        SetText(single ? low.ToString(CultureInfo.InvariantCulture) : LocalisedTexts.TranslateWithParameter(RangeKey, [low, high]));
        if (m_backgroundParent != null)
            m_backgroundParent.SetSizeWithCurrentAnchors(RectTransform.Axis.Horizontal, single ? m_singleWidth : m_doubleWidth);
    }

    /// <summary>The rounded lerp (halves to even) from <paramref name="from"/> to <paramref name="to"/>.</summary>
    public static (int Low, int High) LerpValues((int Low, int High) from, (int Low, int High) to, float p) =>
        ((int)Math.Round(from.Low + (to.Low - from.Low) * (double)p, MidpointRounding.ToEven),
         (int)Math.Round(from.High + (to.High - from.High) * (double)p, MidpointRounding.ToEven));

    private void ChangeColours(Color text, Color backing, float p)
    {
        p = Math.Clamp(p, 0f, 1f);
        // While the label is highlighted, the colour for text on a highlight replaces the
        // requested one, so the text colour chosen by the preview has no effect.
        Color target = m_highlightActive ? Colours.m_textOnHighlightColour : text;
        if (m_statstring != null)
            m_statstring.Color = Color.Lerp(m_currentColours.Text, target, p);
        if (m_background != null)
        {
            Color b = Color.Lerp(m_currentColours.Backing, backing, p);
            // The blend covers the colour channels only; the backing keeps the alpha it got from
            // SetHighlight.
            m_background.Color = b with { A = m_background.Color.A };
        }
    }

    private void StoreColours() => m_currentColours = (m_statstring?.Color ?? Color.Black, m_background?.Color ?? Color.White);

    private async Task Lerp((int Low, int High) target, Color text, Color backing, CancellationToken token)
    {
        float start = Host.Time.Time, time = Colours.m_lerpUpTime;
        (int Low, int High) from = m_currentValues;
        StoreColours();
        // Read once before the loop, so a change of the skip setting during a lerp takes effect
        // with the next one.
        bool skip = BattleAnimationSkip.IsOn(Host);
        while (true)
        {
            float elapsed = Host.Time.Time - start;
            // Tested before the division below, so a lerp time of 0 finishes in the first pass and
            // elapsed / time is not reached. The end writes the exact target rather than a rounded
            // blend, then stores the colours as the next start.
            if (elapsed >= time || skip)
            {
                ReplaceText(target.Low, target.High);
                ChangeColours(text, backing, 1f);
                StoreColours();
                return;
            }
            if (token.IsCancellationRequested)
                return;
            float p = Math.Clamp(elapsed / time, 0f, 1f);
            (int low, int high) = LerpValues(from, target, p);
            ReplaceText(low, high);
            ChangeColours(text, backing, p);
            if (!await FrameTask.TryNextFrame(token))
                return;
        }
    }

    /// <summary>The boost: the marker flies down, then the value counts up while the label swells and its text flashes.</summary>
    public async Task UpdateBoostedValue(int previewStat, Color boostColour)
    {
        // Created on the first boost and shared by later ones. OnDestroy cancels it, which ends
        // both the wait for the marker and the count.
        m_destroyedToken ??= new CancellationTokenSource();
        CancellationToken token = m_destroyedToken.Token;
        float wait = 0f;
        if (m_flyUpUI != null)
        {
            m_flyUpUI.LaunchAsync().Forget();
            // The count begins 0.2 seconds before the marker's flight ends: a flight of 1 second
            // gives a wait of 0.8. Flights shorter than 0.2 would give a negative wait, hence the
            // Math.Max below.
            wait = m_flyUpUI.AnimDuration - 0.2f;
        }
        // The count is started but not awaited, so a caller awaiting this method resumes when the
        // count begins, not when it ends. If the delay is cancelled, no count starts.
        if (await FrameTask.TryDelay(Math.Max(0f, wait), false, token))
            BoostLerp(previewStat, boostColour, token).Forget();
    }

    private async Task BoostLerp(int value, Color boost, CancellationToken token)
    {
        PVPAbilityPreviewDatabase c = Colours;
        float start = Host.Time.Time, time = c.m_SOTWBoostTime;
        (int Low, int High) from = m_currentValues;
        StoreColours();
        Transform? text = m_statstring?.SceneObject.Transform;
        // The scales are remembered before the swell so the end can restore them; without this the
        // label would keep its swollen size.
        float textScale = text?.LocalScale.X ?? 1f;
        Vector3 backScale = m_backgroundParent?.LocalScale ?? Vector3.One;
        bool skip = BattleAnimationSkip.IsOn(Host);
        while (true)
        {
            float elapsed = Host.Time.Time - start;
            if (elapsed >= time || skip)
            {
                ReplaceText(value, value);
                SetTextColour(c.m_defaultTextColour);
                StoreColours();
                if (text != null)
                    text.LocalScale = new Vector3(textScale, textScale, 0f);
                if (m_backgroundParent != null)
                    m_backgroundParent.LocalScale = backScale;
                return;
            }
            if (token.IsCancellationRequested)
                return;
            float t = time > 0f ? elapsed / time : 1f, p = Math.Clamp(t, 0f, 1f);
            // Half a sine wave drives the flash: the default colour at t = 0, the full boost
            // colour at t = 0.5 and the default again towards t = 1. The number and the scales
            // follow p instead and keep rising to the end.
            SetTextColour(Color.Lerp(c.m_defaultTextColour, boost, Math.Clamp(MathF.Sin(MathF.PI * t), 0f, 1f)));
            (int low, int high) = LerpValues(from, (value, value), p);
            ReplaceText(low, high);
            // With the default maximum of 1.5 the text scale is 1.25 at p = 0.5. The backing, with
            // its maximum of 1.25, is then at 1.125 times its remembered scale. Both drop back in
            // one step when the time is up.
            float s = 1f + p * (m_boostedMaxTextScale - 1f);
            if (text != null)
                text.LocalScale = new Vector3(s, s, 0f);
            if (m_backgroundParent != null)
                m_backgroundParent.LocalScale = backScale * (1f + p * (m_boostedBGTextScale - 1f));
            if (!await FrameTask.TryNextFrame(token))
                return;
        }
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        // Ends the running preview and boost loops, which would otherwise go on writing to a
        // destroyed label.
        TokenSources.End(ref m_cancleToken);
        TokenSources.End(ref m_destroyedToken);
    }
}
