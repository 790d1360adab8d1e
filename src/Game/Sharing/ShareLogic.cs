using System.Numerics;
using Engine.Hosting;
using Engine.Rendering;
using Engine.Scenes;
using Engine.UI;
using Tarnwick.Analytics;
using Tarnwick.Core;
using Tarnwick.Localisation;
using Tarnwick.Logging;
using Tarnwick.Sharing;
using Tarnwick.UI.Flow;

namespace KIV;

/// <summary>
/// Takes the picture a view shares: shows the decoration meant only for the picture, hides what
/// must stay out of it, reads the drawn frame (or one rectangle of it) at the end of the frame,
/// restores the view and hands the picture with its caption and link to the sharing library. It
/// keeps the call-to-action parameters its view sets and sends the conversion on each share; its
/// share button shows only while some view takes the share trigger.
/// </summary>
internal sealed class ShareLogic : Component
{
    public const string ShareTrigger = "GoToDuckShare";
    public const string DefaultShareKey = Localisation.ShareKeys.Message;
    public const string LocalStorageName = "screenshot";
    public const string FileExtension = ".png";
    public const string LinkPath = "/flockwell";

    public SceneObject? m_shareButton;

    public string m_localisedShareKey = DefaultShareKey;

    /// <summary>Decoration shown only while the picture is taken.</summary>
    public List<SceneObject?> m_shareObjects = [];

    /// <summary>Objects hidden while the picture is taken.</summary>
    public List<SceneObject?> m_nonShareObjects = [];

    /// <summary>The part of the screen to capture; none captures the whole screen.</summary>
    public RectTransform? m_constraints;

    /// <summary>The share-only decoration's parent, fitted to the captured rectangle.</summary>
    public RectTransform? m_shareDressingParent;

    /// <summary>The camera the constraints are seen through.</summary>
    public Camera? m_snapshotCamera;

    public bool m_canUseMainCamera;

    private (string SubCategory, string ImpressionName) m_ctaParams = (string.Empty, string.Empty);
    private string m_ctaSceneName = string.Empty;
    private bool m_screenshotInProgress;

    /// <summary>The call to action's sub-category, impression name and location.</summary>
    public (string SubCategory, string ImpressionName, string SceneName) CtaParams => (m_ctaParams.SubCategory, m_ctaParams.ImpressionName, m_ctaSceneName);

    public bool ScreenshotInProgress => m_screenshotInProgress;

    /// <summary>The game's short link the caption carries, on the configured short-link host.</summary>
    public static string ShareLink =>
        "https://" + (ConfigManager.Instance.GetConfig<LinkHostsConfig>() ?? LinkHostsConfig.Defaults).ShortLinkHost + LinkPath;

    protected override void Awake() => ListUtils.SetActive(m_shareObjects, false);

    protected override void OnEnable()
    {
        if (m_snapshotCamera.IsAlive())
            return;
        if (m_canUseMainCamera)
            m_snapshotCamera = Camera.Main;
        if (!m_snapshotCamera.IsAlive())
            m_snapshotCamera = GetInChildren<Camera>();
    }

    public void SetCtaParams(string subcategory, string impressionName, string sceneName)
    {
        m_ctaParams = (subcategory ?? string.Empty, impressionName ?? string.Empty);
        m_ctaSceneName = string.IsNullOrEmpty(sceneName)
            ? FlowManager.For(Host)?.CurrentView.OrNull()?.ViewDefinition?.SceneName ?? string.Empty
            : sceneName;
        m_shareButton.OrNull()?.SetActive(CanShare());
    }

    public void SetConstraintTarget(RectTransform? constraints) => m_constraints = constraints;

    /// <summary>Takes and shares the picture; a tap while one is being taken is ignored.</summary>
    public void OnShare()
    {
        if (m_screenshotInProgress)
            return;
        new CtaEvent(m_ctaParams.ImpressionName, CTACategory.Social, m_ctaParams.SubCategory, m_ctaSceneName).Conversion();
        m_screenshotInProgress = true;
        bool framed = m_snapshotCamera.IsAlive() || OnOverlayCanvas(m_constraints);
        ListUtils.SetActive(m_shareObjects, true);
        ListUtils.SetActive(m_nonShareObjects, false);
        RectInt? rect = null;
        if (framed)
        {
            rect = FramedRect();
            FitDressing();
        }
        RenderWorld.For(Host).RequestEndOfFrameRead(world => Capture(world, rect));
    }

    /// <summary>The smallest box holding the rectangle's four world corners.</summary>
    public static Bounds GetRectTransformBounds(RectTransform rect)
    {
        ArgumentNullException.ThrowIfNull(rect);
        Span<Vector3> corners = stackalloc Vector3[4];
        rect.GetWorldCorners(corners);
        var box = new Bounds(corners[0], Vector3.Zero);
        for (int i = 1; i < 4; i++)
            box.Encapsulate(corners[i]);
        return box;
    }

    /// <summary>The screen pixels the constraints cover (the whole screen without them), in whole
    /// pixels, through the snapshot camera, or directly for an overlay canvas, whose world space is
    /// the screen's pixels.</summary>
    public RectInt FramedRect()
    {
        ScreenSettings screen = RenderWorld.For(Host).Screen;
        if (!Alive(m_constraints))
            return new RectInt(0, 0, screen.Width, screen.Height);
        Bounds box = GetRectTransformBounds(m_constraints);
        Vector3 lower = ToScreen(box.Min), upper = ToScreen(box.Max);
        float x = lower.X, y = lower.Y;
        return new RectInt((int)x, (int)y, (int)(upper.X - x), (int)(upper.Y - y));
    }

    /// <summary>The rectangle inside the frame of that size (none left when it lies outside).</summary>
    public static RectInt ClampToFrame(RectInt rect, int width, int height)
    {
        int x0 = Math.Clamp(rect.X, 0, width), y0 = Math.Clamp(rect.Y, 0, height);
        int x1 = Math.Clamp(rect.X + Math.Max(rect.Width, 0), 0, width), y1 = Math.Clamp(rect.Y + Math.Max(rect.Height, 0), 0, height);
        return new RectInt(x0, y0, x1 - x0, y1 - y0);
    }

    private static bool Alive([System.Diagnostics.CodeAnalysis.NotNullWhen(true)] RectTransform? rect) => rect != null && rect.SceneObject.IsAlive();

    private Vector3 ToScreen(Vector3 world) => m_snapshotCamera.IsAlive() ? m_snapshotCamera.WorldToScreenPoint(world) : world;

    private static bool OnOverlayCanvas(RectTransform? rect) =>
        Alive(rect) && rect.SceneObject.GetInParent<Canvas>() is { } canvas && canvas.RootCanvas.RenderMode == RenderMode.ScreenSpaceOverlay;

    private void FitDressing()
    {
        if (!Alive(m_shareDressingParent))
            return;
        // anchors, pivot and offsets at once, so the rectangle is right for this frame's drawing
        if (Alive(m_constraints))
            m_shareDressingParent.SetLayout(m_constraints.AnchorMin, m_constraints.AnchorMax, m_constraints.Pivot, m_constraints.SizeDelta, m_constraints.AnchoredPosition);
        else
            m_shareDressingParent.SetLayout(Vector2.Zero, Vector2.One, new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
    }

    // at the end of the frame drawn with the decoration: restore the view, read the pixels, share them
    private void Capture(RenderWorld world, RectInt? framed)
    {
        try
        {
            if (this.IsAlive())
            {
                ListUtils.SetActive(m_shareObjects, false);
                ListUtils.SetActive(m_nonShareObjects, true);
            }
            RectInt rect = ClampToFrame(framed ?? new RectInt(0, 0, world.Screen.Width, world.Screen.Height), world.Screen.Width, world.Screen.Height);
            if (rect.Width <= 0 || rect.Height <= 0)
            {
                Log.Warning(LogID.KIV_UI, "The share picture's rectangle {0} lies outside the screen; nothing shared", framed?.ToString() ?? "(screen)");
                return;
            }
            Texture2D picture = world.CaptureRect(rect);
            try
            {
                string caption = Caption(world.Host);
                SocialSharing.For(world.Host ?? Host).ShareImage(picture, caption, caption, ShareLink, LocalStorageName, FileExtension);
            }
            finally
            {
                picture.Destroy();
            }
        }
        finally
        {
            m_screenshotInProgress = false;
        }
    }

    private string Caption(EngineHost? host)
    {
        ILocalisationManager? text = LocalisationRuntime.For(host ?? Host).Manager;
        return text?.Translate(m_localisedShareKey) ?? m_localisedShareKey;
    }

    /// <summary>Some view of the flow takes the share trigger.</summary>
    public static bool CanShare() => FlowTakes(FlowManager.Instance, ShareTrigger);

    /// <summary>Some view of the flow's definitions takes the trigger.</summary>
    public static bool FlowTakes(FlowManager? manager, string trigger)
    {
        if (manager?.FlowDefinitions is not { } flow)
            return false;
        IEnumerable<UIViewTrigger> triggers = flow.GlobalTriggers
            .Concat(flow.Screens.SelectMany(s => s.Triggers))
            .Concat(flow.Popups.SelectMany(p => p.Triggers));
        return triggers.Any(t => string.Equals(t.Trigger, trigger, StringComparison.Ordinal));
    }
}
