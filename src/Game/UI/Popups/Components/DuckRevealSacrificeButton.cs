using System.Numerics;
using Engine.Rendering;
using Engine.Scenes;
using Engine.UI;
using Game;
using Tarnwick.UI;

namespace KIV;

/// <summary>
/// The hole on the reveal's duck stage: takes a dropped duck when it is close enough, the hole
/// accepts the duck and the colony keeps another duck or an egg; while a duck is dragged it shows
/// the feather value, jiggles on entering the radius, or explains why it refuses.
/// </summary>
internal sealed class DuckRevealSacrificeButton : Component
{
    public const string SACRIFICE_HINT_KEY = Localisation.ViewKeys.Tooltip.Sacrifice;
    public const string SACRIFICE_UNABLE_KEY = Localisation.DuckKeys.Favourited;

    /// <summary>Drop radius around the button, in the 1080 x 1920 design's canvas units.</summary>
    public float m_sacrificeDistance = 150f;
    public JiggleTween m_holeJiggle = new();
    public Image? m_buttonImage;
    public Sprite? m_openSprite;
    public Sprite? m_closedSprite;
    public Vector2 m_openScale = Vector2.One;
    public Vector2 m_closedScale = Vector2.One;
    public LocaliseTextBase? m_toolTipText;
    public ToolTipPopupBehaviour? m_toolTipPopup;

    /// <summary>The feather-value bubble (text stand-in until the hole's own bubble lands).</summary>
    public SceneObject? m_speechBubbleDuckSacrifice;
    public Text? m_speechBubbleText;

    private bool m_isDragging;
    private bool m_canSacrifice = true;
    private bool m_hasEnteredRange;
    public long m_duckSCValue;

    public bool IsDragging => m_isDragging;

    public bool CanSacrifice => m_canSacrifice;

    public bool HasEnteredRange => m_hasEnteredRange;

    /// <summary>Times the hover feedback ran (a jiggle or the tooltip), for the views and tests that watch it.</summary>
    public int HoverEffects { get; private set; }

    /// <summary>
    /// Whether the first-time hole step is done, in place of the run's gate manager; with neither
    /// (a bare popup) the step counts as done.
    /// </summary>
    public Func<bool>? HoleStepCompleted { get; set; }

    protected override void Awake()
    {
        if (m_buttonImage is not null)
            m_holeJiggle.Init(m_buttonImage.Transform);
        RefreshShown();
    }

    /// <summary>Shown unless the first-time hole step is in force and not yet done.</summary>
    public void RefreshShown()
    {
        GameContext? context = GameContext.For(Host);
        bool gated = context?.RemoteConfigManager?.IsFeatureEnabled(FeatureFlag.UX_IMPROVEMENTS) == true && !HoleStepDone(context);
        SceneObject.SetActive(!gated);
    }

    private bool HoleStepDone(GameContext? context)
        => HoleStepCompleted?.Invoke() ?? (context?.FtueManager is not { } gates || gates.IsFTUEConditionCompleted(FTUE_Step.hole_unlock));

    public void SetCanSacrifice(bool canSacrifice)
    {
        m_canSacrifice = canSacrifice;
        UpdateSprite();
        UpdateToolTip();
    }

    public void UpdateSacrificeValue(long value) => m_duckSCValue = value;

    /// <summary>Strictly inside the radius, measured in canvas units.</summary>
    public bool DuckWithinDistance(Vector2 duckPosition)
    {
        Vector3 at = Transform.Position;
        float scale = Canvas.OrNull()?.RootCanvas.ScaleFactor ?? 1f;
        if (scale <= 0f || !float.IsFinite(scale))
            scale = 1f;
        float distance = Vector2.Distance(new Vector2(at.X, at.Y), duckPosition) / scale;
        return distance < m_sacrificeDistance;
    }

    private Canvas? Canvas => SceneObject.GetInParent<Canvas>();

    public void OnDuckDragged(Vector2 duckPosition)
    {
        if (!m_isDragging)
        {
            m_isDragging = true;
            if (m_canSacrifice)
                ShowBubble(true);
        }
        if (DuckWithinDistance(duckPosition))
        {
            if (!m_hasEnteredRange)
            {
                m_hasEnteredRange = true;
                DoHoleHoverEffect();
            }
        }
        else
            m_hasEnteredRange = false;
    }

    public void DoHoleHoverEffect()
    {
        HoverEffects++;
        if (m_canSacrifice)
            m_holeJiggle.DoJiggle();
        else
            m_toolTipPopup.OrNull()?.ShowToolTip();
    }

    public void OnDragRelease()
    {
        m_isDragging = false;
        ShowBubble(false);
    }

    /// <summary>The hole is shown, the duck is inside the radius, the hole accepts it and the colony keeps another duck or an egg.</summary>
    public bool CanSacrificeDuck(Vector2 duckPosition)
        => SceneObject.ActiveInHierarchy && DuckWithinDistance(duckPosition) && m_canSacrifice && ColonyCount(Host) > 1;

    /// <summary>Ducks plus eggs in the colony.</summary>
    internal static int ColonyCount(Engine.Hosting.EngineHost? host)
    {
        GameContext? context = host is null ? GameContext.Instance : GameContext.For(host);
        return (context?.DuckManager.OrNull()?.DuckCount ?? 0) + (context?.EggManager.OrNull()?.EggCount ?? 0);
    }

    public void UpdateSprite()
    {
        if (m_buttonImage is null)
            return;
        m_buttonImage.Sprite = m_canSacrifice ? m_openSprite : m_closedSprite;
        Vector2 scale = m_canSacrifice ? m_openScale : m_closedScale;
        m_buttonImage.Transform.LocalScale = new Vector3(scale, 1f);
    }

    public void UpdateToolTip()
    {
        if (m_toolTipText is not null)
            m_toolTipText.Key = m_canSacrifice ? SACRIFICE_HINT_KEY : SACRIFICE_UNABLE_KEY;
    }

    private void ShowBubble(bool show)
    {
        if (m_speechBubbleText is not null && show)
            m_speechBubbleText.text = m_duckSCValue.ToString("N0", System.Globalization.CultureInfo.InvariantCulture);
        m_speechBubbleDuckSacrifice.OrNull()?.SetActive(show);
    }
}
